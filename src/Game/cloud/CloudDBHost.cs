using Engine;

namespace Game;

/// <summary>
/// The cloud client's host object: keeps its scene object, with whatever it carries, alive across
/// scene loads. A later copy (the same scene loaded again) destroys its own object.
/// </summary>
public class CloudDBHost : Behaviour
{
    /// <summary>The first host; a destroyed one counts as none, so a new one takes its place.</summary>
    public static CloudDBHost? s_instance;

    protected override void Awake()
    {
        if (s_instance != null && !ReferenceEquals(s_instance, this))
        {
            Destroy(SceneObject);
            return;
        }
        s_instance = this;
        DontDestroyOnLoad(SceneObject);
    }

    /// <summary>The run's start state: no host.</summary>
    public static void ResetStatics() => s_instance = null;
}
