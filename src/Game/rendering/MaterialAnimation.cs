using Engine;

namespace Game;

/// <summary>
/// Carries a colour that the scene's clips animate into the shared material (its tint colour when
/// the shader has one, else its main colour), just before the object is drawn and only when it changed.
/// </summary>
public class MaterialAnimation : Behaviour
{
    public const string TintColor = "_TintColor";

    public Color color = new(0f, 0f, 0f, 0f);
    public Color default_color = new(0f, 0f, 0f, 0f);

    [NotCloned] public Material? m_material;
    [NotCloned] public Renderer? m_renderer;
    [NotCloned] public Color m_prev_color;
    [NotCloned] public bool m_has_tint_color_property;

    protected override void Awake()
    {
        m_renderer = GetComponent<Renderer>();
        if (!m_renderer)
            return;
        m_material = m_renderer!.SharedMaterial;
        if (m_material is null)
            return;
        m_has_tint_color_property = m_material.HasProperty(TintColor);
        Write(default_color);
        color = m_prev_color = default_color;
    }

    protected override void OnWillRenderObject()
    {
        if (m_material is null || color == m_prev_color)
            return;
        Write(color);
        m_prev_color = color;
    }

    private void Write(Color c)
    {
        if (m_has_tint_color_property)
            m_material!.SetColor(TintColor, c);
        else
            m_material!.Color = c;
    }
}

/// <summary>Carries one animated float into a named property of the shared material, when it changed.</summary>
public class MaterialAnimationFloat : Behaviour
{
    public float float_value;
    public float default_float_value;

    /// <summary>The material property written; without one (until the scene names it) nothing is written.</summary>
    public string? property_name;

    [NotCloned] public Material? m_material;
    [NotCloned] public Renderer? m_renderer;
    [NotCloned] public float m_prev_float_value;

    protected override void Awake()
    {
        m_renderer = GetComponent<Renderer>();
        if (!m_renderer || string.IsNullOrEmpty(property_name))
            return;
        m_material = m_renderer!.SharedMaterial;
        m_material?.SetFloat(property_name!, default_float_value);
        float_value = m_prev_float_value = default_float_value;
    }

    protected override void OnWillRenderObject()
    {
        if (m_material is null || string.IsNullOrEmpty(property_name) || float_value == m_prev_float_value)
            return;
        m_material.SetFloat(property_name!, float_value);
        m_prev_float_value = float_value;
    }
}

/// <summary>
/// The older glow: a clip built in code that pulses the colour's alpha and turns the main texture
/// on the object's own material, looping.
/// </summary>
public class MaterialAnimationOld : Behaviour
{
    public const string ClipName = "MaterialAnimationOld";

    protected override void Start()
    {
        var animation = GetComponent<Animation>();
        if (!animation)
        {
            Log.Warning("MaterialAnimationOld on '" + Name + "' has no animation to play its clip");
            return;
        }
        var clip = new AnimationClip(ClipName) { WrapMode = WrapMode.Loop };
        clip.SetCurve("", typeof(Material), "_Color.a", AnimationCurve.EaseInOut(0f, 0f, 1f, 2f));
        clip.SetCurve("", typeof(Material), "_MainTex.rotation", AnimationCurve.Linear(0f, 0f, 1.8f, 360f));
        animation!.AddClip(clip, clip.Name);
        animation.Play(clip.Name);
    }
}

/// <summary>A random flicker of a colour's alpha, kept between two bounds.</summary>
public class MaterialColorBlink : Behaviour
{
    public float cross_fade_speed = 1f;
    public float alpha_min;
    public float alpha_max = 1f;
    public string color_param = "_Color";
    public bool shared_material = true;

    [NotCloned] public float m_cross_fade;

    private Renderer? m_renderer;

    protected override void Start() => m_renderer = GetComponent<Renderer>();

    protected override void Update()
    {
        if (!m_renderer || m_renderer!.SharedMaterial is not { } shared)
            return;
        float target = Rand.Range(-1.5f, 2.5f);
        float s = Mathf.Clamp01(cross_fade_speed * Time.DeltaTime);
        float eased = m_cross_fade + (target - m_cross_fade) * (3f * s * s - 2f * s * s * s);
        m_cross_fade = Mathf.Clamp(eased, alpha_min, alpha_max);
        var c = shared.GetColor(color_param);
        c.a = m_cross_fade;
        var target_material = shared_material ? shared : m_renderer.Material;
        target_material?.SetColor(color_param, c);
    }
}
