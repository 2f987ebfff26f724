using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// Chooses the scene's music from a list, the next track each time the play mode is played. It
/// makes the choice the current music but does not start it.
/// </summary>
public class MusicList : Behaviour
{
    public const string KeyPrefix = "music_list_";

    public AudioSource?[] music_list = [];

    /// <summary>The play mode the list belongs to; the next track is stored under its name.</summary>
    public string save_state_name = "survival";

    /// <summary>Forces one track; -1 means none.</summary>
    public int test_music_ix = -1;

    protected override void Start()
    {
        if (music_list is null || music_list.Length == 0)
            return;
        string key = KeyPrefix + save_state_name;
        int ix = test_music_ix != -1 ? test_music_ix : CloudPrefsWrapper.GetInt(key, 0);
        if (ix < 0 || ix >= music_list.Length)
            ix = 0;

        var music = music_list[ix];
        if (music)
        {
            gui_settings.SetMusic(music);
            gui_settings.SetOriginalMusicVolume(music!.Volume);
            music.Volume *= gui_settings.GetMusicVolume();
            music.IgnoreListenerVolume = true;
            if (music.Clip is null)
                music.SceneObject.SendMessage("LoadAudioClip", SendOptions.DontRequireReceiver);
            Log.Info("Music: " + save_state_name + " plays track " + ix.ToString(CultureInfo.InvariantCulture) + " '" + music.Name + "'");
        }

        CloudPrefsWrapper.SetInt(key, ix + 1 >= music_list.Length ? 0 : ix + 1);
    }
}
