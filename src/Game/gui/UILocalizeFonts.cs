using Engine;

namespace Game;

/// <summary>
/// The game's font pair for localised labels: the default and the localised dynamic font, from the
/// "localize_fonts" template, made on first use and kept for the rest of the run.
/// </summary>
public class UILocalizeFonts : Behaviour
{
    public const string ResourceName = "localize_fonts";

    public UIFont? default_font;
    public UIFont? localized_font;

    public static UILocalizeFonts? s_instance;

    private static bool s_missing_logged;

    /// <summary>The font pair; none (logged) when the template is missing.</summary>
    public static UILocalizeFonts? GetInstance()
    {
        if (s_instance)
            return s_instance;
        s_instance = null;
        var template = Assets.Load<SceneObject>(ResourceName);
        if (template is null)
        {
            if (!s_missing_logged)
                Log.Error("Resource '" + ResourceName + "' not found.");
            s_missing_logged = true;
            return null;
        }
        var go = Instantiate(template);
        go.Name = ResourceName;
        DontDestroyOnLoad(go);
        s_instance = go.GetComponent<UILocalizeFonts>();
        if (s_instance is null)
            Log.Error("Resource '" + ResourceName + "' has no " + nameof(UILocalizeFonts) + ".");
        return s_instance;
    }

    /// <summary>Lets the toolkit's localised labels reach the pair; called once per run with the other statics.</summary>
    public static void Install()
    {
        s_instance = null;
        s_missing_logged = false;
        UILocalize.localizedFonts = static () =>
        {
            var fonts = GetInstance();
            return fonts is null ? null : new LocalizedFonts(fonts.default_font, fonts.localized_font);
        };
    }
}
