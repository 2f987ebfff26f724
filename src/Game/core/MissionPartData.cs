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

    /// <summary>Stable hash of the part's identifier, worked out by the mission table when it collects its entries.</summary>
    public int hash_code;

    /// <summary>Sets every tuning field to its code default; the mission part and the hash stay.</summary>
    public virtual void InitDefaults()
    {
        speed_min = 1f;
        speed_max = 1f;
    }

    /// <summary>
    /// Reads the tuning keys the item holds, in order; at the first value that is not a number the
    /// reading stops and the fields not yet read keep their values.
    /// </summary>
    public virtual void Deserialize(GameDataItem _item)
    {
        if (!ReadFloat(_item, "speed_min", ref speed_min))
            return;
        ReadFloat(_item, "speed_max", ref speed_max);
    }

    /// <summary>False when the key holds something other than a number.</summary>
    private static bool ReadFloat(GameDataItem _item, string _key, ref float _field)
    {
        if (!_item.Values.TryGetValue(_key, out var value))
            return true;
        if (value is not double d)
            return false;
        _field = (float)d;
        return true;
    }
}
