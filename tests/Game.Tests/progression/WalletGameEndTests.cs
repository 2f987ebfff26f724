/*
 * Plays one game on device A, ends it through GameFinishedInternal and follows the balances to
 * device B. The path is memory, then A's device copy, then the shared cloud row, then B's wallet,
 * and each stage is checked before the next. CloudDevices supplies both devices and the row. The
 * order of the steps matters: the shots are limited before the game ends, and B starts only after
 * A has synced and closed.
 */
using Game.Tests.cloud;

namespace Game.Tests.Progression;

/// <summary>
/// A game ended through the save path with a playing event, on one device of a shared cloud: the
/// lifetime statistics, the wallet with its set-aside shots and the game's stars as experience are
/// saved, and a second device reads the same balances from the cloud row.
/// </summary>
public sealed class WalletGameEndTests : IDisposable
{
    private readonly CloudDevices m_devices = new();

    public void Dispose() => m_devices.Dispose();

    private static PlayerInventory AddWallet() => new SceneObject("PlayerInventory").AddComponent<PlayerInventory>();

    [Fact]
    public void The_game_end_saves_statistics_restored_shots_and_experience_and_a_second_device_reads_the_same_balances()
    {
        using (var a = m_devices.Launch("A"))
        {
            var wallet = AddWallet();
            // The player saves the wallet at the game's end.
            new SceneObject("player").AddComponent<player_controller>();
            a.Host.RunFrames(1);
            a.Sync();
            // No player is signed in while the game runs and ends; the identity is put back only
            // right before the second sync.
            GlobalEx.player = null;
            var e = new SceneObject("event").AddComponent<AchievementEx>(x => x.identifier = "D_1_D1");
            // The part allows 2 special shots. The wallet gets 5, so preparing the event leaves 2
            // in use and sets 3 aside.
            var part = new SceneObject("part").AddComponent<MissionPartData>(d => d.special_weapon = 2);
            e.mission_part_list = [part];
            Achievements.s_event_playing = e;
            PlayerInventory.OnGameStarted();
            wallet.AddAmmo(eAmmoType.SW_SUPER_CANNON_ammo, 5);
            wallet.PrepareEventMaxAmmo();
            Assert.Equal(2, wallet.GetAmmo(eAmmoType.SW_SUPER_CANNON_ammo));

            Stats.ClearLevelStats();
            Stats.StatsEnemySpawned(eEnemyType.TANK);
            Stats.StatsEnemyKilled(eEnemyType.TANK);
            Stats.StatsEnemyKilled(eEnemyType.STARS);
            Stats.StatsEnemyKilled(eEnemyType.STARS);
            PlayerInventory.AddCoinsInGame(300);
            PlayerInventory.AddGems(4);

            globals.GameFinishedInternal(GameFinishedReason.GFR_GAME_OVER);

            // The 3 shots set aside are back and none is still held, so the event's limit does not
            // cost the player ammunition.
            Assert.Equal(5, wallet.GetAmmo(eAmmoType.SW_SUPER_CANNON_ammo));
            Assert.Equal(0, wallet.GetEventClampedAmmo(eAmmoType.SW_SUPER_CANNON_ammo));
            // Experience starts at 1 and each of the two stars adds 1/80.
            Assert.Equal(1f + 2f / 80f, SecurePrefs.GetFloat(PlayerInventory.c_key_player_xp));
            // A separate list read from the device shows that the values were really written; the
            // live store would answer from memory.
            var device = new CloudList(tempList: false);
            device.LoadItemsFromDevice(false);
            Assert.Equal(1, device.GetInt("stats_killedg27"));
            Assert.Equal(300, device.GetInt(CloudPrefsKey.player_coins));
            Assert.Equal(5, device.GetInt("plane_v10_SW_SUPER_CANNON_ammo"));
            GlobalEx.player = new SocialPlayerInfo { ID = "player-1" };
            a.Sync();
        }

        var row = m_devices.Row()!;
        Assert.Equal(300L, row["player_coins"]);
        // B starts with nothing of its own from the game, so the balances below can come only from
        // the row.
        using var b = m_devices.Launch("B");
        AddWallet();
        b.Host.RunFrames(1);
        Assert.True(b.Sync(), "the second device merges the first one's row");

        Assert.Equal(300, PlayerInventory.GetCoins());
        // The 5 gems a wallet starts with plus the 4 added on A; the start amount is not counted
        // twice by the merge.
        Assert.Equal(5 + 4, PlayerInventory.GetGems());
        Assert.Equal(1, PlayerInventory.GetEventPoints());
        Assert.Equal(5, PlayerInventory.s_instance!.GetAmmo(eAmmoType.SW_SUPER_CANNON_ammo));
        Assert.Equal(1, Stats.GetGlobalStats().GetValue(eEnemyType.GROUND_ENEMY));
    }
}
