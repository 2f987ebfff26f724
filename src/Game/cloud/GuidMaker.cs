using System.Globalization;
using System.Security.Cryptography;
using Engine;

namespace Game;

/// <summary>
/// Unique ids of new player records and photos: the milliseconds since 2018-01-01 08:00 UTC in
/// hexadecimal, then two 8-digit hexadecimal groups of cryptographic random numbers (the first mixed
/// with a hash of the device model and language), joined by "-". A player's cloud row is found by its
/// id alone, so the random groups must not be guessable.
/// </summary>
public static class GuidMaker
{
    public static readonly DateTime Epoch = new(2018, 1, 1, 8, 0, 0, DateTimeKind.Utc);

    public const int RandomMin = -2147483640;
    public const int RandomMax = 2147483640;

    /// <summary>A new unique id.</summary>
    public static string GetUniqueID()
    {
        int device = DeviceHash(SystemInfo.DeviceModel + Application.SystemLanguage);
        int first = device ^ RandomNumberGenerator.GetInt32(RandomMin, RandomMax);
        long milliseconds = (long)((DeviceTime.UtcNow - Epoch).TotalSeconds * 1000.0);
        int second = RandomNumberGenerator.GetInt32(RandomMin, RandomMax);
        return milliseconds.ToString("x", CultureInfo.InvariantCulture) + "-"
            + first.ToString("x8", CultureInfo.InvariantCulture) + "-"
            + second.ToString("x8", CultureInfo.InvariantCulture);
    }

    /// <summary>A stable 32-bit hash of a text (the same in every run); it only spreads ids of different devices apart.</summary>
    public static int DeviceHash(string text)
    {
        uint hash = 2166136261;
        foreach (char c in text ?? "")
        {
            hash ^= c;
            hash *= 16777619;
        }
        return unchecked((int)hash);
    }
}
