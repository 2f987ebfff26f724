using System.Collections.Generic;
using System.Globalization;
using Engine;
using Game;

namespace Content;

/// <summary>Reports the music once the cross-fade of a music event on the same trigger has had its time.</summary>
public sealed class SampleMusicLog : Behaviour
{
    public void OnRunEvent() => StartRoutine(Report());

    private IEnumerator<Wait> Report()
    {
        var e = GetComponent<EventMusic>();
        yield return Wait.RealSeconds((e ? e!.crossfade_time : 0f) + 0.1f);
        var music = gui_settings.GetMusic();
        if (Log.Wants(LogLevel.Info))
            Log.Info("Music: now " + (music ? music!.Name + " at " + music.Volume.ToString("0.##", CultureInfo.InvariantCulture) : "none"));
    }
}
