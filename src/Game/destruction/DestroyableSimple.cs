using Engine;

namespace Game;

/// <summary>
/// A building without health: the first damage that reaches it swaps in its destroyed counterpart,
/// hands that the damage and the blast that caused it, and counts the building for the house coin bonus.
/// </summary>
public class DestroyableSimple : Behaviour
{
    /// <summary>Layer of the house structures; a collapsing root there counts as a house kill.</summary>
    public const int HOUSE = 16;

    public SceneObject? destroyed_object;
    public ExplosionVolumetric? m_last_volumetric_explosion;

    /// <summary>While false, simple buildings ignore damage.</summary>
    public static bool s_buildings_destroyable = true;

    /// <summary>The blast that announced itself just before the damage it comes with.</summary>
    public virtual void OnSetExplosion(ExplosionVolumetric _explosion_volumetric) => m_last_volumetric_explosion = _explosion_volumetric;

    public virtual void OnDamage(float _damage)
    {
        // An announcement belongs to the one damage that follows it: kept longer, a refused
        // crashing-plane blast would refuse every later shot, and an old blast would reach a later wreck.
        var blast = TakeAnnouncedBlast();
        if (!destroyed_object || !s_buildings_destroyable || IsCrashingPlaneBlast(blast))
            return;
        Destroy(_damage, blast);
    }

    /// <summary>The remembered blast, forgotten as it is taken.</summary>
    protected virtual ExplosionVolumetric? TakeAnnouncedBlast()
    {
        var blast = m_last_volumetric_explosion;
        m_last_volumetric_explosion = null;
        return blast;
    }

    /// <summary>A crashing plane's blast destroys no building in levels that allow its debris no buildings.</summary>
    protected static bool IsCrashingPlaneBlast(ExplosionVolumetric? blast) =>
        globals.s_plane_fall_building_part_cnt == 0 && blast && blast!.SceneObject.Layer == destroyable.ENEMY_DEBRIS;

    /// <summary>The swap to the destroyed building, which then gets the blast and the damage.</summary>
    protected void Destroy(float _damage, ExplosionVolumetric? blast)
    {
        SceneObject.SetActive(false);
        var root = destroyed_object!.GetComponent<FallingBuildingRoot>();
        if (root)
            PrepareRoot(root!);
        destroyed_object!.SetActive(true);
        SolveDynamicAttach();
        if (Stats.s_weapon_type == eSpecialWeaponType.SW_TAIL_GUNNER)
            blast = particle_damage_raycast.s_explosion_volumetric;
        if (blast)
            destroyed_object.SendMessage(GameMessages.OnSetExplosion, blast);
        destroyed_object.SendMessage(GameMessages.OnDamage, _damage);
        globals.s_house_bonus_cnt--;
        if (globals.s_house_bonus_cnt > 0)
            return;
        bonus.SpawnGroundBonus(eBonusType.BONUS_COIN, Transform.Position);
        globals.s_house_bonus_cnt = globals.s_house_bonus_freq;
    }

    private void PrepareRoot(FallingBuildingRoot template)
    {
        var root = template;
        if (template.runtime_clone)
        {
            var clone = Instantiate(template.SceneObject, Transform.Position, Transform.Rotation);
            clone.SetActive(false);
            destroyed_object = clone;
            clone.Transform.LocalScale = Transform.LocalScale;
            root = clone.GetComponent<FallingBuildingRoot>()!;
            if (root.base_object)
                clone.Transform.Position += Transform.Position - root.base_object!.Transform.Position;
        }
        root.OnPrepareColliders();
        var own = GetComponent<MeshRenderer>();
        if (!own)
            return;
        if (root.falling_parts != null)
        {
            for (int i = 0; i < root.falling_parts.Length; i++)
            {
                var part = root.falling_parts[i];
                if (part)
                    CopyLightmap(own!, part!.GetComponent<Renderer>());
            }
        }
        if (root.base_object)
            CopyLightmap(own!, root.base_object!.GetComponent<Renderer>());
        if (root != template && template.base_interiors != null && root.base_interiors != null)
        {
            int n = Math.Min(template.base_interiors.Length, root.base_interiors.Length);
            for (int i = 0; i < n; i++)
            {
                if (template.base_interiors[i])
                    CopyLightmap(template.base_interiors[i]!, root.base_interiors[i]);
            }
        }
    }

    private static void CopyLightmap(Renderer from, Renderer? to)
    {
        if (!to)
            return;
        to!.LightmapIndex = from.LightmapIndex;
        to.LightmapScaleOffset = from.LightmapScaleOffset;
    }

    public virtual void SolveDynamicAttach()
    {
    }

    public virtual eEnemyType GetEnemyType()
    {
        if (!destroyed_object)
            return eEnemyType.NONE;
        var root = destroyed_object!.GetComponent<FallingBuildingRoot>();
        if (!root)
            return eEnemyType.NONE;
        if (root!.enemy_type == eEnemyType.NONE && root.SceneObject.Layer == HOUSE)
            return eEnemyType.HOUSE;
        return root.enemy_type;
    }

    /// <summary>Makes buildings destroyable again.</summary>
    public static void ClearStaticData() => s_buildings_destroyable = true;
}
