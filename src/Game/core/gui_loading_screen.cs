using System.Collections;
using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// The component of the loading screen shown before every mission scene: it clears the per-level
/// statics, hides the HUD, plays the loading music, shows the mission's picture with the event's
/// name, and on its second frame loads the prepared mission.
/// </summary>
public class gui_loading_screen : Behaviour
{
    /// <summary>Picture to show; when none it is loaded by name.</summary>
    public Texture? loading_texture;

    /// <summary>Picture name used when no mission information applies.</summary>
    public string loading_texture_name = "";

    /// <summary>Show the loading label and the event-name label.</summary>
    public bool show_loading_text = true;

    public UILabel? loading_label;

    /// <summary>Shows the playing event's name.</summary>
    public EmojiLabel? mission_name_label;

    /// <summary>Hidden; the portrait widget shows the picture in both orientations.</summary>
    public UITexture? ui_texture_landscape;

    public UITexture? ui_texture_portrait;

    /// <summary>Shows the playing event's goals.</summary>
    public GuiEventDetails? gui_event_details;

    /// <summary>The scene's fade-in animation starts the load itself by calling <see cref="OnLoadLevel"/> when it ends.</summary>
    public bool use_tween_fade_in;

    private string m_mission_name = " ";

    /// <summary>The name shown in the event-name label.</summary>
    public string MissionName => m_mission_name;

    protected override void Awake()
    {
        globals.s_inside_loading_level = false;
        if (GuiHud.s_instance is { IsDestroyed: false } hud)
            hud.SceneObject.SetActive(false);
        globals.ClearAllStaticData(false);
        InputMy.ClearState();
        PlayLoadingMusic();

        if (show_loading_text)
        {
            var info = Missions.GetMissionInfo(Missions.s_mission_id);
            if (info is not null)
            {
                m_mission_name = Achievements.s_event_playing is { IsDestroyed: false } playing ? playing.GetLocalizedName() : " ";
                if (!loading_texture)
                {
                    loading_texture = GUIMy.LoadGUITexture(info.loading_screen_name + "_" + Missions.s_mission_part.ToString(CultureInfo.InvariantCulture));
                    if (!loading_texture)
                        loading_texture = GUIMy.LoadGUITexture(info.loading_screen_name);
                }
            }
            else if (!loading_texture)
            {
                loading_texture = GUIMy.LoadGUITexture(loading_texture_name);
            }
            if (loading_label)
                loading_label!.SceneObject.SetActive(true);
            if (mission_name_label)
            {
                mission_name_label!.SceneObject.SetActive(true);
                mission_name_label.EmojiText = m_mission_name;
            }
        }
        else
        {
            if (!loading_texture)
                loading_texture = GUIMy.LoadGUITexture(loading_texture_name);
            if (loading_label)
                loading_label!.SceneObject.SetActive(false);
            if (mission_name_label)
                mission_name_label!.SceneObject.SetActive(false);
        }

        if (ui_texture_portrait)
            ui_texture_portrait!.mainTexture = loading_texture ? loading_texture : null;
        if (ui_texture_landscape)
            ui_texture_landscape!.SceneObject.SetActive(false);
        if (gui_event_details)
            gui_event_details!.OnSetPlayingEventAndUpdateGui();
        GUIMy.HideCursor();
        if (PlatformUtils.IsLandscape())
            PlatformUtils.SetWideGui(true);
    }

    protected override void Start() => StartRoutine(StartCR());

    private IEnumerator StartCR()
    {
        PlatformUtils.StartActivityIndicator();
        if (use_tween_fade_in)
            yield break;
        yield return null;
        OnLoadLevel();
    }

    /// <summary>
    /// Releases the picture and loads the prepared mission directly. A mission that cannot be
    /// loaded (no table row, no scene) is logged and the game returns to the menu as an exit, so
    /// the loading screen never stays up.
    /// </summary>
    public void OnLoadLevel()
    {
        loading_texture = null;
        Assets.UnloadUnused();
        Assets.CollectGarbage();
        if (Missions.LoadPreparedMission(false))
            return;
        // Another direct load is already under way: it takes the game on, not a return to the menu.
        if (globals.s_inside_loading_level)
            return;
        Log.Error("Mission " + Missions.s_mission_id.ToString() + " part " + Missions.s_mission_part.ToString(CultureInfo.InvariantCulture)
            + " has no scene to load; returning to the main menu.");
        globals.s_game_finished_reason = GameFinishedReason.GFR_EXIT;
        Time.TimeScale = 1f;
        Missions.LoadMainMenu();
    }

    private static void PlayLoadingMusic()
    {
        if (GlobalPlayerData.s_instance is not { IsDestroyed: false } holder)
            return;
        if (holder.loading_screen_music_instance is not { IsDestroyed: false } music)
            return;
        music.Volume = GlobalPlayerData.s_loading_screen_volume * gui_settings.s_music_volume;
        music.SceneObject.SetActive(true);
        music.Play();
    }
}
