namespace Game;

/// <summary>An event record with its 64-bit flags.</summary>
public class AchievementEx : Achievement
{
    /// <summary>Bit n set means <see cref="EventFlag"/> n is on.</summary>
    public ulong event_flags;

    public virtual bool HasEventFlag(EventFlag _event_flag) => (event_flags & (1UL << ((int)_event_flag & 63))) != 0;

    /// <summary>Sets one flag in memory only; returns false.</summary>
    public virtual bool SetEventFlag(EventFlag _event_flag)
    {
        event_flags |= 1UL << ((int)_event_flag & 63);
        return false;
    }

    /// <summary>Clears one flag in memory only; returns false.</summary>
    public virtual bool ClearEventFlag(EventFlag _event_flag)
    {
        event_flags &= ~(1UL << ((int)_event_flag & 63));
        return false;
    }
}
