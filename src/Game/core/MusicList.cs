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

    /// <summary>The play modes that have a music list: the campaign's missions and the survival mission.</summary>
    public const string ArcadeMode = "arcade";
    public const string SurvivalMode = "survival";

    /// <summary>Every play mode's name a list may be saved under; the cloud takes the keys of these alone.</summary>
    public static readonly IReadOnlyList<string> PlayModes = [ArcadeMode, SurvivalMode];

    public AudioSource?[] music_list = [];

    /// <summary>The play mode the list belongs to; the next track is stored under its name.</summary>
    public string save_state_name = SurvivalMode;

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
