using Engine;

namespace Game;

/// <summary>
/// What the chain and the formation do alike with their links: make them from a template, switch them
/// on with their guns staggered, and share the escort's damage record among the links its level turns on.
/// </summary>
public static class WeaponChainLinks
{
    public static readonly MessageId SetShootDelayForChain = MessageId.Of("SetShootDelayForChain");
    public static readonly MessageId OnEnableShooting = MessageId.Of("OnEnableShooting");
    public static readonly MessageId OnDisableShooting = MessageId.Of("OnDisableShooting");

    /// <summary>
    /// Links copied from the template at the owner's position, parented to it; the template is switched
    /// off first, so the copies start switched off. The scene's links when there is no template or count.
    /// </summary>
    public static Transform?[]? CreateLinks(Behaviour owner, SceneObject? prefab, int count, Transform?[]? given)
    {
        if (!prefab || count <= 0)
            return given;
        prefab!.SetActive(false);
        var links = new Transform?[count];
        var own = owner.Transform;
        for (int i = 0; i < count; i++)
            links[i] = EngineObject.Instantiate(prefab, own.Position, Quaternion.identity, own).Transform;
        return links;
    }

    /// <summary>Switches link <paramref name="i"/> of <paramref name="count"/> on and, when the links shoot, starts its guns.</summary>
    public static void EnableLink(Transform link, int i, int count, bool shooting, bool one_shoot_per_cannon)
    {
        var so = link.SceneObject;
        so.SetActive(true);
        if (!shooting)
            return;
        // Each link's first shot waits its share of the interval, so the chain fires in a ripple.
        if (one_shoot_per_cannon)
            so.BroadcastMessage(SetShootDelayForChain, i / (float)count);
        so.BroadcastMessage(OnEnableShooting);
    }

    /// <summary>
    /// The highest link index (or mirrored pair) that the record's level turns on, −1 for none. A record
    /// without a top level counts as fully upgraded rather than dividing by it.
    /// </summary>
    public static int ActiveIndex(int count, int mirrored_cnt, DamageUpgradeInfo info)
    {
        if (info.upgrade < 0)
            return -1;
        float ratio = info.max_upgrade > 0 ? Mathf.Clamp01(info.upgrade / (float)info.max_upgrade) : 1f;
        int span = (mirrored_cnt > 0 ? count / 2 : count) - 1;
        // Halves go to the even neighbour.
        return Mathf.RoundToInt(span * ratio);
    }

    /// <summary>Switches on the links the record's level asks for and shares its damage among them.</summary>
    public static void SetSidesPlanesDamageInfo(Transform?[]? links, int mirrored_cnt, bool shooting, float super_damage_ratio,
        DamageUpgradeInfo info)
    {
        int count = links?.Length ?? 0;
        int a = ActiveIndex(count, mirrored_cnt, info);
        int last = mirrored_cnt > 0 ? 2 * a + 1 : a;
        if (a < 0)
            last = -1;
        for (int i = 0; i < count; i++)
        {
            if (links![i])
                links[i]!.SceneObject.SetActive(i <= last);
        }
        if (a < 0 || count == 0 || (!shooting && super_damage_ratio == 0f))
            return;
        float share = super_damage_ratio * info.damage / (last + 1);
        for (int i = 0; i < count; i++)
        {
            var link = links![i];
            if (!link || !link!.SceneObject.ActiveInHierarchy)
                continue;
            if (shooting)
                link.SceneObject.BroadcastMessage(OnEnableShooting);
            if (super_damage_ratio != 0f)
                link.SceneObject.BroadcastMessage(GameMessages.OnSetDamagePerSecond, share);
        }
    }

    /// <summary>Every link active in the hierarchy gets the whole value.</summary>
    public static void BroadcastDamagePerSecond(Transform?[]? links, float damage_per_second)
    {
        if (links is null)
            return;
        foreach (var link in links)
        {
            if (link && link!.SceneObject.ActiveInHierarchy)
                link.SceneObject.BroadcastMessage(GameMessages.OnSetDamagePerSecond, damage_per_second);
        }
    }

    /// <summary>Where the chain's object sits: on its anchor when it has one.</summary>
    public static void MoveOnto(Transform own, Transform? anchor)
    {
        if (anchor)
            own.SetPositionAndRotation(anchor!.Position, anchor.Rotation);
    }
}
