using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// A ground vehicle with a separately jointed model (a trailer, a towed gun): the model is placed after
/// each spawn and comes loose when the vehicle is destroyed.
/// </summary>
public class ai_vehicle : Behaviour
{
    public SceneObject? linked_model_root;

    public static int s_ground_layer_mask = 1 << 26;

    /// <summary>The model hides for two frames while the pooled vehicle settles at its spawn, then follows it.</summary>
    public virtual IEnumerator OnSpawn()
    {
        if (linked_model_root)
            linked_model_root!.SetActiveRecursively(false);
        yield return Wait.NextFrame;
        yield return Wait.NextFrame;
        if (!linked_model_root)
            yield break;
        linked_model_root!.Transform.Position = Transform.Position;
        linked_model_root.Transform.Rotation = Transform.Rotation;
        linked_model_root.SetActiveRecursively(true);
    }

    public virtual void OnDestroyMy()
    {
        var j = linked_model_root ? linked_model_root!.GetComponent<Joint>() : null;
        if (!j)
            return;
        j!.BreakForce = 0f;
        j.BreakTorque = 0f;
    }

    /// <summary>A development aid: puts the vehicle 2 above the ground under the touch.</summary>
    public virtual void UpdateWobo()
    {
        var cam = camera_movement.s_camera;
        if (!cam)
            return;
        var touch = PlatformUtils.GetMovingTouchPos();
        touch.x = Mathf.Clamp(touch.x, player_controller.s_min_touch_pos_x, player_controller.s_max_touch_pos_x);
        touch.y = Mathf.Clamp(touch.y, 0f, player_controller.s_max_touch_pos_y);
        var ray = cam!.ScreenPointToRay(touch);
        if (Physics.Raycast(ray, out var hit, 1000f, s_ground_layer_mask + 1))
            Transform.Position = hit.Point + new Vector3(0f, 2f, 0f);
    }
}
