using Engine;

namespace Game;

/// <summary>The drop decision: what a request becomes under the budget, and where the drop appears.</summary>
public partial class BonusManager
{
    /// <summary>Upper draw index of the air coin table by the coins left (200, 100, 50, else).</summary>
    private static int AirUpperIndex(int c) => c >= 200 ? 7 : c >= 100 ? 6 : c >= 50 ? 4 : 2;

    private static int GroundUpperIndex(int c) => c >= 100 ? 5 : c >= 50 ? 4 : 2;

    /// <summary>
    /// Decides what a drop request becomes and emits it. Nothing happens while drops are disabled, and a
    /// request the drop renderer has no room for leaves the budget untouched.
    /// </summary>
    public virtual void SpawnBonus(eBonusType bonus_type, Vector3 spawn_pos, bool ground_bonus, bool ignore_coins_cnt)
    {
        if (!m_spawn_enabled || bonus_type == eBonusType.BONUS_NONE)
            return;
        // The budget is spent only on a drop that can be shown: a full renderer would lose it.
        var particler = BonusParticler.s_instance;
        if (!particler || !particler!.HasRoom())
            return;
        var k = Decide(bonus_type, ground_bonus, ignore_coins_cnt);
        if (k == eBonusType.BONUS_NONE)
            return;
        var pos = PlaceOnFlightPlane(spawn_pos);
        particler.EmitBonusParticle(k, pos);
        if (k != eBonusType.BONUS_POINTS && !ignore_coins_cnt)
        {
            float ox = Rand.Range(-2f, 2f), oz = Rand.Range(-2f, 2f);
            ox = ox <= 0f ? ox - 4f : ox + 4f;
            oz = oz <= 0f ? oz - 4f : oz + 4f;
            particler.EmitBonusParticle(eBonusType.BONUS_POINTS, pos + new Vector3(ox, 0f, oz));
        }
    }

    /// <summary>The kind a request drops as, with the budget taken for it.</summary>
    protected eBonusType Decide(eBonusType bonus_type, bool ground_bonus, bool ignore_coins_cnt)
    {
        int nominal = CoinValue(bonus_type);
        if (bonus_type >= eBonusType.BONUS_GROUND_COIN_10 && bonus_type <= eBonusType.BONUS_GROUND_COIN_200 && ground_coins_cnt > 10)
        {
            var tier = CoinTier(Mathf.Min(ground_coins_cnt, nominal));
            ground_coins_cnt -= CoinValue(tier);
            return tier;
        }
        if (bonus_type >= eBonusType.BONUS_COIN_10 && bonus_type <= eBonusType.BONUS_COIN_200 && (coins_cnt > 10 || ignore_coins_cnt))
        {
            var tier = CoinTier(ignore_coins_cnt ? nominal : Mathf.Min(coins_cnt, nominal));
            if (!ignore_coins_cnt)
                coins_cnt -= CoinValue(tier);
            return tier;
        }
        var k = bonus_type == eBonusType.BONUS_GEM ? eBonusType.BONUS_GEM : ignore_coins_cnt ? bonus_type : eBonusType.BONUS_RANDOM;
        if (k != eBonusType.BONUS_RANDOM)
            return k;
        float r = RemainingDistance();
        if (ground_bonus)
        {
            if (ground_coins_cnt <= 10 || !IsDue(ground_coins_cnt, m_ground_coins_spawn_dist, r))
                return eBonusType.BONUS_POINTS;
            return DrawCoins(ref ground_coins_cnt, m_ground_coins_spawn_dist, r, false);
        }
        var player = player_controller.s_instance;
        bool special = m_special_health_spawn_cnt != -1;
        if (health_cnt != 0 && m_spawned_cnt < 2 && player
            && (special ? m_special_health_spawn_cnt > 0 && player!.health < 51f : player!.health < 76f)
            && IsDue(health_cnt, m_health_spawn_dist, r) && !IsSpawned(eBonusType.BONUS_HEALTH))
        {
            if (special)
                m_special_health_spawn_cnt--;
            else
                health_cnt--;
            m_spawned_cnt = 2;
            return eBonusType.BONUS_HEALTH;
        }
        if (weapon_cnt != 0 && m_spawned_cnt <= 2 && player && player!.GetFirepowerUpgrade() < player.GetMaxFirepowerUpgrade()
            && IsDue(weapon_cnt, m_weapon_spawn_dist, r) && !IsSpawned(eBonusType.BONUS_WEAPON))
            return CatchUp(ref weapon_cnt, ref m_weapon_missed_cnt, m_weapon_spawn_dist, r, eBonusType.BONUS_WEAPON);
        if (side_planes_cnt != 0 && m_spawned_cnt <= 2 && player && player!.GetSidePlaneUpgrade() < player.GetMaxSidePlaneUpgrade()
            && IsDue(side_planes_cnt, m_side_planes_spawn_dist, r) && !IsSpawned(eBonusType.BONUS_SIDE_PLANES))
            return CatchUp(ref side_planes_cnt, ref m_side_planes_missed_cnt, m_side_planes_spawn_dist, r, eBonusType.BONUS_SIDE_PLANES);
        if (life_cnt != 0 && m_spawned_cnt < 2 && player && player!.lifes_cnt < player_controller.s_max_lifes_cnt
            && IsDue(life_cnt, m_life_spawn_dist, r) && !IsSpawned(eBonusType.BONUS_LIFE))
        {
            m_spawned_cnt = 2;
            life_cnt--;
            return eBonusType.BONUS_LIFE;
        }
        if (coins_cnt > 10 && IsDue(coins_cnt, m_coins_spawn_dist, r))
        {
            var coins = DrawCoins(ref coins_cnt, m_coins_spawn_dist, r, true);
            CountDown();
            return coins;
        }
        CountDown();
        return eBonusType.BONUS_POINTS;
    }

    /// <summary>Counts the drops the player fell more than one spacing behind as missed, then drops the next one due.</summary>
    private eBonusType CatchUp(ref int count, ref int missed, float spacing, float r, eBonusType kind)
    {
        int n = count;
        while (n > 0 && n * spacing - r > spacing)
        {
            count = n - 1;
            missed++;
            n--;
        }
        if (n > 0)
        {
            count = n - 1;
            m_spawned_cnt = 1;
            return kind;
        }
        CountDown();
        return eBonusType.BONUS_POINTS;
    }

    private void CountDown()
    {
        if (m_spawned_cnt > 0)
            m_spawned_cnt--;
    }

    /// <summary>A kind with count n and spacing s is due when fewer than n spacings remain.</summary>
    private static bool IsDue(int n, float s, float r) => r < n * s;

    private static bool IsSpawned(eBonusType kind) => BonusParticler.s_instance is { } p && p && p.IsBonusTypeSpawned(kind);

    /// <summary>A coin tier drawn from the budget; the farther behind schedule, the bigger the least tier.</summary>
    protected eBonusType DrawCoins(ref int c, float s, float r, bool air)
    {
        int behind = r > 0f && s != 0f ? (int)((c * s - r) / s) : 0;
        int capped = Mathf.Min(201, c);
        int upper = air ? AirUpperIndex(capped) : GroundUpperIndex(capped);
        int lower = behind >= 200 ? 7 : behind >= 100 ? 6 : behind >= 50 ? 4 : 0;
        if (m_special_health_spawn_cnt != -1)
        {
            upper = Mathf.Min(upper, 4);
            lower = 0;
        }
        int x = Rand.Range(lower, Mathf.Max(lower, upper) + 1);
        var tier = x >= 7 ? eBonusType.BONUS_COIN_200 : x >= 5 ? eBonusType.BONUS_COIN_100 : x >= 3 ? eBonusType.BONUS_COIN_50 : eBonusType.BONUS_COIN_10;
        c -= CoinValue(tier);
        return tier;
    }

    /// <summary>The largest air coin tier not above the amount.</summary>
    private static eBonusType CoinTier(int amount) =>
        amount >= 200 ? eBonusType.BONUS_COIN_200 : amount >= 100 ? eBonusType.BONUS_COIN_100 : amount >= 50 ? eBonusType.BONUS_COIN_50 : eBonusType.BONUS_COIN_10;

    /// <summary>Nominal coins of an air or ground coin kind; 0 for other kinds.</summary>
    private static int CoinValue(eBonusType kind) => kind switch
    {
        eBonusType.BONUS_COIN_10 or eBonusType.BONUS_GROUND_COIN_10 => 10,
        eBonusType.BONUS_COIN_50 or eBonusType.BONUS_GROUND_COIN_50 => 50,
        eBonusType.BONUS_COIN_100 or eBonusType.BONUS_GROUND_COIN_100 => 100,
        eBonusType.BONUS_COIN_200 or eBonusType.BONUS_GROUND_COIN_200 => 200,
        _ => 0,
    };

    /// <summary>
    /// The drop's place: the request's screen point kept inside the screen's margins, on the player's
    /// flight plane; without a hit, 20 ahead of the player.
    /// </summary>
    protected static Vector3 PlaceOnFlightPlane(Vector3 spawn_pos)
    {
        var cam = camera_movement.s_camera;
        if (!cam)
            return spawn_pos;
        var vp = cam!.WorldToViewportPoint(spawn_pos);
        vp.x = Mathf.Clamp(vp.x, 0.1f, 0.9f);
        vp.y = Mathf.Clamp(vp.y + 0.035f, 0.2f, 0.9f);
        var ray = cam.ViewportPointToRay(vp);
        if (player_controller.s_player_plane.Raycast(ray, out float enter))
            return ray.GetPoint(enter);
        return player_controller.s_player_pos + FlatForward(cam) * 20f;
    }

    /// <summary>The camera's forward direction flattened to the horizontal plane.</summary>
    protected static Vector3 FlatForward(Camera cam)
    {
        var f = cam.Transform.Forward;
        return new Vector3(f.x, 0f, f.z).normalized;
    }
}
