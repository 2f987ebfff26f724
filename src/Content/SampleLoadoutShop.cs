using System.Collections;
using Engine;
using Game;

namespace Content;

/// <summary>The sample level's loadout shop: it prepares the result's interstitial, closes itself after a moment and the world resumes.</summary>
public sealed class SampleLoadoutShop : Behaviour
{
    public float close_after = 0.5f;

    protected override void Start()
    {
        // The loadout shop opens at the mission start: the interstitial for its result is prepared now.
        VekAds.RequestInterstitial();
        StartRoutine(CloseCR());
    }

    private IEnumerator CloseCR()
    {
        yield return new WaitRealSeconds(close_after);
        Log.Info("Loadout shop closed: the mission begins");
        globals.WorldPause(false);
        // The HUD fades in and the loading music out.
        GuiHud.GameStartedFromShop();
        // The player's music start: the music chosen for the level plays.
        gui_settings.ResyncMusic();
        var music = gui_settings.GetMusic();
        Log.Info("Music: " + (music ? music!.Name + (music.IsPlaying ? " plays" : " is silent") : "none"));
    }
}
