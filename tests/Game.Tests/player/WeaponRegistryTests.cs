/*
 * Covers the player's list of active weapons and what follows from it: exclusivity,
 * invulnerability, trigger contacts, and flying or resuming. Each test boots a level through
 * PlayerFixture, because the player exists only after Boot, then drives it through its own methods
 * and checks the queries. Bare weapons built here differ just in the two flags that the registry
 * counts. Gameplay type, control type and screen timeout are static state, so a test sets them
 * before the call that reads them.
 */
namespace Game.Tests;

public class WeaponRegistryTests : GameTest
{
    /// <summary>
    /// Sits on the obstacle beside its collider, so a rise in the count shows that the player's
    /// contact reached that object.
    /// </summary>
    private sealed class TriggerHealth : Behaviour
    {
        public int Entered;

        public void OnPlayerTriggerEnter() => Entered++;
    }

    private static PlayerSpecialWeapon Weapon(string name, bool exclusive = false, bool invulnerable = false) =>
        new SceneObject(name).AddComponent<PlayerSpecialWeapon>(w =>
        {
            w.exclusive = exclusive;
            w.player_invulnerable = invulnerable;
        });

    [Fact]
    public void RemovingTheMiddleMovesTheLastIntoItsPlaceAndCountsStayAboveZero()
    {
        var level = new PlayerFixture().Boot(Host);
        var player = level.Player!;
        var a = Weapon("a", exclusive: true);
        var b = Weapon("b", exclusive: true, invulnerable: true);
        var c = Weapon("c");
        player.ActivateWeapon(a);
        player.ActivateWeapon(b);
        player.ActivateWeapon(c);
        // The list goes from [a, b, c] to [a, c, null]. Only b was invulnerable, so that answer
        // turns false, while a still keeps the exclusive count at one.
        player.DeactivateWeapon(b);
        Assert.Same(a, player.GetActiveWeapons()[0]);
        Assert.Same(c, player.GetActiveWeapons()[1]);
        Assert.Null(player.GetActiveWeapons()[2]);
        Assert.True(player.IsSomeExclusiveWeaponActive());
        Assert.False(player.IsPlayerInvulnerable());
        // b has already left the list, so a second removal must change neither the entries nor the
        // counts.
        player.DeactivateWeapon(b);
        Assert.Equal(2, player.GetActiveWeaponsCnt());
        player.SetTemporalShieldActive(true);
        Assert.True(player.IsPlayerInvulnerable());
        player.ClearActiveWeapons();
        Assert.False(player.IsSomeExclusiveWeaponActive());
        Assert.False(player.IsTemporalShieldActive());
        Assert.False(player.IsWeaponActive(a));
    }

    [Fact]
    public void ATwentyFirstEntryIsIgnored()
    {
        var level = new PlayerFixture().Boot(Host);
        var player = level.Player!;
        for (int i = 0; i < 20; i++)
            player.ActivateWeapon(Weapon("w" + i));
        // Exclusive on purpose: had the refused weapon been counted without being listed, the
        // exclusivity check below would give it away.
        var extra = Weapon("extra", exclusive: true);
        player.ActivateWeapon(extra);
        Assert.Equal(20, player.GetActiveWeaponsCnt());
        Assert.False(player.IsWeaponActive(extra));
        Assert.False(player.IsSomeExclusiveWeaponActive());
        player.DeactivateWeapon(extra);
        Assert.Equal(20, player.GetActiveWeaponsCnt());
    }

    /// <summary>
    /// With gameplay 0, invulnerability alone swallows the contact and the temporal shield lets it
    /// be reported again; gameplay 1 reports nothing even without either.
    /// </summary>
    [Theory]
    [InlineData(0, false, false, 1)]
    [InlineData(0, true, false, 0)]
    [InlineData(0, true, true, 1)]
    [InlineData(1, false, false, 0)]
    public void ATriggerContactIsReportedUnlessTailGunnerOrAnUnshieldedInvulnerableWeapon(int gameplay, bool invulnerable, bool shield, int reported)
    {
        var level = new PlayerFixture().Boot(Host);
        var player = level.Player!;
        var other = new SceneObject("obstacle");
        var health = other.AddComponent<TriggerHealth>();
        var collider = other.AddComponent<SphereCollider>(c => c.IsTrigger = true);
        globals.s_gameplay_type = gameplay;
        if (invulnerable)
            player.ActivateWeapon(Weapon("shield_weapon", invulnerable: true));
        player.SetTemporalShieldActive(shield);
        player.OnPlayerTrigger(collider);
        Assert.Equal(reported, health.Entered);
    }

    [Fact]
    public void ResumingUnderTiltKeepsTheScreenAwake()
    {
        var level = new PlayerFixture().Boot(Host);
        player_controller.SetControllsType((int)eControllsType.CTRL_TILT);
        // The control type has to be chosen before resuming, as the resume applies the timeout
        // that fits it.
        PlayerFixture.Resume();
        Assert.Equal(SleepTimeout.NeverSleep, Screen.SleepTimeout);
        globals.WorldPause(true);
        Assert.Equal(SleepTimeout.SystemSetting, Screen.SleepTimeout);
        player_controller.SetControllsType((int)eControllsType.CTRL_TOUCH);
        PlayerFixture.Resume();
        Assert.Equal(SleepTimeout.SystemSetting, Screen.SleepTimeout);
        Assert.NotNull(level.Player);
    }

    [Fact]
    public void AnEmptyModelListFliesWithoutAModel()
    {
        var level = new PlayerFixture().Boot(Host);
        var player = level.Player!;
        player.plane_models_list = [];
        Assert.Null(player.GetActivePlaneModel());
        PlayerFixture.Resume();
        // Input is queued for the coming frame, so touch and Space fall within the thirty frames
        // run next, which must give thirty bullet updates and no bomb.
        level.Input.At(Time.FrameCount + 1).Touch(0, new Vector2(100f, 300f)).Press(KeyCode.Space);
        Host.RunFrames(30);
        Assert.Equal(30, BulletsManager.s_update_cnt);
        Assert.Equal(player.Transform.Position, player_controller.s_player_pos);
        Assert.Equal(0, level.Model!.m_bombs_dropped);
    }
}
