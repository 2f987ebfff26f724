using System.Globalization;
using Engine;
using Game;

namespace Content;

/// <summary>Reports the picture the loading screen found for the mission and the size it was decoded at.</summary>
public sealed class SampleLoadingReport : Behaviour
{
    public gui_loading_screen? loading_screen;

    protected override void Start()
    {
        if (!loading_screen)
            return;
        var picture = loading_screen!.loading_texture;
        Log.Info(picture
            ? "Loading screen: picture " + picture!.Name + ", " + picture.Width.ToString(CultureInfo.InvariantCulture)
                + " x " + picture.Height.ToString(CultureInfo.InvariantCulture)
            : "Loading screen: no picture");
    }
}
