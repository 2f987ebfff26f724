/*
 * Checks how the language page marks the current language when it opens and how it applies the
 * chosen one. Build makes an inactive page with one toggle button per language. A test sets
 * Localization.language, activates the page and runs frames so that the page collects its buttons
 * and marks one. It then changes the toggles and confirms, and the result shows a frame later in
 * Localization.language and s_language_changed.
 */
using Engine.UI;

namespace Game.Tests.Menus;

/// <summary>The settings' language page: its buttons carry their language after a ten-character prefix.</summary>
public class LanguagePageTests : GameTest
{
    /// <summary>Counts the focus requests its button receives.</summary>
    private sealed class FocusProbe : Behaviour
    {
        public int Selected;

        /// <summary>
        /// The probe's type is private to these tests, so the page can reach this method only by
        /// its name; renaming it would leave the count at 0.
        /// </summary>
        public void OnSelectVek() => Selected++;
    }

    /// <summary>
    /// Both arrays follow the order of the languages given to Build, so one index names the same
    /// button in each.
    /// </summary>
    private sealed record Page(GuiSelectLanguage Language, UIToggle[] Toggles, FocusProbe[] Focus);

    private static Page Build(params string[] languages)
    {
        // The root stays inactive until a test activates it, so the buttons exist before the page
        // opens.
        var root = new SceneObject("language_page", false);
        var page = root.AddComponent<GuiSelectLanguage>();
        var toggles = new UIToggle[languages.Length];
        var focus = new FocusProbe[languages.Length];
        for (int i = 0; i < languages.Length; i++)
        {
            var button = new SceneObject("btn_lang__" + languages[i]);
            button.Transform.SetParent(root.Transform, false);
            button.AddComponent<UIButton>();
            // The shared group makes the toggles alternatives: switching one on switches the
            // others off.
            toggles[i] = button.AddComponent<UIToggle>(t => t.group = 7);
            focus[i] = button.AddComponent<FocusProbe>();
        }
        return new Page(page, toggles, focus);
    }

    [Fact]
    public void OpeningMarksAndFocusesTheFirstButtonNamingTheCurrentLanguageAFrameLater()
    {
        Localization.language = "Chinese";
        // "Chinese" is also inside the first name: the first match in order wins.
        var page = Build("ChineseTraditional", "English", "Chinese");
        page.Language.SceneObject.SetActive(true);
        // Activating the page does not focus anything yet; that waits for the next frame.
        Assert.Equal(0, page.Focus[0].Selected);

        Host.RunFrames(1);

        Assert.Equal([true, false, false], page.Toggles.Select(t => t.value));
        Assert.Equal([1, 0, 0], page.Focus.Select(f => f.Selected));
    }

    [Theory]
    [InlineData(1, "English")]
    [InlineData(0, "German")]
    public void ConfirmingTakesTheLanguageOfTheToggleThatIsOn(int on, string expected)
    {
        Localization.language = "English";
        var page = Build("German", "English");
        page.Language.SceneObject.SetActive(true);
        Host.RunFrames(2);
        page.Toggles[on].OnToggleSetTrue();
        // The opening has already focused the current language's button. Resetting the count
        // leaves only the request made by confirming.
        page.Focus[on].Selected = 0;

        page.Language.OnLanguageSelectedClick();
        // The click only starts the change, which takes effect in the next frame.
        Assert.False(GuiSelectLanguage.s_language_changed);
        Host.RunFrames(1);

        // The current language confirmed again still counts as a change.
        Assert.True(GuiSelectLanguage.s_language_changed);
        Assert.Equal(expected, Localization.language);
        Assert.Equal(1, page.Focus[on].Selected);
    }

    [Fact]
    public void ConfirmingWithNoToggleOnChangesNothing()
    {
        Localization.language = "English";
        // Neither name contains "English", so the opening finds no button to mark and both toggles
        // stay off.
        var page = Build("German", "French");
        page.Language.SceneObject.SetActive(true);
        Host.RunFrames(2);

        page.Language.OnLanguageSelectedClick();
        Host.RunFrames(1);

        Assert.False(GuiSelectLanguage.s_language_changed);
        Assert.Equal("English", Localization.language);
    }

    [Fact]
    public void A_button_naming_no_language_after_its_prefix_changes_nothing()
    {
        Localization.language = "English";
        var page = Build("English");
        // The name is just the ten-character prefix, so nothing is left to serve as a language.
        var bare = new SceneObject("btn_lang__");
        bare.Transform.SetParent(page.Language.Transform, false);
        bare.AddComponent<UIButton>();
        var toggle = bare.AddComponent<UIToggle>(t => t.group = 7);
        page.Language.SceneObject.SetActive(true);
        Host.RunFrames(2);
        // This also switches off "English", which the opening had marked. Were it still on,
        // confirming it would count as a change.
        toggle.OnToggleSetTrue();

        page.Language.OnLanguageSelectedClick();
        Host.RunFrames(1);

        Assert.False(GuiSelectLanguage.s_language_changed);
        Assert.Equal("English", Localization.language);
        // The refusal is not silent: an error naming the button is logged.
        Assert.Contains(LogLines.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("btn_lang__", StringComparison.Ordinal));
    }

    [Fact]
    public void The_buttons_are_collected_once_with_the_inactive_ones()
    {
        Localization.language = "English";
        var page = Build("English", "German");
        // A hidden button keeps its toggle's state and still counts.
        page.Toggles[1].SceneObject.SetActive(false);
        page.Toggles[1].value = true;
        page.Language.SceneObject.SetActive(true);
        Host.RunFrames(1);
        // The opening marked "English". With it off, the hidden "German" toggle is the only
        // collected one that is on.
        page.Toggles[0].Set(false);

        // A button added later, even first in order, is not among them.
        var late = new SceneObject("btn_lang__French");
        late.Transform.SetParent(page.Language.Transform, false);
        late.Transform.SetAsFirstSibling();
        late.AddComponent<UIButton>();
        // This toggle is on and has no group, so it leaves "German" on. If the page collected its
        // buttons again, "French" would come first and be chosen.
        late.AddComponent<UIToggle>(t => t.startsActive = true);
        Host.RunFrames(1);
        page.Language.OnLanguageSelectedClick();
        Host.RunFrames(1);

        // "German" wins although its button is hidden, which shows that inactive buttons were
        // collected too.
        Assert.Equal("German", Localization.language);
        Assert.True(GuiSelectLanguage.s_language_changed);
    }
}
