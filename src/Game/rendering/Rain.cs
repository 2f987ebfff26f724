using Engine;

namespace Game;

// The rain set: a flip-book rain texture, one global rain level that fades the tagged rain
// objects, the screen drops driven by the camera's pitch, and a container that fills with rain.

/// <summary>Plays the rain texture as a flip-book on its renderer's shared material, by game time.</summary>
public class RainAnimator : Behaviour
{
    public List<Texture?> frames = [];
    public float framesPerSecond = 16f;
    public string param_name = "_BumpMap";

    /// <summary>Whether any rain animator has started in this run.</summary>
    public static bool on;

    private Renderer? m_renderer;

    protected override void Start()
    {
        on = true;
        m_renderer = GetComponent<Renderer>();
    }

    protected override void Update()
    {
        // No frames (or a list the scene left unset) is not rain worth drawing: nothing to step through.
        if (!on || frames is not { Count: > 0 } || !m_renderer || m_renderer!.SharedMaterial is not { } material)
            return;
        int index = (int)(Time.GameTime * framesPerSecond) % frames.Count;
        material.SetTexture(param_name, frames[index]);
    }

    public static void ResetStatics() => on = false;
}

/// <summary>
/// The one rain level of the scene, from the input axis "RainAmount", and the tagged rain objects
/// that follow it: particles, streaks, ripples and sounds ease towards it, and the full-screen
/// drops show only in heavy rain under open sky.
/// </summary>
public class RainGlobalControl : Behaviour
{
    public const string RainAmountAxis = "RainAmount";
    public const string RainParticlesTag = "RainParticles";
    public const string RainProTag = "RainPro";
    public const string RainRipplesTag = "RainRipples";
    public const string RainSoundTag = "RainSound";
    public const string FullscreenEffectProTag = "FullscreenEffectPro";

    public int transitionSpeed = 2;
    public float rainSlider = 0.5f;

    /// <summary>The rain level, 0 to 1.</summary>
    public static float rainLevel = 1f;

    private readonly List<SceneObject> m_tagged = [];

    protected override void Update()
    {
        rainSlider = Input.GetAxis(RainAmountAxis);
        rainLevel = Mathf.Clamp01(rainSlider);
        float k = Time.DeltaTime * transitionSpeed;

        foreach (var go in Tagged(RainParticlesTag))
            FadeAlpha(go, rainLevel * 0.2f, k);
        foreach (var go in Tagged(RainProTag))
        {
            if (go.GetComponent<Renderer>() is not { } r)
                continue;
            r.Enabled = rainLevel != 0f;
            if (r.Material is { } m)
                m.SetFloat("_BumpAmt", Mathf.Lerp(m.GetFloat("_BumpAmt"), rainLevel * 60f, k));
        }
        foreach (var go in Tagged(RainRipplesTag))
            FadeAlpha(go, rainLevel * 0.5f, k);
        foreach (var go in Tagged(RainSoundTag))
        {
            if (go.GetComponent<AudioSource>() is { } source)
                source.Volume = Mathf.Lerp(source.Volume, rainLevel, k);
        }
        bool heavy = rainLevel > 0.7f && UnderOpenSky();
        foreach (var go in Tagged(FullscreenEffectProTag))
        {
            if (go.GetComponent<Renderer>() is { } r)
                r.Enabled = heavy;
        }
        m_tagged.Clear();
    }

    /// <summary>The objects with the tag, in a list this component keeps (no new array a frame).</summary>
    private List<SceneObject> Tagged(string tag)
    {
        SceneObject.FindAllWithTag(tag, m_tagged);
        return m_tagged;
    }

    private static bool UnderOpenSky()
    {
        var cam = Camera.Main;
        return cam && !Physics.Raycast(cam!.Transform.Position, Vector3.up, 100f);
    }

    private static void FadeAlpha(SceneObject go, float target, float k)
    {
        if (go.GetComponent<Renderer>()?.Material is not { } m)
            return;
        var c = m.Color;
        c.a = Mathf.Lerp(c.a, target, k);
        m.Color = c;
    }

    public static void ResetStatics() => rainLevel = 1f;
}

/// <summary>The screen's rain drops: their distortion follows how far the camera looks down.</summary>
public class RainScreenEffectPro : Behaviour
{
    public SceneObject? cam1;
    public float transitionSpeed = 0.5f;
    public float effectIntensity = 0.3f;

    private Renderer? m_renderer;

    protected override void Start() => m_renderer = GetComponent<Renderer>();

    protected override void LateUpdate()
    {
        if (!cam1 || !m_renderer || m_renderer!.Material is not { } m)
            return;
        float target = cam1!.Transform.LocalEulerAngles.x * effectIntensity;
        m.SetFloat("_BumpAmt", Mathf.Lerp(m.GetFloat("_BumpAmt"), target, Time.DeltaTime * transitionSpeed));
    }
}

/// <summary>A container that fills with rain: it rises and widens with the rain level until full.</summary>
public class RainVolume : Behaviour
{
    /// <summary>Kept for the scenes that set it: the level comes from the global rain control.</summary>
    public SceneObject? rainGlobalControl;

    public float containerMinScale = 0.3f;
    public float containerMaxScale = 0.34f;
    public float timeRate = 0.01f;
    public float fillHeight = 0.03f;

    protected override void Update()
    {
        var p = Transform.Position;
        if (p.y >= fillHeight)
            return;
        float a = RainGlobalControl.rainLevel;
        float r = Time.DeltaTime * timeRate;
        Transform.Position = new Vector3(p.x, p.y + a * r, p.z);
        float grow = a * Mathf.Clamp(r, timeRate * 0.005f * containerMinScale, timeRate * 0.005f * containerMaxScale);
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(s.x + grow, s.y, s.z + grow);
    }
}

/// <summary>Scene data only: the splash particles' settings and their prepared meshes.</summary>
public class RainsplashManager : Behaviour
{
    public int numberOfParticles = 700;
    public float areaSize = 40f;
    public float areaHeight = 15f;
    public float fallingSpeed = 23f;
    public float flakeWidth = 0.4f;
    public float flakeHeight = 0.4f;
    public float flakeRandom = 0.1f;
    public List<Mesh?> preGennedMeshes = [];
    public int preGennedIndex;
    public bool generateNewAssetsOnStart;
}
