namespace Game;

/// <summary>The cap for an old stored high score of one campaign part.</summary>
public sealed class FixScoreInfo
{
    public MissionId mission_id;

    public int mission_part;

    public int max_score;

    public FixScoreInfo(MissionId _mission_id, int _mission_part, int _max_score)
    {
        mission_id = _mission_id;
        mission_part = _mission_part;
        max_score = _max_score;
    }
}
