namespace Game;

/// <summary>Level event: the music starts at this position the next time it is started with resynchronisation.</summary>
public class EventMusicTime : EventBase
{
    public float music_time;

    public virtual void OnRunEvent()
    {
        if (Enabled)
            gui_settings.SetMusicTime(music_time);
    }
}
