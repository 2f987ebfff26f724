namespace Game.Tests.Enemies;

/// <summary>The parts of one unit: the root with its registry component and the moving child.</summary>
public sealed record UnitParts(SceneObject Root, EnemyInfo Info, SceneObject Child, ai_controller_spline Ai, SplineControllerEx Path, destroyable Health, Animation Anim);

/// <summary>A path controller that notes each step in a shared journal.</summary>
public sealed class JournalPath : SplineControllerEx
{
    public List<string>? Journal;

    public override void UpdateInternal()
    {
        Journal?.Add("path " + SceneObject.Transform.Parent!.Name);
        base.UpdateInternal();
    }
}

/// <summary>A unit controller that notes each step and can give its unit back during it.</summary>
public sealed class JournalAi : ai_controller_spline
{
    public List<string>? Journal;
    public bool GiveBackInStep;

    public override void LateUpdateInternal()
    {
        Journal?.Add("unit " + SceneObject.Transform.Parent!.Name);
        base.LateUpdateInternal();
        if (GiveBackInStep)
        {
            GiveBackInStep = false;
            GetEnemyInfo()!.DeactivateEnemy();
        }
    }
}

/// <summary>A turret that counts what its unit tells it.</summary>
public sealed class CountingTurret : turret_controller
{
    public int Spawns;
    public int Steps;
    public float ActivationDelay;

    public override void OnSpawn() => Spawns++;

    public override void UpdateInternal() => Steps++;

    public override void SetActivationDelay(float _delay) => ActivationDelay = _delay;
}

public static class UnitBuilder
{
    /// <summary>
    /// A unit as a level holds it: a scene object (or, with <paramref name="template"/>, a live template
    /// that lies in no scene) whose child carries the path, the behaviour, the health and the clip player.
    /// </summary>
    public static UnitParts Build(string name, int cnt = 10, bool plane = true, int layer = Layers.ENEMY,
        bool template = false, bool journal = false, Action<SceneObject>? child_extra = null,
        eEnemyType kind = eEnemyType.AIRPLANE, bool live_template = true)
    {
        var root = template ? (live_template ? SceneObject.CreateLiveTemplate(name) : SceneObject.CreateTemplate(name, false))
            : new SceneObject(name, false);
        var child = template ? SceneObject.CreateTemplate("plane") : new SceneObject("plane");
        child.Layer = layer;
        child.Transform.SetParent(root.Transform, false);
        var anim = child.AddComponent<Animation>(a => a.PlayAutomatically = false);
        var health = child.AddComponent<destroyable>(d => d.is_plane = plane);
        SplineControllerEx path = journal ? child.AddComponent<JournalPath>() : child.AddComponent<SplineControllerEx>();
        ai_controller_spline ai = journal ? child.AddComponent<JournalAi>() : child.AddComponent<ai_controller_spline>();
        child_extra?.Invoke(child);
        var info = root.AddComponent<EnemyInfo>(e =>
        {
            e.enemy_cnt = cnt;
            e.enemy_type = kind;
            e.child_obj = child;
        });
        if (!template)
            root.SetActive(true);
        return new UnitParts(root, info, child, ai, path, health, anim);
    }

    /// <summary>The parts of a unit handed out by a pool.</summary>
    public static UnitParts Parts(EnemyInfo e) =>
        new(e.SceneObject, e, e.child_obj!, e.m_ai_controller_spline!, e.m_spline_controller!, e.m_child_destroyable!, e.m_child_animation!);
}
