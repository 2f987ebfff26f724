using System.Globalization;
using Engine;

namespace Game;

/// <summary>Level event: cross-fades from the current music to another source over real time.</summary>
public class EventMusic : Behaviour
{
    public AudioSource? music;

    /// <summary>Play position of the new music when not resynchronised; 0 leaves it.</summary>
    public float seek_time;
    public float crossfade_time = 3f;

    /// <summary>The new music starts where the level's run at the current speed has got to.</summary>
    public bool resync;

    /// <summary>The new source's base volume, which the music setting scales.</summary>
    public float m_orig_music_volume;

    protected override void Awake()
    {
        if (!music)
            return;
        m_orig_music_volume = ReferenceEquals(music, gui_settings.GetMusic()) ? gui_settings.GetOriginalMusicVolume() : music!.Volume;
    }

    public virtual void OnRunEvent()
    {
        if (Enabled && music && !ReferenceEquals(music, gui_settings.GetMusic()))
            StartRoutine(MusicCrossfade());
    }

    public virtual IEnumerator<Wait> MusicCrossfade()
    {
        var next = music!;
        next.IgnoreListenerVolume = true;
        next.Volume = 0.01f;
        next.MinDistance = gui_settings.MusicHearingDistance;
        next.MaxDistance = gui_settings.MusicHearingDistance;
        // Played first, so that a source already playing keeps the position set below.
        next.Play();
        if (resync)
        {
            float t = ResyncTime(next);
            next.Time = t;
            if (globals.s_debug)
            {
                int minutes = (int)(t / 60f);
                int seconds = (int)(t - minutes * 60f);
                Log.Info("MUSIC RESYNC - Time: " + minutes.ToString(CultureInfo.InvariantCulture) + ":" + seconds.ToString("00", CultureInfo.InvariantCulture));
            }
        }
        else if (seek_time != 0f)
        {
            next.Time = seek_time;
        }

        float timer = crossfade_time;
        while (timer > 0f)
        {
            if (Time.TimeScale != 0f)
            {
                if (next.IsPaused)
                    next.UnPause();
                else if (!next.IsPlaying)
                    next.Play();
                float f = timer / crossfade_time;
                float v = gui_settings.GetMusicVolume();
                gui_settings.SetMusicVolume(v * f);
                next.Volume = v * (1f - f) * m_orig_music_volume;
                timer -= Time.UnscaledDeltaTime;
            }
            else
            {
                next.Pause();
            }
            yield return Wait.NextFrame;
        }

        var old = gui_settings.GetMusic();
        if (old)
            old!.Pause();
        gui_settings.SetMusic(next);
        gui_settings.SetOriginalMusicVolume(m_orig_music_volume);
        gui_settings.SetMusicVolume(gui_settings.GetMusicVolume());
    }

    /// <summary>
    /// How long the level has run at the current speed, wrapped to the clip; 0 when that is not a
    /// number (a stopped camera, a source without clip, no level camera).
    /// </summary>
    public static float ResyncTime(AudioSource _source)
    {
        var cam = camera_movement.s_camera_transform;
        var clip = _source.Clip;
        float speed = camera_movement.s_speed;
        if (!cam || clip is null || clip.Length <= 0f || speed == 0f)
            return 0f;
        float t = (cam!.Position.z - player_controller.cam_start_position.z) / speed % clip.Length;
        return float.IsFinite(t) ? MathF.Max(0f, t) : 0f;
    }
}
