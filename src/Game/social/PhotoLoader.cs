using System.Globalization;
using Engine;

namespace Game;

/// <summary>Player photos and rank icons.</summary>
public static class PhotoLoader
{
    public const string DefaultPhotoResource = "Player_avatar_default";
    public const string RanksFolder = "_Ranks/";

    /// <summary>The default avatar.</summary>
    public static Texture? GetDefaultPhoto() => Assets.Load<Texture>(DefaultPhotoResource);

    /// <summary>The icon of the rank (named by its two-digit number), none when missing.</summary>
    public static Texture? GetRankPhoto(int _rank) => Assets.Load<Texture>(RanksFolder + _rank.ToString("00", CultureInfo.InvariantCulture));

    /// <summary>The localised name of the rank's icon, empty when no icon matches.</summary>
    public static string GetRankName(int _rank) => GetRankPhoto(_rank) is { } icon ? Localization.Get(icon.Name) : "";
}
