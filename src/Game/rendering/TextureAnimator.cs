using Engine;

namespace Game;

/// <summary>
/// A flip-book by whole textures: after the frame's other steps it hands the current one to a
/// material, else to a light's cookie, else to the global shader texture of that name.
/// </summary>
public class TextureAnimator : Behaviour
{
    /// <summary>Frames a second.</summary>
    public float speed;

    /// <summary>How many of the textures to use; 0 (or the list's length or more): all.</summary>
    public int custom_cnt;

    public Material? material;
    public string texture_property_name = "_MainTex";
    public Light? light;
    public bool on_enable_restart;

    /// <summary>Stop on the last frame instead of looping.</summary>
    public bool once;

    public Texture?[] textures = [];

    [NotCloned] public int numTextures;
    [NotCloned] public float frameTime;

    /// <summary>The frame being applied: scratch shared by every animator.</summary>
    public static int s_frame_ix;

    // A scene may leave the list unset: no frames then.
    protected override void Awake()
    {
        int n = textures?.Length ?? 0;
        numTextures = custom_cnt > 0 && custom_cnt < n ? custom_cnt : n;
    }

    protected override void OnEnable()
    {
        if (on_enable_restart)
            frameTime = 0f;
    }

    protected override void LateUpdate()
    {
        if (numTextures == 0 || textures is null)
            return;
        frameTime += Time.DeltaTime * speed;
        int ix = (int)MathF.Floor(MathF.Abs(frameTime));
        s_frame_ix = once ? Math.Min(ix, numTextures - 1) : ix % numTextures;
        var texture = textures[s_frame_ix];
        if (material is not null)
            material.SetTexture(texture_property_name, texture);
        else if (light)
            light!.Cookie = texture;
        else
            Shader.SetGlobalTexture(texture_property_name, texture);
    }

    public static void ResetStatics() => s_frame_ix = 0;
}
