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
        globals.s_loading_static_player_data = false;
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
        if (!Missions.IsMainMenuLoaded() && shop_instance)
        {
            shop_instance!.Transform.Position = new Vector3(0f, 0f, 10000f);
            shop_instance.SetActive(true);
        }
    }

    /// <summary>Deactivates the weapons object, the players and the shop.</summary>
    public virtual void DeactivateStaticPlayer()
    {
        if (weapons_instance)
            weapons_instance!.SetActive(false);
        if (player_instance)
            player_instance!.SetActive(false);
        if (player_2_instance)
            player_2_instance!.SetActive(false);
        if (shop_instance)
            shop_instance!.SetActive(false);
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
