namespace Game.Tests;

/// <summary>Hears the ray-cast finder's target messages and keeps what each one carried.</summary>
public sealed class TargetListener : Behaviour
{
    public readonly List<(Vector3 Point, Transform? Trans, Transform? Collider, float Distance)> Targets = new();
    public int Resets;

    public void OnSetRaycastTarget(RaycastHitInfo info) => Targets.Add((info.point, info.trans, info.colido_trans, info.distance));

    public void OnResetRaycastTarget() => Resets++;
}

/// <summary>Beam and bolt emitters along +z from the origin.</summary>
public static class BeamFixture
{
    public static WeaponLaser Laser(Action<WeaponLaser>? configure = null, Vector3 pos = default, bool line = true)
    {
        var o = new SceneObject("laser");
        o.Transform.Position = pos;
        if (line)
            o.AddComponent<LineRenderer>(l => l.SharedMaterial = new Material("beam", "Additive"));
        return o.AddComponent<WeaponLaser>(configure);
    }

    /// <summary>How far the drawn line reaches from its start.</summary>
    public static float Drawn(WeaponLaser laser)
    {
        var line = laser.SceneObject.GetComponent<LineRenderer>()!;
        return (line.GetPosition(1) - line.GetPosition(0)).magnitude;
    }

    public static Transform Emitter(Vector3 pos)
    {
        var o = new SceneObject("emitter");
        o.Transform.Position = pos;
        return o.Transform;
    }

    /// <summary>A level camera at a place, looking along a direction, known to the camera statics.</summary>
    public static Camera LevelCamera(Vector3 pos, Vector3 look)
    {
        var cam = new SceneObject("level camera").AddComponent<Camera>();
        cam.Transform.Position = pos;
        cam.Transform.Forward = look;
        camera_movement.s_camera = cam;
        camera_movement.s_camera_pos = pos;
        return cam;
    }
}
