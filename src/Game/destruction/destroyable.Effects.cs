/*
 * Switches a destroyable's vulnerability across its object tree, runs its timed protection, and
 * drives its material effects: the fade-in after a spawn, the burn-away by damage and the push
 * from a blast. The switches and timers work on m_vulnerable, which OnDamage tests, while the
 * fade-in holds m_inside_spawn_material_change so that hits are dropped until it ends. The fade-in
 * overwrites materials that SetDefaultMaterial and SetDefaultShadowMaterial put back from the
 * shared ones captured in Awake, so Awake has to run first. PrefabInit settles a template's
 * renderers, and InternalInit copies lightmap data from template to clone by list position.
 */
using System.Collections;
using Engine;

namespace Game;

public partial class destroyable
{
    private static readonly MessageId s_vulnerable_internal = MessageId.Of("OnSetVulnerableRecursiveInternal");
    private static readonly MessageId s_invulnerable_internal = MessageId.Of("OnSetInvulnerableRecursiveInternal");
    private static readonly MessageId s_activate_internal = MessageId.Of("OnActivateRecursiveInternal");
    private static readonly MessageId s_deactivate_internal = MessageId.Of("OnDeactivateRecursiveInternal");

    public ExplosionBase? explosion_spawn;
    public Renderer? shadow_renderer;
    public eBonusType bonus_type = eBonusType.BONUS_NONE;

    /// <summary>
    /// Captured from shadow_renderer in Awake; the fade-in takes its alpha as the target value.
    /// </summary>
    protected Material? m_shared_shadow_material;
    protected ExplosionVolumetric? m_last_explosion_volumetric;

    /// <summary>
    /// A destroyed object ignores the switch, so a timer that ends late cannot make a wreck
    /// vulnerable again. The own flag changes first, then the broadcast passes the change on.
    /// </summary>
    public virtual void OnSetVulnerableRecursive()
    {
        if (m_destroyed)
            return;
        m_vulnerable = true;
        SceneObject.BroadcastMessage(s_vulnerable_internal);
    }

    public virtual void OnSetInvulnerableRecursive()
    {
        if (m_destroyed)
            return;
        m_vulnerable = false;
        // OnDamage ignores hits from here on, so the HUD entry goes; a later counted hit can add
        // it again.
        GuiHud.RemoveEnemyHealthHud(this);
        SceneObject.BroadcastMessage(s_invulnerable_internal);
    }

    public virtual void OnActivateRecursive()
    {
        if (m_destroyed)
            return;
        m_vulnerable = true;
        SceneObject.BroadcastMessage(s_activate_internal);
    }

    public virtual void OnDeactivateRecursive()
    {
        if (m_destroyed)
            return;
        m_vulnerable = false;
        GuiHud.RemoveEnemyHealthHud(this);
        SceneObject.BroadcastMessage(s_deactivate_internal);
    }

    protected override void OnEnable()
    {
        if (undestroyable_time != 0f)
        {
            m_inside_undestroyable_routine = false;
            WaitUndestroyableTimeDefault();
        }
        if (invulnerable_time != 0f)
        {
            // A flag left set would make WaitInvulnerableTimeCR end at once, so it is cleared
            // before the start.
            m_inside_invulnerable_routine = false;
            WaitInvulnerableTimeDefault();
        }
    }

    public virtual void WaitUndestroyableTimeDefault() => StartRoutine("WaitUndestroyableTimeCR", undestroyable_time);

    public virtual void WaitInvulnerableTimeDefault() => StartRoutine("WaitInvulnerableTimeCR", invulnerable_time);

    /// <summary>The undestroyable-time hook; it waits out its time and changes nothing yet.</summary>
    public virtual IEnumerator WaitUndestroyableTimeCR(float _undestroyable_time)
    {
        yield break;
    }

    /// <summary>Invulnerable for that many seconds, then vulnerable again.</summary>
    public virtual IEnumerator WaitInvulnerableTimeCR(float _invulnerable_time)
    {
        // A second start during the wait ends here and does not lengthen the protection: with 2 s
        // running, a start at 1.5 s still lets it end at 2 s.
        if (m_inside_invulnerable_routine)
            yield break;
        m_inside_invulnerable_routine = true;
        OnSetInvulnerableRecursive();
        yield return new WaitSeconds(_invulnerable_time);
        // Does nothing if the object was destroyed during the wait; the flag below is cleared
        // either way.
        OnSetVulnerableRecursive();
        m_inside_invulnerable_routine = false;
    }

    public virtual void SetUndestroyableTimeFromAttack(float _set_undestroyable_time)
    {
        if (m_inside_undestroyable_routine)
        {
            StopRoutine("WaitUndestroyableTimeCR");
            m_inside_undestroyable_routine = false;
        }
        // A positive time from the attack wins. Zero or less falls back to undestroyable_time, and
        // if that is not positive either, no routine starts.
        if (_set_undestroyable_time > 0f)
            StartRoutine("WaitUndestroyableTimeCR", _set_undestroyable_time);
        else if (undestroyable_time > 0f)
            StartRoutine("WaitUndestroyableTimeCR", undestroyable_time);
    }

    public virtual void SetDefaultShadowMaterial()
    {
        if (shadow_renderer)
            shadow_renderer!.SharedMaterial = m_shared_shadow_material;
    }

    /// <summary>Starts the wave's appear effect; the fade-in needs a spawn material.</summary>
    public virtual void PlayEnterEffect(eAppearEffect _enter_effect)
    {
        if (_enter_effect == eAppearEffect.AE_ALPHA_FADE && material_spawn)
            StartRoutine(DoAlphaFadeIn(3f));
    }

    /// <summary>The fade-in after a spawn; hits and player contact are ignored while it runs.</summary>
    public virtual IEnumerator DoAlphaFadeIn(float _fadein_time)
    {
        if (!material_spawn)
            yield break;
        float timer = _fadein_time;
        m_inside_spawn_material_change = true;
        if (mesh_renderer)
            mesh_renderer!.SharedMaterial = material_spawn;
        SetListMaterial(material_spawn);
        if (explosion_spawn)
        {
            explosion_spawn!.SceneObject.SetActiveRecursively(true);
            explosion_spawn.OnExplosionSelf();
        }
        while (true)
        {
            // Tested before the division below, so a fade time of zero or less restores the
            // defaults at once and never divides by zero. In a normal run the step with f = 0 is
            // shown for a frame before the restore.
            if (timer <= 0f)
            {
                SetDefaultMaterial();
                SetDefaultShadowMaterial();
                if (explosion_spawn)
                    explosion_spawn!.SceneObject.SetActiveRecursively(false);
                m_inside_spawn_material_change = false;
                yield break;
            }
            timer = Mathf.Max(0f, timer - Time.DeltaTime);
            // Runs from 1 down to 0. With 1.5 s left of 3 s it is 0.5, which gives a _Cutoff of
            // 0.5 and a _Fire_Cutoff of (0.5 - 0.1) * 1.1 = 0.44; the second reaches 0 already at
            // f = 0.1.
            float f = timer / _fadein_time;
            var m = mesh_renderer ? mesh_renderer!.Material : null;
            if (m != null)
            {
                m.SetFloat("_Cutoff", f);
                m.SetFloat("_Fire_Cutoff", Mathf.Clamp01((f - 0.1f) * 1.1f));
                // The listed parts take the main renderer's material, so the cutoffs are written
                // once for all of them.
                SetListMaterial(m);
            }
            if (shadow_renderer && m_shared_shadow_material)
            {
                var sm = shadow_renderer!.Material;
                if (sm != null)
                {
                    var c = sm.Color;
                    // The shadow grows as f falls: at f = 0.5 a shared alpha of 0.6 gives 0.3.
                    c.a = (1f - f) * m_shared_shadow_material!.Color.a;
                    sm.Color = c;
                }
            }
            yield return null;
        }
    }

    public bool IsFadingIn => m_inside_spawn_material_change;

    /// <summary>An area blast is about to deal its damage: remembered, or it pushes the body at once.</summary>
    public virtual void OnSetExplosion(ExplosionVolumetric _expl_volumetric)
    {
        if (physic_use_speed || alpha_decline_tent)
        {
            m_last_explosion_volumetric = _expl_volumetric;
            return;
        }
        var body = GetComponent<Rigidbody>();
        // The force gets four times the blast's explosion_radius as its reach, so a radius of 5
        // becomes 20.
        if (body && _expl_volumetric)
            body!.AddExplosionForce(100f, _expl_volumetric.Transform.Position, 4f * _expl_volumetric.explosion_radius, 2f * physic_explosion_upwards);
    }

    public virtual void OnSetExplosion2(ExplosionVolumetric _expl_volumetric) => OnSetExplosion(_expl_volumetric);

    /// <summary>Burns the object away as it loses health.</summary>
    public virtual void AlphaDeclineByDamage(float _damage)
    {
        if (!mesh_renderer || m_start_health <= 0f)
            return;
        var m = mesh_renderer!.Material;
        if (m == null)
            return;
        var freeze = RenderSettingsMy.GetFreezeShader();
        // The swap happens once: later hits find the shader in place and do not reset the cutoff.
        if (freeze && !ReferenceEquals(m.Shader, freeze))
        {
            m.Shader = freeze!;
            m.SetFloat("_Cutoff", 0f);
        }
        // The lost share comes from m_health, which OnDamage lowers before calling this; _damage
        // itself is not read. Squaring keeps early hits faint: 50 of 100 health left gives 0.25,
        // 10 left gives 0.81.
        float c = Mathf.Clamp01(1f - m_health / m_start_health);
        m.SetFloat("_Cutoff", Mathf.Min(1f, c * c));
        SetListMaterial(m);
    }

    /// <summary>Set-up of a pool's template: one main renderer and a list without empty slots.</summary>
    public virtual void PrefabInit()
    {
        var list = mesh_renderer_list;
        if (mesh_renderer == null)
        {
            if (list != null && list.Length > 0)
            {
                for (int i = 0; i < list.Length; i++)
                {
                    if (list[i])
                    {
                        mesh_renderer = list[i];
                        // Emptied so that no renderer is both the main one and a listed one. With
                        // no main renderer, a list of empty, A, B makes A the main one and is
                        // packed to just B below.
                        list[i] = null;
                        break;
                    }
                }
            }
            else
            {
                mesh_renderer = GetComponent<Renderer>();
            }
        }
        if (list != null && Array.IndexOf(list, null) >= 0)
        {
            int n = 0;
            for (int i = 0; i < list.Length; i++)
                if (list[i])
                    n++;
            var packed = new Renderer?[n];
            n = 0;
            for (int i = 0; i < list.Length; i++)
                if (list[i])
                    packed[n++] = list[i];
            mesh_renderer_list = packed;
        }
        // The main renderer may have been chosen only just now, so the material that
        // SetDefaultMaterial restores is read again.
        if (mesh_renderer)
            m_shared_material = mesh_renderer!.SharedMaterial;
    }

    /// <summary>A clone of a pool's template takes the template's baked lighting.</summary>
    public virtual void InternalInit(destroyable _orig_destroyable)
    {
        if (!_orig_destroyable)
            return;
        CopyLightmap(_orig_destroyable.mesh_renderer, mesh_renderer);
        var mine = mesh_renderer_list;
        var theirs = _orig_destroyable.mesh_renderer_list;
        // Parts are paired by index, so lists of different length are left alone; the main
        // renderer has its copy by then.
        if (mine == null || mine.Length == 0 || theirs == null || theirs.Length != mine.Length)
            return;
        for (int i = 0; i < mine.Length; i++)
            CopyLightmap(theirs[i], mine[i]);
    }

    private static void CopyLightmap(Renderer? _from, Renderer? _to)
    {
        // Only indices from 0 to 100 are copied; otherwise the target keeps both its index and its
        // scale offset.
        if (!_from || !_to || _from!.LightmapIndex < 0 || _from.LightmapIndex > 100)
            return;
        _to!.LightmapIndex = _from.LightmapIndex;
        _to.LightmapScaleOffset = _from.LightmapScaleOffset;
    }
}
