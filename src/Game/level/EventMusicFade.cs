using Engine;

namespace Game;

/// <summary>Level event: fades the current music in or out over real time.</summary>
public class EventMusicFade : Behaviour
{
    public MusicFadeType fade_type = MusicFadeType.FadeIn;
    public float fade_time = 1f;

    /// <summary>Game time of silence before a fade in starts.</summary>
    public float fade_in_silence_time;

    public virtual void OnRunEvent()
    {
        if (Enabled && gui_settings.GetMusic())
            StartRoutine(MusicFadeCR());
    }

    public virtual IEnumerator<Wait> MusicFadeCR()
    {
        bool fade_in = fade_type == MusicFadeType.FadeIn;
        // A fade in waits out the pause in silence.
        while (player_controller.s_paused)
        {
            if (fade_in)
                gui_settings.SetMusicVolume(0f);
            yield return Wait.NextFrame;
        }
        if (fade_in && fade_in_silence_time > 0f)
        {
            gui_settings.SetMusicVolume(0f);
            yield return Wait.Seconds(fade_in_silence_time);
        }

        float timer = fade_time;
        while (timer > 0f)
        {
            float scale = Time.TimeScale;
            if (scale != 0f)
            {
                float u = timer / fade_time;
                float level = fade_in ? 1f - u : u;
                gui_settings.SetMusicVolume(gui_settings.GetMusicVolume() * level);
                // Real time: the fade runs alike in slow motion.
                timer -= Time.DeltaTime / scale;
            }
            yield return Wait.NextFrame;
        }
        gui_settings.SetMusicVolume(fade_in ? gui_settings.GetMusicVolume() : 0f);
    }
}
