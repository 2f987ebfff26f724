namespace Engine;

/// <summary>
/// The running host's platform services, reached the way <see cref="DeviceTime"/> reaches its clock:
/// each is the current host's, and none while no host runs, so game code needs no module look-up.
/// </summary>
public static class Platform
{
    private static PlatformModule? Module => ModuleCache<PlatformModule>.Get();

    /// <summary>The mobile ads SDK.</summary>
    public static IAds? Ads => Module?.Ads;

    /// <summary>The ads application id and ad-unit ids.</summary>
    public static AdsSettings? AdsSettings => Module?.AdsSettings;

    /// <summary>The game-services client.</summary>
    public static IGameServices? GameServices => Module?.GameServices;

    /// <summary>The in-app purchasing service.</summary>
    public static IPurchasing? Purchasing => Module?.Purchasing;

    /// <summary>JPG encoding and JPG/PNG decoding.</summary>
    public static PlatformImages? Images => Module?.Images;

    /// <summary>The link opener (store pages, mail links).</summary>
    public static PlatformLinks? Links => Module?.Links;
}

/// <summary>The device's picture coding: JPG encoding and JPG/PNG decoding of RGBA pixels, rows from the bottom.</summary>
public sealed class PlatformImages
{
    internal PlatformImages()
    {
    }

    /// <summary>Decodes a JPG or PNG; false with the reason when it cannot (see <see cref="ImageCoding.TryDecode"/>).</summary>
    public bool TryDecode(byte[] data, out Color32[] pixels, out int width, out int height, out string error) =>
        ImageCoding.TryDecode(data, out pixels, out width, out height, out error);

    /// <summary>Encodes pixels as a JPG of the given quality (1..100).</summary>
    public byte[] EncodeJpg(Color32[] pixels, int width, int height, int quality) =>
        ImageCoding.EncodeJpg(pixels, width, height, quality);
}

/// <summary>
/// Opens links outside the game (a store page, a mail link). Headless, nothing leaves the process:
/// the links are recorded in order, and the log names each without its query.
/// </summary>
public sealed class PlatformLinks
{
    private readonly List<string> m_opened = new();

    internal PlatformLinks()
    {
    }

    /// <summary>Links the game asked to open, oldest first.</summary>
    public IReadOnlyList<string> Opened => m_opened;

    /// <summary>Opens a link; an empty one is ignored.</summary>
    public void OpenUrl(string url)
    {
        if (string.IsNullOrEmpty(url))
            return;
        m_opened.Add(url);
        // A mail link's query holds the player's text: keep it out of the log.
        int query = url.IndexOfAny(['?', '#']);
        Log.Info("Open URL: " + (query >= 0 ? url[..query] : url));
    }
}
