using System.Collections;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// The language selection page of the settings: one toggle button per language, each named with a
/// ten-character prefix and the language's name in the localisation tables. Opening marks and focuses
/// the current language's button; confirming makes the language of the toggle that is on the current one.
/// </summary>
public class GuiSelectLanguage : Behaviour
{
    /// <summary>Length of the prefix before the language's name in a button's object name.</summary>
    public const int ButtonNamePrefixLength = 10;

    private UIButton[]? m_buttons;

    /// <summary>The language was changed since the main page last redrew its texts.</summary>
    public static bool s_language_changed;

    protected override void OnEnable() => StartRoutine(OpenCR());

    // The toggles take their state in the frame the page opens; the marking waits for that.
    private IEnumerator OpenCR()
    {
        yield return null;
        var buttons = Buttons();
        string language = Localization.language;
        for (int i = 0; i < buttons.Length; i++)
        {
            var obj = buttons[i].SceneObject;
            if (!obj.Name.Contains(language, StringComparison.Ordinal))
                continue;
            obj.SendMessage("OnToggleSetTrue");
            obj.SendMessage("OnSelectVek");
            break;
        }
    }

    /// <summary>The confirm handler bound in the scene: a frame later the toggle that is on gives the language.</summary>
    public void OnLanguageSelectedClick() => StartRoutine(ConfirmCR());

    private IEnumerator ConfirmCR()
    {
        yield return null;
        var buttons = Buttons();
        for (int i = 0; i < buttons.Length; i++)
        {
            var toggle = buttons[i].GetComponent<UIToggle>();
            if (!toggle || !toggle!.value)
                continue;
            var obj = buttons[i].SceneObject;
            // A name no longer than its prefix names no language: the current one stays.
            string name = obj.Name;
            if (name.Length <= ButtonNamePrefixLength)
            {
                Log.Error("GuiSelectLanguage: the button '" + name + "' names no language after its prefix; the language stays");
                break;
            }
            s_language_changed = true;
            Localization.language = name.Substring(ButtonNamePrefixLength);
            obj.SendMessage("OnSelectVek");
            break;
        }
    }

    // Collected on first use: every button under the page, inactive ones included, in hierarchy order.
    private UIButton[] Buttons() => m_buttons ??= SceneObject.GetComponentsInChildren<UIButton>(true).ToArray();
}
