using Engine;

namespace Game;

/// <summary>
/// Tilts and stretches a GUI object by its distance from a 3D camera: close up it stands nearly
/// upright and stretched in height, farther away it leans back at normal height. One of the three
/// steps runs per frame, in the order scale, rotation, distance, to spread the work.
/// </summary>
public class GuiSoftLookAt : Behaviour
{
    /// <summary>The camera the object reacts to.</summary>
    public SceneObject? Camera_3d;

    /// <summary>The step that runs next: 1 scale, 2 rotation, 3 distance.</summary>
    public int switch_step = 1;

    /// <summary>The normalised distance to the camera, 0 close up to 1 far away.</summary>
    public float dst;

    /// <summary>The own transform, taken when the component first becomes active.</summary>
    public Transform? this_obj;

    protected override void Awake() => this_obj = Transform;

    protected override void Update()
    {
        if (!this_obj)
            return;
        switch (switch_step)
        {
            case 1:
                var scale = this_obj!.LocalScale;
                this_obj.LocalScale = new Vector3(scale.x, Mathf.Lerp(1.65f, 1f, dst), scale.z);
                switch_step = 2;
                break;
            case 2:
                var euler = this_obj!.EulerAngles;
                this_obj.EulerAngles = new Vector3(Mathf.Lerp(359f, 342f, dst), euler.y, euler.z);
                switch_step = 3;
                break;
            default:
                // Without a camera the last distance stands.
                if (Camera_3d)
                    dst = Mathf.Clamp01((Vector3.Distance(this_obj!.Position, Camera_3d!.Transform.Position) - 0.7f) * 2.2f);
                switch_step = 1;
                break;
        }
    }
}
