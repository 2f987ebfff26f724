using System.Globalization;

namespace Game;

/// <summary>One device's push token and its player.</summary>
public class DeviceDBO
{
    public string Device_token;
    public string Player_id;

    /// <summary>From a row's "device_token" and "player_id" entries; a missing entry throws <see cref="KeyNotFoundException"/>.</summary>
    public DeviceDBO(DBObject row)
    {
        ArgumentNullException.ThrowIfNull(row);
        Device_token = Convert.ToString(row["device_token"], CultureInfo.InvariantCulture) ?? "";
        Player_id = Convert.ToString(row["player_id"], CultureInfo.InvariantCulture) ?? "";
    }
}
