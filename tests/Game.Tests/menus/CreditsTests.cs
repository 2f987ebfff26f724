/*
 * Plays the credits scene and checks when it sends its messages and when it goes back to the menu,
 * which shows up as a load of EmptyScene. Start registers a scene with probes that record the
 * frame of each message, sets three globals to contrary values, loads the scene and returns its
 * GuiCredits after two frames. The tests then run time or script keys and read the probes and
 * MenuLoads.
 */
using Game.Tests.Core;

namespace Game.Tests.Menus;

/// <summary>Counts the level-event and movement messages the credits send.</summary>
public sealed class CreditsProbe : Behaviour
{
    public readonly List<long> Runs = new();
    public readonly List<long> Movements = new();

    public void OnRunEvent() => Runs.Add(Time.FrameCount);

    public void StartMovement() => Movements.Add(Time.FrameCount);
}

/// <summary>The credits roll: music, scrolling and fades, and the way back to the menu by time or by key.</summary>
public sealed class CreditsTests : MissionTest
{
    private const string CreditsScene = "Ironhawk_2_x_Credits";
    private readonly ScriptedInput m_input;
    private CreditsProbe m_roll = null!;
    private CreditsProbe m_fade_in = null!;
    private CreditsProbe m_fade_out = null!;
    private AudioSource m_music = null!;

    public CreditsTests()
    {
        m_input = Host.RequireModule<InputModule>().UseScript();
        RegisterScenes();
        Host.RunFrames(1);
    }

    private GuiCredits Start(float wait_time)
    {
        // Assigned inside the registered builder, so it stays null until the load below has built
        // the scene.
        GuiCredits credits = null!;
        Catalogue.Register(CreditsScene, _ =>
        {
            var root = new SceneObject("credits");
            m_roll = root.AddComponent<CreditsProbe>();
            m_fade_in = new SceneObject("fade_in").AddComponent<CreditsProbe>();
            m_fade_out = new SceneObject("fade_out").AddComponent<CreditsProbe>();
            m_music = new SceneObject("music").AddComponent<AudioSource>(a => a.Clip = new AudioClip("credits_tune", 200f));
            credits = root.AddComponent<GuiCredits>(c =>
            {
                c.wait_time = wait_time;
                c.fade_in = m_fade_in.SceneObject;
                c.fade_out = m_fade_out.SceneObject;
                c.music = m_music;
                c.seek_time = 12f;
            });
        });
        // These are the opposite of what the credits must establish at their start, so the checks
        // for unpaused, time scale 1 and enabled fades cannot pass by accident.
        player_controller.s_paused = true;
        Time.TimeScale = 0.5f;
        EventScreenFade.s_enabled = false;
        Scenes.Load(CreditsScene);
        Host.RunFrames(2);
        return credits;
    }

    private int MenuLoads => Loads.Count(l => l.Name == EmptyScene);

    /// <summary>
    /// The fade-out starts 2.5 seconds before the end but not before 0: a wait of 10 gives 7.5, a
    /// wait of 1 gives 0. The menu loads 2.5 seconds after the fade-out starts, so the checks at
    /// 2.4 and 2.6 seconds enclose it.
    /// </summary>
    [Theory]
    [InlineData(10f, 7.5f)]
    [InlineData(1f, 0f)]
    public void The_roll_plays_its_music_scrolls_fades_in_and_fades_out_before_its_end_then_loads_the_menu(float wait_time, float fade_out_at)
    {
        Start(wait_time);
        long start = m_roll.Movements.Single();
        Assert.Equal([start], m_fade_in.Runs);
        Assert.True(m_music.IsPlaying);
        Assert.InRange(m_music.Time, 12f, 12.1f);
        Assert.Equal((false, 1f, true), (player_controller.s_paused, Time.TimeScale, EventScreenFade.s_enabled));

        Host.RunSeconds(fade_out_at + 0.1f);
        Assert.Single(m_fade_out.Runs);
        Assert.Equal(0, MenuLoads);
        Host.RunSeconds(2.3f);
        Assert.Equal(0, MenuLoads);
        Host.RunSeconds(0.2f);
        Assert.Equal(1, MenuLoads);
        Assert.True(player_controller.s_paused);
    }

    [Fact]
    public void Keys_are_ignored_for_ten_frames_and_a_key_in_the_fade_out_loads_the_menu_at_once_and_only_once()
    {
        var credits = Start(3f);
        m_input.At(Time.FrameCount + 1).Press(KeyCode.Escape);
        m_input.At(Time.FrameCount + 2).Release(KeyCode.Escape);
        Host.RunFrames(3);
        Assert.Equal(0, MenuLoads);
        Assert.True(credits.m_frames_cnt > 0);

        // With a wait of 3 the fade-out starts at 0.5 seconds, so after 0.6 the next key falls
        // inside it.
        Host.RunSeconds(0.6f);
        Assert.Single(m_fade_out.Runs);
        m_input.At(Time.FrameCount + 1).Press(KeyCode.Escape);
        m_input.At(Time.FrameCount + 2).Release(KeyCode.Escape);
        Host.RunFrames(1);
        Assert.Equal(1, MenuLoads);
        // Runs past the moment when the timed fade-out would have ended, so a second load from the
        // timer would show here.
        Host.RunSeconds(4f);
        Assert.Equal(1, MenuLoads);
    }
}
