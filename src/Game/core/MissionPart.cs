using System.Globalization;

namespace Game;

/// <summary>
/// One playable piece of a mission at one difficulty. Its encoded id is difficulty + 10 × part +
/// 100 × mission id; its identifier is built from the member names ("BERLIN_2_1_EASY").
/// </summary>
public class MissionPart
{
    public MissionId mission_id = MissionId.BERLIN_2;
    public int mission_part = 1;
    public eDifficulty difficulty = eDifficulty.EASY;

    /// <summary>The part's position in the campaign order; -1 until computed.</summary>
    public int order_ix = -1;

    public MissionPart()
    {
    }

    public MissionPart(MissionId _mission_id, int _mission_part, eDifficulty _difficulty)
    {
        mission_id = _mission_id;
        mission_part = _mission_part;
        difficulty = _difficulty;
    }

    public virtual void SetMissionPart(MissionId _mission_id, int _mission_part, eDifficulty _difficulty)
    {
        mission_id = _mission_id;
        mission_part = _mission_part;
        difficulty = _difficulty;
        order_ix = -1;
    }

    public virtual bool IsEqualTo(MissionId _mission_id, int _mission_part, eDifficulty _difficulty) =>
        mission_id == _mission_id && mission_part == _mission_part && difficulty == _difficulty;

    public virtual bool IsEqualTo(MissionPart _other) => IsEqualTo(_other.mission_id, _other.mission_part, _other.difficulty);

    public virtual int GetEncodedMissionId() => (int)difficulty + 10 * mission_part + 100 * (int)mission_id;

    public virtual string GetIdentifier() =>
        mission_id.ToString() + "_" + mission_part.ToString(CultureInfo.InvariantCulture) + "_" + difficulty.ToString();
}
