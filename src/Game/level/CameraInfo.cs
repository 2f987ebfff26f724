using Engine;

namespace Game;

/// <summary>A designed pose and projection of the level camera (portrait or landscape).</summary>
[Serializable]
public class CameraInfo
{
    /// <summary>Matters only for the landscape pose: true takes the built-in landscape pose.</summary>
    public bool use_default = true;
    public Vector3 pos = new(0f, 130f, -36f);

    /// <summary>Pitch in degrees.</summary>
    public float rotation_x = 55f;
    public float fov = 60f;
    public float clip_near = 20f;
    public float clip_far = 400f;

    /// <summary>World position, pitch (yaw and roll stay), field of view and clip planes.</summary>
    public virtual void ApplyToCamera(Camera _camera)
    {
        var t = _camera.Transform;
        t.Position = pos;
        var e = t.EulerAngles;
        t.EulerAngles = new Vector3(rotation_x, e.y, e.z);
        _camera.FieldOfView = fov;
        _camera.NearClipPlane = clip_near;
        _camera.FarClipPlane = clip_far;
    }
}
