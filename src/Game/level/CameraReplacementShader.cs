using Engine;

namespace Game;

/// <summary>Makes the camera of its object render with a replacement shader, chosen by a sub-shader tag.</summary>
public class CameraReplacementShader : Behaviour
{
    public Shader? replacement_shader;
    public string replacement_tag = "RenderType";

    protected override void Start()
    {
        if (replacement_shader is null)
            return;
        var cam = GetComponent<Camera>();
        if (cam)
            cam!.SetReplacementShader(replacement_shader, replacement_tag);
    }
}
