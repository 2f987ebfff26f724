using System.Collections;
using System.Globalization;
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

    private static string Mp(float _value) => _value.ToString("0.##", CultureInfo.InvariantCulture);

    private IEnumerator CloseCR()
    {
        yield return new WaitRealSeconds(close_after);
        Log.Info("Loadout shop closed: the mission begins");
        // The chosen plane flies with its weapons.
        var player = player_controller.s_instance;
        if (player)
        {
            player!.ActivatePlaneModel(true);
            if (player.GetActivePlaneModel() is { } model)
                Log.Info("Plane: " + SampleLoadout.Describe(model));
        }
        // The chosen loadout sets the plane's levels: the balancing is worked out again.
        DamageManager.Init();
        var part = Missions.GetActiveMissionPartData();
        // An event's difficulty lies in its part's enemy levels, not in the level's own difficulty.
        var played = Achievements.s_event_playing;
        Log.Info("Damage balancing for " + (played ? played!.identifier : globals.GetDifficultyModulo().ToString()) + ": player attack x" + Mp(DamageManager.s_player_attack_power_mp)
            + ", enemy attack x" + Mp(DamageManager.s_enemy_attack_power_mp)
            + (part ? " (enemy health " + Mp(part!.enemy_health) + ", enemy attack power " + Mp(part.enemy_attack_power) + ")" : " (no mission part)"));
        globals.WorldPause(false);
        // The player's music start: the music chosen for the level plays.
        gui_settings.ResyncMusic();
        var music = gui_settings.GetMusic();
        Log.Info("Music: " + (music ? music!.Name + (music.IsPlaying ? " plays" : " is silent") : "none"));
    }
}
