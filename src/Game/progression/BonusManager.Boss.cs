using System.Collections;
using Engine;

namespace Game;

/// <summary>The boss's shower of drops and the firepower offered again after a revive.</summary>
public partial class BonusManager
{
    private static Vector3 OffsetPoint(Vector3 p) => p + new Vector3(Rand.Range(-15, 15), 0f, Rand.Range(-15, 15));

    /// <summary>Starts the multi-drop of a boss kind on the manager.</summary>
    public virtual void SpawnMultiBonus(eBonusType bonus_type, Vector3 spawn_pos) => StartRoutine(SpawnMultiBonusCR(bonus_type, spawn_pos));

    /// <summary>A gem or coins, the last firepower and side-plane drops still due, then a drop a frame.</summary>
    public virtual IEnumerator SpawnMultiBonusCR(eBonusType bonus_type, Vector3 spawn_pos)
    {
        bool big = bonus_type == eBonusType.BONUS_BOSS_10;
        if (big)
        {
            if (gem_percent_propability < 100)
                SpawnBonus(Rand.Range(0, 100) < gem_percent_propability ? eBonusType.BONUS_GEM : eBonusType.BONUS_COIN_200, spawn_pos, false, true);
            else
            {
                int gems = Mathf.Max(1, gem_percent_propability - 100);
                for (int i = 0; i < gems; i++)
                    SpawnBonus(eBonusType.BONUS_GEM, OffsetPoint(spawn_pos), false, true);
            }
            float r = RemainingDistance();
            var player = player_controller.s_instance;
            for (int n = weapon_cnt; n >= 1; n--)
            {
                if (n * m_weapon_spawn_dist - r <= m_weapon_spawn_dist && player && player!.GetFirepowerUpgrade() < player.GetMaxFirepowerUpgrade())
                    SpawnBonus(eBonusType.BONUS_WEAPON, OffsetPoint(spawn_pos), false, true);
                weapon_cnt--;
            }
            for (int n = side_planes_cnt; n >= 1; n--)
            {
                if (n * m_side_planes_spawn_dist - r <= m_side_planes_spawn_dist && player && player!.GetSidePlaneUpgrade() < player.GetMaxSidePlaneUpgrade())
                    SpawnBonus(eBonusType.BONUS_SIDE_PLANES, OffsetPoint(spawn_pos), false, true);
                side_planes_cnt--;
            }
        }
        else if (bonus_type == eBonusType.BONUS_BOSS_5)
            SpawnBonus(eBonusType.BONUS_COIN_200, spawn_pos, false, false);
        int count = big ? 7 : globals.IsArcade() ? 4 : 2;
        for (int i = 0; i < count; i++)
        {
            SpawnBonus(i % 2 == 0 ? eBonusType.BONUS_RANDOM : eBonusType.BONUS_COIN_50, OffsetPoint(spawn_pos), false, big);
            yield return null;
        }
    }

    /// <summary>
    /// The boss bonus: drops on again, at the sender or ahead of the camera, 200 score, the big boss
    /// shower, then drops off for the rest of the level.
    /// </summary>
    public virtual IEnumerator SpawnBossBonus(SceneObject? _sender)
    {
        m_spawn_enabled = true;
        Vector3 pos = Vector3.zero;
        if (_sender)
            pos = _sender!.Transform.Position;
        else if (ForwardPoint(out var ahead))
            pos = ahead;
        var player = player_controller.s_instance;
        if (player)
            player!.OnAddScore(200);
        yield return StartRoutine(SpawnMultiBonusCR(eBonusType.BONUS_BOSS_10, pos));
        m_spawn_enabled = false;
    }

    /// <summary>Where the camera's view meets the flight plane, 20 further along the flattened forward.</summary>
    private static bool ForwardPoint(out Vector3 point)
    {
        point = Vector3.zero;
        var cam = camera_movement.s_camera;
        if (!cam)
            return false;
        var t = cam!.Transform;
        var ray = new Ray(t.Position, t.Forward);
        if (!player_controller.s_player_plane.Raycast(ray, out float enter))
            return false;
        point = ray.GetPoint(enter) + FlatForward(cam) * 20f;
        return true;
    }

    /// <summary>After a revive, offers again one firepower and one side-plane drop the player missed or still has due.</summary>
    public virtual void SpawnReviveBonuses()
    {
        if (m_weapon_missed_cnt == 0 && weapon_cnt == 0 && m_side_planes_missed_cnt == 0 && side_planes_cnt == 0)
            return;
        if (!ForwardPoint(out var basePoint))
            return;
        float r = RemainingDistance();
        var player = player_controller.s_instance;
        int m = m_weapon_missed_cnt + weapon_cnt;
        if (m > 0 && r < m * m_weapon_spawn_dist && player && player!.GetFirepowerUpgrade() < player.GetMaxFirepowerUpgrade())
        {
            SpawnBonus(eBonusType.BONUS_WEAPON, OffsetPoint(basePoint), false, true);
            if (m_weapon_missed_cnt == 0)
                weapon_cnt--;
        }
        m_weapon_missed_cnt = 0;
        m = m_side_planes_missed_cnt + side_planes_cnt;
        if (m > 0 && r < m * m_side_planes_spawn_dist && player && player!.GetSidePlaneUpgrade() < player.GetMaxSidePlaneUpgrade())
        {
            SpawnBonus(eBonusType.BONUS_SIDE_PLANES, OffsetPoint(basePoint), false, true);
            if (m_side_planes_missed_cnt == 0)
                side_planes_cnt--;
        }
        m_side_planes_missed_cnt = 0;
    }
}
