using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// Saving and loading the counters: the lifetime statistics in the cloud-synced store (a counter at 0
/// keeps its last stored value there), the game statistics in the encrypted device store (a counter
/// at 0 deletes its key; the planes' counters are not kept).
/// </summary>
public partial class Stats
{
    private static string Index(int _i) => _i.ToString(CultureInfo.InvariantCulture);

    /// <summary>Writes the counters by key, in index order: kills and spawns, weapons, bombs, then planes.</summary>
    public virtual void SaveStats()
    {
        string sfx = m_save_state_sufix;
        for (int i = 0; i < c_stored_count; i++)
        {
            WriteCounter(CloudPrefsKey.stats_killed + sfx + Index(i), stats_killed[i]);
            WriteCounter(CloudPrefsKey.stats_spawned + sfx + Index(i), stats_spawned[i]);
        }
        for (int i = 0; i < c_weapon_count; i++)
            WriteCounter(CloudPrefsKey.stats_weapon + sfx + Index(i), stats_killing_weapon[i]);
        if (m_save_to_cloud)
            CloudPrefsWrapper.SetInt(CloudPrefsKey.stats_bombs + sfx, bombs_count);
        else
            SecurePrefs.SetInt(CloudPrefsKey.stats_bombs + sfx, bombs_count);
        if (!m_save_to_cloud)
            return;
        for (int i = 0; i < c_airplane_count; i++)
        {
            if (stats_killing_airplane[i] != 0)
                CloudPrefsWrapper.SetInt(AirplaneKey(sfx, i), stats_killing_airplane[i]);
        }
    }

    private void WriteCounter(string _key, int _value)
    {
        if (m_save_to_cloud)
        {
            if (_value != 0)
                CloudPrefsWrapper.SetInt(_key, _value);
        }
        else if (_value != 0)
            SecurePrefs.SetInt(_key, _value);
        else
            SecurePrefs.DeleteKey(_key);
    }

    private static string AirplaneKey(string _sfx, int _i) => CloudPrefsKey.stats_airplane + _sfx + VekJSON.Name((PlayerPlaneType)_i);

    /// <summary>Reads every kept counter (an absent key is 0), then recomputes the totals, which are never stored.</summary>
    public virtual void LoadStats()
    {
        if (stats_killed.Length == 0)
            InitStatsArrays();
        string sfx = m_save_state_sufix;
        for (int i = 0; i < c_stored_count; i++)
        {
            stats_killed[i] = ReadCounter(CloudPrefsKey.stats_killed + sfx + Index(i));
            stats_spawned[i] = ReadCounter(CloudPrefsKey.stats_spawned + sfx + Index(i));
        }
        for (int i = 0; i < c_weapon_count; i++)
            stats_killing_weapon[i] = ReadCounter(CloudPrefsKey.stats_weapon + sfx + Index(i));
        bombs_count = ReadCounter(CloudPrefsKey.stats_bombs + sfx);
        if (m_save_to_cloud)
        {
            for (int i = 0; i < c_airplane_count; i++)
                stats_killing_airplane[i] = CloudPrefsWrapper.GetInt(AirplaneKey(sfx, i), 0);
        }
        StatsRecalcEnemies();
    }

    private int ReadCounter(string _key) => m_save_to_cloud ? CloudPrefsWrapper.GetInt(_key, 0) : SecurePrefs.GetInt(_key, 0);
}
