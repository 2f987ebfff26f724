/*
 * Tests two separate UI parts: the font swap that follows the language, and the fade hooks that
 * pass focus or deactivate a target at a given alpha. The font tests build labels with
 * LocalizedLabel and switch the language, once with the font template registered and once without.
 * The hook tests put a sprite and a trigger on one object and read the effect on a second one,
 * where SelectReceiver counts the focus messages.
 */
namespace Game.Tests.gui;

public class LocalizedFontsTests : GameTest
{
    private readonly UIFont m_default = new("default");
    private readonly UIFont m_localized = new("localized");

    /// <summary>
    /// Registers the greeting in both languages and builds a label that starts with the default
    /// font at size 20, the state it must return to.
    /// </summary>
    private UILabel LocalizedLabel(string name)
    {
        Localization.Set("greeting", "Hello");
        Engine.UI.Localization.Set("Chinese", "greeting", "Ni hao");
        var go = new SceneObject(name);
        var label = go.AddComponent<UILabel>(l =>
        {
            l.font = m_default;
            l.fontSize = 20;
        });
        go.AddComponent<UILocalize>(l => l.key = "greeting");
        return label;
    }

    [Fact]
    public void LabelsTakeTheLocalisedFontOfTheFontPairMadeOnceFromItsTemplate()
    {
        var template = SceneObject.CreateTemplate(UILocalizeFonts.ResourceName);
        template.AddComponent<UILocalizeFonts>(f =>
        {
            f.default_font = m_default;
            f.localized_font = m_localized;
        });
        // Registered before any label exists, so the font pair can be made from it when it is
        // first needed.
        Assets.Register(UILocalizeFonts.ResourceName, template);
        var label = LocalizedLabel("label");
        Host.RunFrames(1);

        Localization.language = "Chinese";

        Assert.Equal("Ni hao", label.text);
        Assert.Same(m_localized, label.font);
        // The size changes together with the font, from 20 to 27, and going back to English must
        // restore both.
        Assert.Equal(27, label.fontSize);
        var pair = UILocalizeFonts.GetInstance();
        Assert.Same(pair, UILocalizeFonts.s_instance);
        // The pair lives in the scene that the host keeps, not in the scene of the label.
        Assert.Same(Host.KeptScene, pair!.SceneObject.Scene);

        Localization.language = "English";
        Assert.Same(m_default, label.font);
        Assert.Equal(20, label.fontSize);
    }

    [Fact]
    public void WithoutTheTemplateLabelsKeepTheirFonts_AndTheGapIsLoggedOnce()
    {
        var a = LocalizedLabel("a");
        // A second label is needed for the log check: a message for each label would give 2
        // entries instead of 1.
        var b = LocalizedLabel("b");
        Host.RunFrames(1);

        Localization.language = "Chinese";

        Assert.Same(m_default, a.font);
        Assert.Same(m_default, b.font);
        Assert.Equal(1, LogLines.Entries.Count(e => e.Text.Contains("'localize_fonts' not found", StringComparison.Ordinal)));
    }
}

public class EventTriggerTests : GameTest
{
    /// <summary>
    /// The zero hooks act at 0 and not at 0.5, the one hook at 1 and not at 0.9, so a fade that is
    /// merely close does not pass the focus.
    /// </summary>
    [Theory]
    [InlineData(0f, nameof(UIEventTriggerVek.OnAlphaZeroSelectVek), true)]
    [InlineData(0.5f, nameof(UIEventTriggerVek.OnAlphaZeroSelectVek), false)]
    [InlineData(0f, nameof(UIEventTriggerVek.OnAlphaZeroSelectGroupVek), true)]
    [InlineData(1f, nameof(UIEventTriggerVek.OnAlphaOneSelectVek), true)]
    [InlineData(0.9f, nameof(UIEventTriggerVek.OnAlphaOneSelectVek), false)]
    public void AFadeHookPassesTheFocusOnlyAtItsAlpha(float alpha, string hook, bool selects)
    {
        var fader = new SceneObject("fader");
        fader.AddComponent<UISprite>(s => s.alpha = alpha);
        var trigger = fader.AddComponent<UIEventTriggerVek>();
        var target = new SceneObject("target");
        var receiver = target.AddComponent<SelectReceiver>();

        // The hook is called by reflection so that one test covers them all; nameof makes the
        // compiler catch a renamed hook.
        typeof(UIEventTriggerVek).GetMethod(hook)!.Invoke(trigger, new object?[] { target });

        Assert.Equal(selects ? 1 : 0, receiver.Selected);
        // The static guard must be released after the hook, whether it acted or not, or it would
        // block later hooks.
        Assert.False(UIEventTriggerVek.s_inside);
    }

    [Fact]
    public void DeactivationHappensAtAlphaZeroOnly_ForASceneObjectTarget_AndNotWhileAnotherHookRuns()
    {
        var fader = new SceneObject("fader");
        var sprite = fader.AddComponent<UISprite>(s => s.alpha = 0f);
        var trigger = fader.AddComponent<UIEventTriggerVek>();
        var target = new SceneObject("target");

        // A texture is no scene object, so this call must pass without an effect or an exception.
        trigger.OnAlphaZeroDeactivate(new Texture2D(1, 1));
        // Pretends that another hook is running. The same call succeeds once the flag is cleared
        // below, so the flag alone held it back.
        UIEventTriggerVek.s_inside = true;
        trigger.OnAlphaZeroDeactivate(target);
        Assert.True(target.ActiveSelf);

        UIEventTriggerVek.s_inside = false;
        trigger.OnAlphaZeroDeactivate(target);
        Assert.False(target.ActiveSelf);
        _ = sprite;
    }
}

public sealed class SelectReceiver : Behaviour
{
    public int Selected;

    /// <summary>
    /// Reached by name as a message, so the count stays at zero if the method is renamed.
    /// </summary>
    public void OnSelectVek() => Selected++;
}
