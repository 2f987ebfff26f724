using Engine;

namespace Game;

/// <summary>
/// Hides its whole hierarchy when the scene starts; level data later plays the listed animations at a
/// set speed, once.
/// </summary>
public class AnimSpeedSet : Behaviour
{
    public Animation[] animation_list = [];
    public float anim_speed = 1f;

    private bool m_triggered;

    protected override void Start() => Transform.Root.SceneObject.SetActiveRecursively(false);

    public virtual void RunEvents()
    {
        if (m_triggered)
            return;
        m_triggered = true;
        var list = animation_list;
        if (list == null)
            return;
        for (int i = 0; i < list.Length; i++)
        {
            var anim = list[i];
            if (!anim)
                continue;
            anim.Play();
            foreach (var state in anim)
                state.Speed = anim_speed;
        }
    }
}
