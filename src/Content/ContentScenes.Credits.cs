using Engine;
using Game;

namespace Content;

public static partial class ContentScenes
{
    /// <summary>The credits scene, loaded as the mission <see cref="MissionId.CREDITS"/>.</summary>
    public const string CreditsScene = "Ironhawk_2_x_Credits";

    /// <summary>Seconds the sample's credits roll.</summary>
    public const float CreditsSeconds = 6f;

    /// <summary>The credits: the scrolling text, its music, a fade in at the start and a fade out before the end.</summary>
    private static void BuildCredits(SceneBuildContext ctx)
    {
        var music = MusicTrack("music_credits", 90f);
        var fade_in = new SceneObject("fade_in");
        fade_in.AddComponent<SampleCreditsLog>(l => l.text = "fade in");
        var fade_out = new SceneObject("fade_out");
        fade_out.AddComponent<SampleCreditsLog>(l => l.text = "fade out");
        var credits = new SceneObject("credits");
        var text = new SceneObject("credits_text");
        text.Transform.SetParent(credits.Transform, false);
        // The text rises from below the screen to the credits' own place.
        text.Transform.LocalPosition = new Vector3(0f, -800f, 0f);
        credits.AddComponent<SampleCreditsLog>(l => l.text = "the roll starts");
        credits.AddComponent<PositionLerp>(p =>
        {
            p.animated_object = text.Transform;
            // The mover switches its object off when it arrives: the scroll outlasts the roll, which ends the scene first.
            p.anim_length = CreditsSeconds * 2f;
        });
        credits.AddComponent<GuiCredits>(c =>
        {
            c.wait_time = CreditsSeconds;
            c.fade_in = fade_in;
            c.fade_out = fade_out;
            c.music = music;
            c.seek_time = 2f;
        });
    }
}
