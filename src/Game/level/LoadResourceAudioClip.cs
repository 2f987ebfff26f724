using Engine;

namespace Game;

/// <summary>Loads the clip of the object's audio source from the game's resources by path, on demand ("LoadAudioClip") or at creation.</summary>
public class LoadResourceAudioClip : Behaviour
{
    public string audio_clip_filename = "";
    public bool load_on_awake;

    protected override void Awake()
    {
        if (load_on_awake)
            LoadAudioClip();
    }

    public virtual void LoadAudioClip()
    {
        if (string.IsNullOrEmpty(audio_clip_filename))
            return;
        var source = GetComponent<AudioSource>();
        if (source == null)
            return;
        var clip = Assets.Load<AudioClip>(audio_clip_filename);
        if (clip == null)
            Log.Warning("LoadResourceAudioClip on '" + SceneObject.Name + "': no audio clip at '" + audio_clip_filename + "'.");
        source.Clip = clip;
    }
}
