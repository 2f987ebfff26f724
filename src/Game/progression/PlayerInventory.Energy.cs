using System.Collections;
using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// Energy: spent on play and refilled one point per step of minutes by the device clock. The start
/// of the running step is stored as UTC in the invariant round-trip form, so another culture or
/// zone reads the same moment; a stored text of the older local form is still read.
/// </summary>
public partial class PlayerInventory
{
    /// <summary>Minutes per refilled energy point (remote tuning "s_energy_step_minutes").</summary>
    public static float s_energy_step_minutes = 10f;

    /// <summary>Seconds until the next energy point, 0 at full energy; shown by the energy label.</summary>
    public static float s_energy_wait_seconds = 600f;

    /// <summary>The start of the current refill step, in UTC.</summary>
    public static DateTime s_energy_last_save_date_time;

    private static SafeInt s_max_energy = 20;
    private static SafeInt s_energy = 20;

    private static void ResetEnergy()
    {
        s_max_energy = 20;
        s_energy = 20;
        s_energy_wait_seconds = 600f;
        s_energy_last_save_date_time = default;
    }

    public static int GetEnergy() => s_energy;

    public static int GetMaxEnergy() => s_max_energy;

    /// <summary>
    /// Adds energy within [0, capacity] and stores it; spending from a full tank first starts the
    /// refill clock at this moment.
    /// </summary>
    public static void AddEnergy(int _energy_to_add)
    {
        if (_energy_to_add < 0 && s_energy >= GetMaxEnergy())
            SaveEnergyDateTime(DeviceTime.UtcNow);
        s_energy = Math.Clamp(AddWithin(s_energy, _energy_to_add), 0, Math.Max(0, GetMaxEnergy()));
        SaveEnergy();
    }

    public static void SaveEnergy() => CloudPrefsWrapper.SetInt(CloudPrefsKey.player_energy, s_energy);

    /// <summary>Raises (or lowers) the capacity, never below 0, and stores it; the held energy is not changed.</summary>
    public static void AddMaxEnergy(int _max_energy_to_add)
    {
        s_max_energy = Math.Max(0, AddWithin(s_max_energy, _max_energy_to_add));
        CloudPrefsWrapper.SetInt(CloudPrefsKey.player_max_energy, s_max_energy);
    }

    /// <summary>The stored energy, the capacity held before the load when absent; never below 0.</summary>
    public static void LoadEnergy() => s_energy = Math.Max(0, CloudPrefsWrapper.GetInt(CloudPrefsKey.player_energy, s_max_energy));

    /// <summary>The stored capacity, the current one when absent; never below 0.</summary>
    public static void LoadMaxEnergy() => s_max_energy = Math.Max(0, CloudPrefsWrapper.GetInt(CloudPrefsKey.player_max_energy, s_max_energy));

    /// <summary>Stores the start of a refill step and makes it the current one.</summary>
    public static void SaveEnergyDateTime(DateTime _date_time)
    {
        var utc = _date_time.Kind == DateTimeKind.Local ? _date_time.ToUniversalTime() : DateTime.SpecifyKind(_date_time, DateTimeKind.Utc);
        CloudPrefsWrapper.SetString(CloudPrefsKey.player_energy_date_time, utc.ToString("O", CultureInfo.InvariantCulture));
        s_energy_last_save_date_time = utc;
    }

    /// <summary>
    /// Reads a stored step start: the round-trip UTC form, else the older local date-time text in the
    /// device's zone; none when the text is no date.
    /// </summary>
    public static DateTime? ParseEnergyDateTime(string _text)
    {
        if (DateTime.TryParseExact(_text, "O", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var exact))
            return exact.Kind == DateTimeKind.Utc ? exact : DateTime.SpecifyKind(exact.Kind == DateTimeKind.Local ? exact.ToUniversalTime() : exact, DateTimeKind.Utc);
        if (DateTime.TryParse(_text, CultureInfo.InvariantCulture, DateTimeStyles.None, out var local)
            || DateTime.TryParse(_text, CultureInfo.CurrentCulture, DateTimeStyles.None, out local))
            return DateTime.SpecifyKind(local - DeviceTime.UtcOffset, DateTimeKind.Utc);
        return null;
    }

    /// <summary>The refill clock's first run: the stored step start (now when absent or no date) and a full step to wait.</summary>
    public static void StartEnergyClock()
    {
        var now = DeviceTime.UtcNow;
        var text = CloudPrefsWrapper.GetString(CloudPrefsKey.player_energy_date_time, "");
        s_energy_last_save_date_time = ParseEnergyDateTime(text) ?? now;
        s_energy_wait_seconds = s_energy_step_minutes * 60f;
    }

    /// <summary>
    /// One tick of the refill clock: below the capacity, every whole step elapsed since the step start
    /// adds a point and a new step starts now (the part of a step elapsed is dropped); the wait shows
    /// what is left of the step. At full energy there is nothing to wait for.
    /// </summary>
    public static void UpdateEnergyByTime()
    {
        var now = DeviceTime.UtcNow;
        if (s_energy >= GetMaxEnergy())
        {
            s_energy_wait_seconds = 0f;
            return;
        }
        if (now <= s_energy_last_save_date_time)
            return;
        float step = s_energy_step_minutes;
        float minutes = (float)(now - s_energy_last_save_date_time).TotalMinutes;
        if (minutes >= step)
        {
            AddEnergy((int)MathF.Floor(minutes / step));
            SaveEnergyDateTime(now);
        }
        s_energy_wait_seconds = (step - minutes % step) * 60f;
    }

    /// <summary>The refill clock: ticks once a second of real time for the life of the component.</summary>
    public virtual IEnumerator UpdateEnergyByTimeCR()
    {
        StartEnergyClock();
        var second = new WaitRealSeconds(1f);
        while (true)
        {
            UpdateEnergyByTime();
            GuiMainMenu.UpdateGuiPlayerInfoStatic();
            yield return second;
        }
    }
}
