namespace Game;

/// <summary>A mission part that saves and loads itself in the cloud-synced store under a key suffix.</summary>
public class LastPlayedMissionPart : MissionPart
{
    /// <summary>Key prefix of the stored encoded id; the suffix follows it.</summary>
    public const string c_key_prefix = "last_played_mission_eid_";

    /// <summary>The suffix of the furthest campaign part the player unlocked, the one such part the game saves.</summary>
    public const string c_unlocked_suffix = "unlocked";

    public string suffix;

    public LastPlayedMissionPart(string _suffix)
    {
        suffix = _suffix;
    }

    /// <summary>The cloud-synced key: "last_played_mission_eid_" + suffix.</summary>
    public string GetKey() => c_key_prefix + suffix;

    /// <summary>Stores the encoded id; a value the id cannot hold is not stored (the error is logged).</summary>
    public override void SaveState()
    {
        int encoded_id = GetEncodedMissionId();
        if (encoded_id < 0)
            return;
        CloudPrefsWrapper.SetInt(GetKey(), encoded_id);
    }

    /// <summary>Reads the stored encoded id (a missing or unreadable one keeps the value) and forgets the order index.</summary>
    public override void LoadState()
    {
        int current = CanEncode(mission_id, mission_part, difficulty) ? GetEncodedMissionId() : -1;
        int encoded_id = CloudPrefsWrapper.GetInt(GetKey(), current);
        // The current id decodes to the current value; only another one needs decoding.
        if (encoded_id != current)
            DecodeMissionId(encoded_id);
        order_ix = -1;
    }
}
