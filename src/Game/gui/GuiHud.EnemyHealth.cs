using Engine;
using Engine.UI;

namespace Game;

public partial class GuiHud
{
    /// <summary>Bars over enemies sit this far above them, in viewport heights, unless the enemy sets its own offset.</summary>
    public const float DefaultEnemyHealthOffset = 0.05f;

    /// <summary>The sliver a bar keeps at 0 % health.</summary>
    public const float MinEnemyHealthValue = 0.02f;

    /// <summary>
    /// Makes the 50 bars once. The level's load asks for them (the HUD is still put away then), so their
    /// clones are not made in the level's first frame of play, where the HUD comes up.
    /// </summary>
    public void PrepareEnemyHealthBars()
    {
        if (m_enemy_health_hud.Length == 0)
            MakeEnemyHealthBars();
    }

    /// <summary>The 50 bars: clones of the template beside it, each hidden until an enemy claims it.</summary>
    private void MakeEnemyHealthBars()
    {
        if (!enemy_health_root)
            return;
        var template = enemy_health_root!;
        var parent = template.Transform.Parent;
        m_enemy_health_hud = new EnemyHealthHud[EnemyHealthHudCount];
        for (int i = 0; i < EnemyHealthHudCount; i++)
        {
            var bar = Instantiate(template, parent);
            bar.Transform.LocalPosition = template.Transform.LocalPosition;
            bar.Transform.LocalRotation = template.Transform.LocalRotation;
            bar.Transform.LocalScale = template.Transform.LocalScale;
            bar.SetActive(true);
            var record = new EnemyHealthHud
            {
                m_enemy_health_root = bar.Transform,
                m_enemy_health_slider = bar.GetComponentInChildren<UISlider>(true),
                m_enemy_health_label = bar.GetComponentInChildren<UILabel>(true),
            };
            if (record.m_enemy_health_label)
                record.m_enemy_health_label!.SceneObject.SetActive(false);
            bar.SetActive(false);
            m_enemy_health_hud[i] = record;
        }
    }

    /// <summary>The bar records; tests and the runner read them.</summary>
    public IReadOnlyList<EnemyHealthHud> EnemyHealthBars => m_enemy_health_hud;

    public static void AddEnemyHealthHud(destroyable? _destroyable)
    {
        if (s_instance)
            s_instance!.AddEnemyHealthHudInternal(_destroyable);
    }

    public static void RemoveEnemyHealthHud(destroyable? _destroyable)
    {
        if (s_instance)
            s_instance!.RemoveEnemyHealthHudInternal(_destroyable);
    }

    public static void ClearEnemyHealthHud()
    {
        if (s_instance)
            s_instance!.ClearEnemyHealthHudInternal();
    }

    /// <summary>Gives the destructible a free bar unless it has one; none are left when all 50 are taken.</summary>
    public virtual void AddEnemyHealthHudInternal(destroyable? d)
    {
        if (d is null)
            return;
        var bars = m_enemy_health_hud;
        for (int i = 0; i < bars.Length; i++)
            if (ReferenceEquals(bars[i].m_enemy_destroyable, d))
                return;
        for (int i = 0; i < bars.Length; i++)
        {
            if (bars[i].m_enemy_destroyable is not null)
                continue;
            bars[i].m_enemy_destroyable = d;
            // The after-frame step places and shows it.
            SetBarActive(bars[i], false);
            return;
        }
    }

    public virtual void RemoveEnemyHealthHudInternal(destroyable? d)
    {
        if (d is null)
            return;
        var bars = m_enemy_health_hud;
        for (int i = 0; i < bars.Length; i++)
        {
            if (!ReferenceEquals(bars[i].m_enemy_destroyable, d))
                continue;
            bars[i].m_enemy_destroyable = null;
            SetBarActive(bars[i], false);
            return;
        }
    }

    public virtual void ClearEnemyHealthHudInternal()
    {
        var bars = m_enemy_health_hud;
        for (int i = 0; i < bars.Length; i++)
        {
            bars[i].m_enemy_destroyable = null;
            SetBarActive(bars[i], false);
        }
    }

    private static void SetBarActive(EnemyHealthHud bar, bool active)
    {
        if (bar.m_enemy_health_root)
            bar.m_enemy_health_root!.SceneObject.SetActive(active);
    }

    protected override void LateUpdate() => LateUpdateInternal();

    /// <summary>After each frame: every claimed bar follows its enemy through the level and UI cameras; the finished hit flash goes away.</summary>
    public virtual void LateUpdateInternal()
    {
        var level_camera = camera_movement.s_camera;
        var ui_camera = m_ui_camera;
        if (ui_camera && level_camera)
        {
            var bars = m_enemy_health_hud;
            for (int i = 0; i < bars.Length; i++)
            {
                var bar = bars[i];
                var d = bar.m_enemy_destroyable;
                if (d is null)
                    continue;
                // A destructible destroyed without saying so keeps no bar.
                if (!d)
                {
                    bar.m_enemy_destroyable = null;
                    SetBarActive(bar, false);
                    continue;
                }
                var viewport = level_camera!.WorldToViewportPoint(d.Transform.Position);
                viewport.y += d.health_hud_offset != 0f ? d.health_hud_offset * 0.01f : DefaultEnemyHealthOffset;
                viewport.z = 0f;
                if (bar.m_enemy_health_root)
                    bar.m_enemy_health_root!.Position = ui_camera!.ViewportToWorldPoint(viewport);
                if (bar.m_enemy_health_slider)
                    bar.m_enemy_health_slider!.value = Mathf.Max(MinEnemyHealthValue, d.GetHealthPercentage());
                SetBarActive(bar, true);
            }
        }
        var flash = player_hit_tween;
        if (flash && flash!.SceneObject.ActiveSelf && flash.value == 0f)
            flash.SceneObject.SetActive(false);
    }
}
