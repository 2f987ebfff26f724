using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// The credits scene: starts the music and the scrolling of the credits, fades the screen in and
/// out through level events, and returns to the main menu when the roll has run its time or the
/// player presses a key or the home button.
/// </summary>
public class GuiCredits : Behaviour
{
    /// <summary>Seconds the fade-out runs before the menu loads.</summary>
    public const float c_fade_out_seconds = 2.5f;

    /// <summary>Frames after the start (and after each press) in which keys are ignored.</summary>
    public const int c_ignore_keys_frames = 10;

    public float wait_time = 30f;
    public SceneObject? fade_in;
    public SceneObject? fade_out;
    public AudioSource? music;
    public float seek_time;
    public int m_frames_cnt = c_ignore_keys_frames;

    protected override void Start()
    {
        InputMy.ClearState();
        PlatformUtils.StopActivityIndicator();
        EventScreenFade.s_enabled = true;
        Time.TimeScale = 1f;
        player_controller.s_paused = false;
        StartRoutine(RollCR());
    }

    private IEnumerator RollCR()
    {
        if (music && music!.Clip)
        {
            // Played first, then moved: a source already playing (from its awakening) would restart at 0.
            music.Play();
            music.Time = seek_time;
        }
        SendMessage("StartMovement");
        if (fade_in)
            fade_in!.SendMessage("OnRunEvent");
        yield return Wait.Seconds(wait_time - c_fade_out_seconds);
        if (fade_out)
            fade_out!.SendMessage("OnRunEvent");
        yield return Wait.Seconds(c_fade_out_seconds);
        player_controller.s_paused = true;
        Missions.LoadMainMenu();
    }

    protected override void Update()
    {
        if (m_frames_cnt > 0)
        {
            m_frames_cnt--;
            return;
        }
        InputMy.UpdateState();
        if (InputMy.GetPauseControllerButton() || InputMy.GetAcceptKey() || InputMy.GetCancelKey())
        {
            m_frames_cnt = c_ignore_keys_frames;
            Missions.LoadMainMenu();
        }
    }

    /// <summary>The home button, bound in the scene.</summary>
    public virtual void OnClickHomeButton() => Missions.LoadMainMenu();
}
