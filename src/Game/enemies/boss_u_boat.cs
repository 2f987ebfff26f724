using System.Collections;
using Engine;

namespace Game;

/// <summary>The submarine boss: from its escape on, its turrets work only while it is surfaced.</summary>
public class boss_u_boat : Behaviour
{
    public turret_controller?[] turret_controller_list = [];
    public float activate_position_y = -120f;

    public const float Hysteresis = 1f;

    /// <summary>Every frame from now on: the turrets follow the first one's height, with a unit either way to spare.</summary>
    public virtual IEnumerator StartBossEscape()
    {
        while (true)
        {
            var first = turret_controller_list.Length > 0 ? turret_controller_list[0] : null;
            // Without a first turret there is no height to follow.
            if (first)
            {
                var obj = first!.SceneObject;
                float y = obj.Transform.Position.y;
                if (obj.ActiveSelf && y < activate_position_y - Hysteresis)
                    SetAll(false);
                else if (!obj.ActiveSelf && y > activate_position_y + Hysteresis)
                    SetAll(true);
            }
            yield return Wait.NextFrame;
        }
    }

    private void SetAll(bool _on)
    {
        for (int i = 0; i < turret_controller_list.Length; i++)
        {
            if (turret_controller_list[i])
                turret_controller_list[i]!.SceneObject.SetActive(_on);
        }
    }
}
