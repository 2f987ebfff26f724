namespace Engine;

/// <summary>
/// Projects its material onto what lies in its view (nothing is drawn headless). Before every camera
/// render the engine writes the projector's projection × world-to-projector matrix into the
/// material's "_Projector", where projector shaders read it.
/// </summary>
public sealed class Projector : Behaviour
{
    /// <summary>The material's matrix the engine writes.</summary>
    public const string ProjectorMatrixName = "_Projector";

    public Material? Material;
    public float NearClipPlane = 0.1f;
    public float FarClipPlane = 100f;
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView = 60f;
    /// <summary>Width / height of the projection.</summary>
    public float AspectRatio = 1f;
    public bool Orthographic;
    /// <summary>Half the projection's height in world units (orthographic).</summary>
    public float OrthographicSize = 10f;
    /// <summary>Layers the projection leaves out, one bit per layer.</summary>
    public int IgnoreLayers;

    internal bool m_registered;

    private static RenderModule? Module => ModuleCache<RenderModule>.Get();

    /// <summary>The projection from the field of view (or orthographic size), aspect and clip planes.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            if (Orthographic)
            {
                float h = OrthographicSize, w = h * AspectRatio;
                return Matrix4x4.Ortho(-w, w, -h, h, NearClipPlane, FarClipPlane);
            }
            return Matrix4x4.Perspective(FieldOfView, AspectRatio, NearClipPlane, FarClipPlane);
        }
    }

    /// <summary>World to the projector's view: the inverse of its transform's position and rotation.</summary>
    public Matrix4x4 WorldToProjectorMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.Rotate(Quaternion.Inverse(t.Rotation)) * Matrix4x4.Translate(-t.Position);
        }
    }

    /// <summary>Projection × world-to-projector: what "_Projector" receives.</summary>
    public Matrix4x4 ProjectorMatrix => ProjectionMatrix * WorldToProjectorMatrix;

    internal void WriteMatrix()
    {
        if (Material is { } m && !m.IsDestroyed)
            m.SetMatrix(ProjectorMatrixName, ProjectorMatrix);
    }

    internal override void EngineEnable()
    {
        base.EngineEnable();
        if (m_enableCalled)
            Module?.AddProjector(this);
    }

    internal override void EngineDisable()
    {
        base.EngineDisable();
        Module?.RemoveProjector(this);
    }
}
