using Engine;

namespace Game;

/// <summary>A blob shadow: after every frame's updates its object sits under the owner at a fixed height.</summary>
public class Shadow : Behaviour
{
    public Transform? shadow;

    /// <summary>Only its y is used: the shadow's height.</summary>
    public Vector3 shadow_pos;

    private Transform m_transform = null!;

    /// <summary>The last position a blob shadow was put at.</summary>
    public static Vector3 s_shadow_pos;

    protected override void Awake() => m_transform = Transform;

    /// <summary>A pooled owner comes back: the shadow follows again.</summary>
    public virtual void OnSpawn() => Enabled = true;

    protected override void LateUpdate()
    {
        if (!shadow)
            return;
        var p = m_transform.Position;
        p.y = shadow_pos.y;
        s_shadow_pos = p;
        shadow!.Position = p;
    }

    /// <summary>The owner dies: the shadow stops following and disappears.</summary>
    public virtual void OnDestroyMy()
    {
        Enabled = false;
        if (shadow)
            shadow!.SceneObject.SetActive(false);
    }

    public static void ClearStaticData() => s_shadow_pos = default;
}
