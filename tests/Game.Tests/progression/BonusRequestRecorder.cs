namespace Game.Tests;

/// <summary>A level bonus manager that records the single-drop requests it is asked to decide, and decides them as usual.</summary>
public sealed class BonusRequestRecorder : BonusManager
{
    public readonly List<(eBonusType Type, Vector3 Pos, bool Ground, bool IgnoreBudget)> Requests = [];

    public int Count => Requests.Count;

    public eBonusType LastType => Requests[^1].Type;

    public Vector3 LastPos => Requests[^1].Pos;

    /// <summary>Puts a recorder in the open scene as the level's bonus manager.</summary>
    public static BonusRequestRecorder Place() => new SceneObject("bonus_manager").AddComponent<BonusRequestRecorder>();

    /// <summary>Revives that asked for their drops.</summary>
    public int Revives;

    public override void SpawnReviveBonuses()
    {
        Revives++;
        base.SpawnReviveBonuses();
    }

    public override void SpawnBonus(eBonusType bonus_type, Vector3 spawn_pos, bool ground_bonus, bool ignore_coins_cnt)
    {
        Requests.Add((bonus_type, spawn_pos, ground_bonus, ignore_coins_cnt));
        base.SpawnBonus(bonus_type, spawn_pos, ground_bonus, ignore_coins_cnt);
    }
}
