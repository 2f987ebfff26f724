using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// The component of the empty scene passed on the way back to the menu (or to any scene loaded
/// through it): it clears the per-level statics, performs a pending orientation change, and loads
/// the requested scene on its second frame without a pending change.
/// </summary>
public class GuiEmptyScene : Behaviour
{
    public const string c_orientation_landscape_key = "orientation_landscape";

    /// <summary>Frames run without a pending orientation change.</summary>
    public int frame_cnt;

    /// <summary>The scene to load after the empty scene; every caller sets it first.</summary>
    public static string s_load_level_name = "IH2_Menu2_V01";

    public static string s_empty_scene_name = "Ironhawk_2_x_Empty_Scene";

    /// <summary>Loads the empty scene alone, which then loads <paramref name="_level_name"/>.</summary>
    public static void LoadEmptySceneThenLevel(string _level_name)
    {
        s_load_level_name = _level_name;
        Scenes.Load(s_empty_scene_name);
    }

    protected override void Awake()
    {
        frame_cnt = 0;
        if (GuiHud.s_instance is { IsDestroyed: false } hud)
            hud.SceneObject.SetActive(false);
        globals.ClearAllStaticData(false);
        InputMy.ClearState();
    }

    protected override void Start()
    {
        PlatformUtils.StartActivityIndicator();
        if (GuiSettings.s_wait_for_orientation_change)
            StartRoutine(OrientationChangeCR());
    }

    protected override void Update()
    {
        if (GuiSettings.s_wait_for_orientation_change)
            return;
        if (frame_cnt == 1)
            Scenes.Load(s_load_level_name);
        frame_cnt++;
    }

    /// <summary>
    /// Turns the screen between portrait and landscape-left, at native resolution when a reduced
    /// resolution step is in use (re-applied afterwards), stores the new orientation and clears the
    /// pending flag. One step per frame; the first runs when the routine starts.
    /// </summary>
    public IEnumerator OrientationChangeCR()
    {
        int ratio_ix = QualityManager.s_screen_res_ratio_ix;
        bool restore_ratio = ratio_ix != 0 && QualityManager.s_screen_orig_max != 0;
        if (restore_ratio)
        {
            QualityManager.SetScreenResolutionFromRatio(0);
            // The orientation changes on the fourth frame.
            for (int i = 0; i < 3; i++)
                yield return null;
        }
        Screen.Orientation = PlatformUtils.IsLandscape() ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;
        for (int i = 0; i < 10; i++)
            yield return null;
        if (restore_ratio)
        {
            QualityManager.SetScreenResolutionFromRatio(ratio_ix);
            for (int i = 0; i < 3; i++)
                yield return null;
        }
        SecurePrefs.SetInt(c_orientation_landscape_key, PlatformUtils.IsLandscape() ? 1 : 0);
        GuiSettings.s_wait_for_orientation_change = false;
    }

    /// <summary>Back to the statics at program start.</summary>
    public static void ResetStatics()
    {
        s_load_level_name = "IH2_Menu2_V01";
        s_empty_scene_name = "Ironhawk_2_x_Empty_Scene";
    }
}
