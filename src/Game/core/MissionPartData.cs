using Engine;

namespace Game;

/// <summary>The tuning of one mission part at one difficulty.</summary>
public class MissionPartData : Behaviour
{
    /// <summary>Which part and difficulty this record tunes.</summary>
    public MissionPart mission_part = new();

    /// <summary>Lower end of the mission's time-scale range and its start value.</summary>
    public float speed_min = 1f;

    /// <summary>Upper end of the mission's time-scale range.</summary>
    public float speed_max = 1f;
}
