namespace Engine.UI;

/// <summary>
/// One batch of a panel's geometry: consecutive widgets (by depth) of one material, with the shader and
/// clip ranges it would be drawn with. Nothing is drawn; tests and tools read the batches.
/// </summary>
public sealed class UIDrawCall
{
    /// <summary>How a panel clips its widgets.</summary>
    public enum Clipping
    {
        None = 0,
        SoftClip = 3,
        /// <summary>Keeps scroll views within the region without clipping or culling.</summary>
        ConstrainButDontClip = 4,
        /// <summary>Culls widgets entirely outside the region and draws the others whole, with the plain shader.</summary>
        VekClip = 9,
    }

    public const string PlainShader = "Transparent Colored";

    /// <summary>The most nested clip regions a draw call keeps.</summary>
    public const int MaxClipRanges = 4;

    public UIPanel panel = null!;
    public EngineObject? material;
    public int depthStart;
    public int depthEnd;
    public int widgetCount;
    public int vertexCount;

    /// <summary>Nested clip regions of the panel chain (soft-clipping and cull-only panels).</summary>
    public int clipCount;

    /// <summary>Drawn with a clipping shader: the clip ranges below apply.</summary>
    public bool isClipped;

    /// <summary>Clip ranges (centre x, centre y, half width, half height) of the clipping panels, innermost first.</summary>
    public readonly Vector4[] clipRanges = new Vector4[MaxClipRanges];

    public Vector2 clipSoftness;

    /// <summary>The plain shader, or the plain shader's name followed by the number of clip regions when clipped.</summary>
    public string shaderName = PlainShader;

    internal void Reset(UIPanel owner)
    {
        panel = owner;
        material = null;
        depthStart = depthEnd = widgetCount = vertexCount = clipCount = 0;
        isClipped = false;
        clipSoftness = Vector2.zero;
        shaderName = PlainShader;
        Array.Clear(clipRanges);
    }
}
