using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// One playable section of a mission at one difficulty. Its encoded id (difficulty + 10 × part +
/// 100 × mission) is stored in the cloud-synced store and its identifier ("BERLIN_2_1_EASY") names
/// remote tuning items and appears in downloaded event rows.
/// </summary>
public class MissionPart
{
    /// <summary>Highest part number the encoded id holds exactly: it keeps one decimal digit for the part.</summary>
    public const int c_max_encoded_part = 9;

    public MissionId mission_id = MissionId.BERLIN_2;

    /// <summary>Part number within the mission, counted from 1.</summary>
    public int mission_part = 1;

    public eDifficulty difficulty = eDifficulty.EASY;

    /// <summary>Cached campaign order index; -1 until it is looked up.</summary>
    public int order_ix = -1;

    public MissionPart()
    {
    }

    public MissionPart(MissionId _mission_id, int _mission_part, eDifficulty _difficulty)
    {
        mission_id = _mission_id;
        mission_part = _mission_part;
        difficulty = _difficulty;
        order_ix = -1;
    }

    public virtual void SetMissionPart(MissionId _mission_id, int _mission_part, eDifficulty _difficulty)
    {
        mission_id = _mission_id;
        mission_part = _mission_part;
        difficulty = _difficulty;
        order_ix = -1;
    }

    /// <summary>Copies the three fields and the other value's known order index.</summary>
    public virtual void SetMissionPart(MissionPart _mission_part)
    {
        SetMissionPart(_mission_part.mission_id, _mission_part.mission_part, _mission_part.difficulty);
        order_ix = _mission_part.order_ix;
    }

    /// <summary>True when mission, part and difficulty are equal; the order index is not compared.</summary>
    public virtual bool IsEqualTo(MissionId _mission_id, int _mission_part, eDifficulty _difficulty) =>
        mission_id == _mission_id && mission_part == _mission_part && difficulty == _difficulty;

    public virtual bool IsEqualTo(MissionPart _mission_part) =>
        IsEqualTo(_mission_part.mission_id, _mission_part.mission_part, _mission_part.difficulty);

    /// <summary>Makes this the mission to load next and, when it is still locked, moves the unlock frontier to it.</summary>
    public virtual void ArcadeUnlockAndPrepareForLoading()
    {
        EventPrepareForLoading();
        if (!Missions.IsMissionPartUnlocked(this))
            ArcadeUnlock();
    }

    /// <summary>
    /// Moves the unlock frontier to this mission and part at <see cref="eDifficulty.EASY"/> and saves
    /// it. A part the encoded id cannot hold is refused, since the saved frontier would name another part.
    /// </summary>
    public virtual void ArcadeUnlock()
    {
        if (!CanEncode(mission_id, mission_part, eDifficulty.EASY))
        {
            Log.Error("Unlock refused: " + Describe() + " cannot be stored as an encoded mission id.");
            return;
        }
        var frontier = Missions.s_unlocked_arcade;
        frontier.SetMissionPart(mission_id, mission_part, eDifficulty.EASY);
        frontier.order_ix = order_ix;
        frontier.SaveState();
    }

    /// <summary>Makes this the mission, part and difficulty that <see cref="Missions.LoadPreparedMission()"/> loads.</summary>
    public virtual void EventPrepareForLoading()
    {
        Missions.s_mission_id = mission_id;
        Missions.s_mission_part = mission_part;
        globals.s_difficulty = (int)difficulty;
    }

    /// <summary>
    /// difficulty + 10 × part + 100 × mission; -1 (logged) for a value it cannot hold exactly: a part
    /// outside 0..9, a difficulty outside 0..9, a negative mission or one too large.
    /// </summary>
    public virtual int GetEncodedMissionId()
    {
        if (!CanEncode(mission_id, mission_part, difficulty))
        {
            Log.Error(Describe() + " cannot be stored as an encoded mission id.");
            return -1;
        }
        return (int)difficulty + 10 * mission_part + 100 * (int)mission_id;
    }

    /// <summary>
    /// Sets the three fields from an encoded id; the order index stays. A negative id names no part
    /// and leaves the value unchanged (false).
    /// </summary>
    public virtual bool DecodeMissionId(int _encoded_id)
    {
        if (_encoded_id < 0)
        {
            Log.Warning("Encoded mission id " + _encoded_id.ToString(CultureInfo.InvariantCulture) + " names no mission part; ignored.");
            return false;
        }
        mission_id = (MissionId)(_encoded_id / 100);
        mission_part = _encoded_id / 10 - 10 * (_encoded_id / 100);
        difficulty = (eDifficulty)(_encoded_id % 10);
        return true;
    }

    public virtual void SaveState()
    {
    }

    public virtual void LoadState()
    {
    }

    /// <summary>The mission's member name, "_", the part number, "_" and the difficulty's member name.</summary>
    public virtual string GetIdentifier()
    {
        // Event lists and tuning look parts up by this text many times over: it is made again only
        // after one of the three fields changed.
        if (m_identifier is null || m_identifier_mission != mission_id || m_identifier_part != mission_part || m_identifier_difficulty != difficulty)
        {
            m_identifier = VekJSON.Name(mission_id) + "_" + mission_part.ToString(CultureInfo.InvariantCulture) + "_" + VekJSON.Name(difficulty);
            m_identifier_mission = mission_id;
            m_identifier_part = mission_part;
            m_identifier_difficulty = difficulty;
        }
        return m_identifier;
    }

    private string? m_identifier;
    private MissionId m_identifier_mission;
    private int m_identifier_part;
    private eDifficulty m_identifier_difficulty;

    /// <summary>True when the encoded id holds these three values exactly and decodes back to them.</summary>
    public static bool CanEncode(MissionId _mission_id, int _mission_part, eDifficulty _difficulty) =>
        _mission_id >= 0
        && (long)_mission_id * 100 + 99 <= int.MaxValue
        && (uint)_mission_part <= c_max_encoded_part
        && (uint)_difficulty <= 9;

    private string Describe() =>
        "Mission " + mission_id.ToString() + " part " + mission_part.ToString(CultureInfo.InvariantCulture) + " " + difficulty.ToString();
}
