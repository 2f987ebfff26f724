using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// The holder of the player-side objects that every level and the menu share. It lives in the
/// persistent scene, which the first <see cref="globals"/> that finds no holder adds to the open scenes.
/// </summary>
public class GlobalPlayerData : Behaviour
{
    public SceneObject? player_instance;
    public SceneObject? player_2_instance;
    public SceneObject? weapons_instance;
    public SceneObject? shop_instance;
    public SceneObject? tail_gunner_instance;
    public SceneObject? hud_instance;
    public GuiShopIAP? iap_dialog_instance;
    public SceneObject? settings_dialog_instance;

    /// <summary>The music the loading screen plays.</summary>
    public AudioSource? loading_screen_music_instance;

    public static GlobalPlayerData? s_instance;

    /// <summary>The loading music's designed volume.</summary>
    public static float s_loading_screen_volume = 1f;

    protected override void Awake()
    {
        s_instance = this;
        DontDestroyOnLoad(SceneObject);
        globals.s_loading_static_player_data = true;
        if (weapons_instance)
            weapons_instance!.SetActive(true);
        PlacePlayer(player_instance);
        PlacePlayer(player_2_instance);
        if (gui_settings.s_instance)
            gui_settings.s_instance!.AwakeInit();
        if (tail_gunner_instance)
            tail_gunner_instance!.SetActive(true);
        KeepAcrossLoads(shop_instance);
        KeepAcrossLoads(hud_instance);
        KeepAcrossLoads(settings_dialog_instance);
        if (iap_dialog_instance)
        {
            KeepAcrossLoads(iap_dialog_instance!.SceneObject);
            iap_dialog_instance.Init();
        }
        if (loading_screen_music_instance)
        {
            var music = loading_screen_music_instance!;
            KeepAcrossLoads(music.SceneObject);
            music.SceneObject.SetActive(false);
            s_loading_screen_volume = music.Volume;
            // The loading music sounds the same wherever the listener is.
            music.IgnoreListenerVolume = true;
            music.MinDistance = gui_settings.MusicHearingDistance;
            music.MaxDistance = gui_settings.MusicHearingDistance;
        }
        globals.s_loading_static_player_data = false;
    }

    /// <summary>One frame after its creation, in the main menu, the holder puts the player objects away.</summary>
    protected override void Start() => StartRoutine(StartCR());

    private IEnumerator StartCR()
    {
        yield return null;
        if (Missions.IsMainMenuLoaded())
            DeactivateStaticPlayer();
    }

    private static void KeepAcrossLoads(SceneObject? obj)
    {
        if (obj)
            DontDestroyOnLoad(obj!);
    }

    /// <summary>The weapons object; none, with a log line, when the holder or the object is missing.</summary>
    public static SceneObject? GetSafeWeaponsInstance()
    {
        if (s_instance && s_instance!.weapons_instance)
            return s_instance.weapons_instance;
        Log.Error("FATAL ERROR, missing object 1_weapons");
        return null;
    }

    /// <summary>Adds the persistent scene to the open scenes.</summary>
    public static void LoadGlobalPlayerData() => Scenes.LoadAdditive(globals.GlobalPlayerDataScene);

    /// <summary>A level starts and the holder exists: the player-side objects come back for it.</summary>
    public virtual void InitAlreadyLoaded()
    {
        if (weapons_instance)
            weapons_instance!.SetActive(true);
        if (PlacePlayer(player_instance) is { } player)
            player.AwakeInitPlayer();
        if (GlobalEx.s_coop && PlacePlayer(player_2_instance) is { } player2)
            player2.AwakeInitPlayer();
        if (gui_settings.s_instance)
            gui_settings.s_instance!.AwakeInit();
        if (!Missions.IsMainMenuLoaded() && shop_instance)
        {
            shop_instance!.Transform.Position = new Vector3(0f, 0f, 10000f);
            shop_instance.SetActive(true);
        }
        // The HUD's enemy health bars are made with the level's load rather than in its first frame.
        if (!Missions.IsMainMenuLoaded() && hud_instance && hud_instance!.GetComponent<GuiHud>() is { } hud && hud)
            hud.PrepareEnemyHealthBars();
    }

    /// <summary>
    /// Deactivates the weapons object (the bullet set's emitters off and cleared), the players with
    /// their active special weapons switched off, and the shop.
    /// </summary>
    public virtual void DeactivateStaticPlayer()
    {
        if (weapons_instance)
            weapons_instance!.SetActive(false);
        BulletSet.DeactivateStaticPlayer();
        DeactivatePlayer(player_instance);
        DeactivatePlayer(player_2_instance);
        if (shop_instance)
            shop_instance!.SetActive(false);
        // The rig puts itself away with its cabin and restarts its count of activations.
        if (TailGunnerController.s_instance)
            TailGunnerController.s_instance!.DeactivateStaticPlayer();
    }

    /// <summary>
    /// A weapon still firing when the mission ends never gets its stop (its routine dies with the
    /// object), so the registry is emptied here: the next game must not start invulnerable or with
    /// its exclusive weapons blocked.
    /// </summary>
    private static void DeactivatePlayer(SceneObject? player)
    {
        if (!player)
            return;
        if (player!.GetComponent<player_controller>() is { } controller)
        {
            // A hit flash cut short by the hide would leave the hit material on the model.
            controller.SetDefaultMaterialSafe();
            controller.ClearActiveWeapons();
        }
        player.SetActive(false);
    }

    /// <summary>Puts a player object at the scene's game-state position and activates it.</summary>
    private static player_controller? PlacePlayer(SceneObject? player)
    {
        if (!player)
            return null;
        var level = globals.s_instance;
        if (level)
            player!.Transform.Position = level!.Transform.Position;
        player!.SetActive(true);
        return player.GetComponent<player_controller>();
    }
}
