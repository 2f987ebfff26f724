/*
 * Runs BonusParticler inside a booted game world and checks its drop list, the emitter's particles
 * and the player's pick-ups against each other. A test boots a BonusFixture, emits drops at chosen
 * distances, steps the host by frames and then reads the results. The frame counts are tied to 60
 * frames a second, so 30 frames are half a second. Modes are set through static fields shared with
 * the game code, so the order matters: a mode or reward must be in place before the frames it is
 * meant to affect.
 */
namespace Game.Tests;

/// <summary>The drop renderer: drops drawn as one emitter's particles, kept on the flight plane, pulled in and picked up.</summary>
public class BonusParticlerTests : GameTest
{
    /// <summary>
    /// Close enough to be picked up in the very next pick-up step, even while the drop is still
    /// fading in.
    /// </summary>
    private static Vector3 Near => BonusFixture.Ahead(4f);
    /// <summary>
    /// Out of reach of both pick-up and magnet, so a drop here leaves the list only through a
    /// special mode or a level exit.
    /// </summary>
    private static Vector3 Far => BonusFixture.Ahead(200f);

    private BonusFixture Boot(params eBonusType[] effects) => new BonusFixture().Boot(Host, effects);

    private static Particle[] Particles(BonusFixture f) => f.Emitter.Particles;

    /// <summary>Voices of the sound manager that play the pick-up sound.</summary>
    private static int PickSounds(BonusFixture f)
    {
        int n = 0;
        foreach (var info in SoundManagerVek.s_audio_source_list)
        {
            if (info?.audio_source is { } s && ReferenceEquals(s.Clip, f.Sound.Clip) && s.IsPlaying)
                n++;
        }
        return n;
    }

    [Fact]
    public void AnEmittedDropIsOneParticleWithItsKindsStripAndAHundredAreTheMost()
    {
        var f = Boot();
        f.Renderer.EmitBonusParticle(eBonusType.BONUS_GEM, Far);
        // No frame has run yet, so these are the values written at emission: the particle starts
        // fully transparent and its animation is at zero.
        var p = Assert.Single(Particles(f));
        Assert.Equal(Far, p.Position);
        Assert.Equal(4f + 0.16667f, p.Energy, 4);
        Assert.Equal(2.5f, p.Size);
        Assert.Equal(new Vector3(0f, 0f, 0.1f), p.Velocity);
        Assert.Equal(22 / 40f, p.Color.r, 4);
        Assert.Equal(0f, p.Color.a);

        // Starts at 1 because the gem already holds one place: 1 + 99 fills the list to exactly
        // 100.
        for (int i = 1; i < 100; i++)
            f.Renderer.EmitBonusParticle(eBonusType.BONUS_COIN_50, Far + new Vector3(0f, 0f, i));
        Assert.Equal(100, f.Renderer.BonusCount);
        // The 101st drop is refused rather than replacing an older one, so health must not show up
        // as spawned.
        f.Renderer.EmitBonusParticle(eBonusType.BONUS_HEALTH, Near);
        Assert.Equal(100, f.Renderer.BonusCount);
        Assert.Equal(100, Particles(f).Length);
        Assert.False(f.Renderer.IsBonusTypeSpawned(eBonusType.BONUS_HEALTH));
        Assert.True(f.Renderer.IsBonusTypeSpawned(eBonusType.BONUS_COIN_50));
    }

    [Fact]
    public void ADropFadesInOverHalfASecondAndItsSpriteCyclesWithinItsStrip()
    {
        var f = Boot();
        f.Renderer.EmitBonusParticle(eBonusType.BONUS_HEALTH, Far);
        var d = f.Renderer.GetBonus(0);
        // 15 frames are 0.25 s, half of the 0.5 s fade, hence an alpha of 0.5.
        Host.RunFrames(15);
        Assert.Equal(0.5f, d.alpha, 3);
        Assert.Equal(0.5f, Particles(f)[0].Color.a, 3);
        Host.RunFrames(15);
        Assert.Equal(1f, d.alpha);
        // 42 frames: 0.7 s of animation at 1.2 speed is 0.84, past the 0.83333 cycle.
        Host.RunFrames(12);
        Assert.Equal(0.84f - 0.83333f, d.anim_time, 3);
        // Energy selects the sprite: the whole part is the kind's strip and the fraction is the
        // animation. With anim_time wrapping at 0.83333 and an offset of 0.16667, the fraction
        // runs from 0.16667 up to 1, so health stays between 3 and 4 and never shows another
        // kind's strip.
        Assert.Equal(d.anim_time + 3f + 0.16667f, Particles(f)[0].Energy, 3);
        Assert.Equal(0.7f, d.time, 3);
    }

    [Fact]
    public void AFreeDropStaysUnderItsScreenPointOnTheFlightPlane()
    {
        var f = Boot();
        var cam = camera_movement.s_camera!;
        // Starts 20 units below the flight plane, so the renderer has to lift it to height 100
        // along the line of sight, keeping its viewport point unchanged.
        var off_plane = BonusFixture.Ahead(30f, 2f) + new Vector3(0f, -20f, 0f);
        // Lies so far to the side that it projects off screen; the renderer pulls it in to
        // viewport x 0.9.
        var right = BonusFixture.Ahead(60f, 400f);
        f.Renderer.EmitBonusParticle(eBonusType.BONUS_POINTS, off_plane);
        f.Renderer.EmitBonusParticle(eBonusType.BONUS_POINTS, right);
        var before = cam.WorldToViewportPoint(off_plane);
        Host.RunFrames(1);
        var a = f.Renderer.GetBonus(0).position;
        Assert.Equal(100f, a.y, 2);
        var after = cam.WorldToViewportPoint(a);
        Assert.Equal(before.x, after.x, 3);
        Assert.Equal(before.y, after.y, 3);
        // The particle drifts by its small velocity between the renderer's writes.
        Assert.InRange((Particles(f)[0].Position - a).magnitude, 0f, 0.01f);
        Assert.Equal(0.9f, cam.WorldToViewportPoint(f.Renderer.GetBonus(1).position).x, 3);
    }

    [Fact]
    public void ADropTheCameraHasPassedGoesNextFrameWhileTriggersFire()
    {
        var f = Boot();
        var behind = new Vector3(0f, 100f, camera_movement.s_camera_pos.z - 6f);
        f.Renderer.EmitBonusParticle(eBonusType.BONUS_COIN_10, behind);
        f.Renderer.EmitBonusParticle(eBonusType.BONUS_GEM, Far);
        Host.RunFrames(1);
        Assert.Equal([eBonusType.BONUS_GEM], f.Kinds());
        Assert.Single(Particles(f));
        Assert.Empty(f.Player.PickedUp);

        // With the triggers disabled the same drop behind the camera is kept, so it joins the gem
        // and the count is 2.
        f.Level.Camera!.OnDisableTriggers();
        f.Renderer.EmitBonusParticle(eBonusType.BONUS_COIN_10, behind);
        Host.RunFrames(1);
        Assert.Equal(2, f.Renderer.BonusCount);
    }

    [Fact]
    public void TheMagnetPullsAFadedInDropWithinThirtyAndThenItIsPickedUp()
    {
        var f = Boot();
        var start = BonusFixture.Ahead(25f);
        f.Renderer.EmitBonusParticle(eBonusType.BONUS_COIN_50, start);
        var d = f.Renderer.GetBonus(0);
        Host.RunFrames(30);
        // Not attracted before it is half faded in: a free drop only keeps its screen point.
        Assert.Equal(1, d.player);
        // The lower bound is 2000, which shows that the pull has already built up by frame 30.
        Assert.InRange(d.magnet_speed.x, 20000f * 0.1f, 25000f);
        Assert.True(d.position.z < start.z);
        // The guard limits the wait to one second, so a magnet that never delivers fails the
        // assertion below instead of hanging the run.
        int guard = 0;
        while (f.Renderer.BonusCount > 0 && guard++ < 60)
            Host.RunFrames(1);
        Assert.Equal([eBonusType.BONUS_COIN_50], f.Player.PickedUp);
    }

    [Fact]
    public void TheMagnetWaitsForTheFadeInAndDoesNothingWithoutARadius()
    {
        var f = Boot();
        f.Renderer.EmitBonusParticle(eBonusType.BONUS_COIN_50, BonusFixture.Ahead(25f));
        var d = f.Renderer.GetBonus(0);
        Host.RunFrames(15);
        Assert.Equal(0, d.player);
        // The radius is removed at half fade, just before the pull would begin. The next 30 frames
        // complete the fade, so only the missing radius can be holding the drop back.
        PlayerSpecialWeapon.s_bonus_magnet_radius_sq = 0f;
        Host.RunFrames(30);
        Assert.Equal(0, d.player);
        Assert.Equal(1, f.Renderer.BonusCount);
    }

    [Fact]
    public void ADeadPlayerPicksUpNothingAndAttractsNothing()
    {
        var f = Boot();
        f.Renderer.EmitBonusParticle(eBonusType.BONUS_COIN_50, Near);
        f.Renderer.EmitBonusParticle(eBonusType.BONUS_COIN_50, BonusFixture.Ahead(25f));
        // No frames run here, so the fade is completed by hand; otherwise the second drop would be
        // ignored for its alpha and not because the player is dead.
        f.Renderer.GetBonus(0).alpha = f.Renderer.GetBonus(1).alpha = 1f;
        // Even automatic pick-up, which takes drops at any distance, must yield to a dead player.
        f.Renderer.SetAutoPickUp(true);
        // Pick-up steps by hand: a dead player's frames would end the game.
        f.Player.alive = false;
        for (int i = 0; i < 10; i++)
            f.Renderer.OnParticleCollision(null);
        Assert.Equal(2, f.Renderer.BonusCount);
        Assert.Equal(0, f.Renderer.GetBonus(1).player);
        Assert.Empty(f.Player.PickedUp);
    }

    [Fact]
    public void TwoDropsInReachArePickedUpInTwoStepsAndTheLastFillsTheHole()
    {
        var f = Boot();
        f.Renderer.EmitBonusParticle(eBonusType.BONUS_HEALTH, Near);
        f.Renderer.EmitBonusParticle(eBonusType.BONUS_GEM, Far);
        f.Renderer.EmitBonusParticle(eBonusType.BONUS_WEAPON, Near + new Vector3(1f, 0f, 0f));
        Host.RunFrames(1);
        Assert.Equal([eBonusType.BONUS_HEALTH], f.Player.PickedUp);
        // One step takes one drop. Removing index 0 moves the last entry, the weapon, into the
        // hole, so the order becomes weapon, gem and does not follow emission.
        Assert.Equal([eBonusType.BONUS_WEAPON, eBonusType.BONUS_GEM], f.Kinds());
        Assert.Equal(2, Particles(f).Length);
        Host.RunFrames(1);
        Assert.Equal([eBonusType.BONUS_HEALTH, eBonusType.BONUS_WEAPON], f.Player.PickedUp);
        Assert.Equal([eBonusType.BONUS_GEM], f.Kinds());
    }

    [Fact]
    public void AParticleCollisionReportRunsAPickUpStep()
    {
        var f = Boot();
        f.Renderer.EmitBonusParticle(eBonusType.BONUS_GEM, Near);
        // No frame is run, so the pick-up can come only from this message.
        f.Renderer.SceneObject.SendMessage("OnParticleCollision", f.Player.SceneObject);
        Assert.Equal([eBonusType.BONUS_GEM], f.Player.PickedUp);
        Assert.Equal(0, f.Renderer.BonusCount);
    }

    public enum AutoMode { TailGunner, Auto }

    [Theory]
    [InlineData(AutoMode.TailGunner)]
    [InlineData(AutoMode.Auto)]
    public void TheTailGunnerAndTheAutomaticModePickUpEveryDropAtOnce(AutoMode mode)
    {
        var f = Boot();
        if (mode == AutoMode.TailGunner)
            globals.s_gameplay_type = 1;
        else
            f.Manager.OnSetAutoPickUpTrue();
        f.Renderer.EmitBonusParticle(eBonusType.BONUS_GEM, Far);
        f.Renderer.EmitBonusParticle(eBonusType.BONUS_COIN_10, Far);
        // Two frames for two drops, since each step takes a single one; Far rules out an ordinary
        // pick-up by reach.
        Host.RunFrames(2);
        Assert.Equal([eBonusType.BONUS_GEM, eBonusType.BONUS_COIN_10], f.Player.PickedUp);
    }

    [Fact]
    public void WithDoubleCoinsAFreeDropIsPickedUpSilentlyAfterASecondButHealthWaitsWhileHitsAreCounted()
    {
        SoundManagerVek.CreateInstance();
        var f = Boot();
        BonusParticler.s_auto_pick_up_airplane = true;
        var ev = new SceneObject("event").AddComponent<AchievementEx>(e => e.enemy_type = eEnemyType.PLAYER_HIT);
        // While this PLAYER_HIT event is playing, health is held back from the automatic pick-up,
        // though the coin is not.
        Achievements.s_event_playing = ev;
        f.Renderer.EmitBonusParticle(eBonusType.BONUS_COIN_100, Far);
        f.Renderer.EmitBonusParticle(eBonusType.BONUS_HEALTH, Far + new Vector3(0f, 0f, 5f));
        // 60 frames are exactly one second, which is not yet enough; the coin goes within the next
        // two.
        Host.RunFrames(60);
        Assert.Empty(f.Player.PickedUp);
        Host.RunFrames(2);
        Assert.Equal([eBonusType.BONUS_COIN_100], f.Player.PickedUp);
        Assert.Equal(0, PickSounds(f));
        Host.RunFrames(30);
        Assert.Equal([eBonusType.BONUS_HEALTH], f.Kinds());

        // An attracted drop still sounds.
        Achievements.s_event_playing = null;
        f.Renderer.EmitBonusParticle(eBonusType.BONUS_GEM, BonusFixture.Ahead(25f));
        int guard = 0;
        // Waits for the gem by name because the health drop, no longer held back, may be collected
        // during the same frames. The single sound counted afterwards must therefore be the gem's.
        while (!f.Player.PickedUp.Contains(eBonusType.BONUS_GEM) && guard++ < 60)
            Host.RunFrames(1);
        Assert.Contains(eBonusType.BONUS_GEM, f.Player.PickedUp);
        Assert.Equal(1, PickSounds(f));
    }

    [Fact]
    public void APickUpSoundsAndItsEffectShowsAtTheDropWithTheHalfCoinIndexWithoutDoubleCoins()
    {
        SoundManagerVek.CreateInstance();
        var f = Boot(eBonusType.BONUS_COIN_10, eBonusType.BONUS_COIN_5_HALF, eBonusType.BONUS_GEM);
        f.Renderer.EmitBonusParticle(eBonusType.BONUS_COIN_10, Near);
        Host.RunFrames(1);
        // Effects are indexed by bonus kind. Without double coins a 10 coin shows the effect of
        // its half-value kind, and its own stays hidden.
        var half = f.Effects[(int)eBonusType.BONUS_COIN_5_HALF]!;
        var own = f.Effects[(int)eBonusType.BONUS_COIN_10]!;
        Assert.True(half.SceneObject.ActiveSelf);
        Assert.False(own.SceneObject.ActiveSelf);
        Assert.Equal(1, half.ParticleCount);
        Assert.Single(f.Player.PickedUp);
        Assert.Equal(1, PickSounds(f));

        // The effects hide once the longest of them has run (0.4 + 0.1 s).
        Host.RunFrames(29);
        Assert.True(half.SceneObject.ActiveSelf);
        Host.RunFrames(2);
        Assert.False(half.SceneObject.ActiveSelf);

        // A muted listener: the drop is still picked up, silently.
        AudioListener.Volume = 0f;
        f.Renderer.EmitBonusParticle(eBonusType.BONUS_GEM, Near);
        Host.RunFrames(1);
        Assert.Equal(2, f.Player.PickedUp.Count);
        Assert.True(f.Effects[(int)eBonusType.BONUS_GEM]!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void WithDoubleCoinsOwnedACoinShowsItsOwnEffect()
    {
        CloudPrefsWrapper.SetInt(nameof(RewardType.RT_DOUBLE_COINS), Reward.c_persistent_reward_owned);
        // Clearing the flag makes the rewards load again, so the ownership stored above is seen;
        // both lines must come before the coin is picked up.
        Reward.s_loaded_from_device = false;
        var f = Boot(eBonusType.BONUS_COIN_200, eBonusType.BONUS_COIN_100_HALF);
        Assert.False(globals.HasHalfCoins());
        f.Renderer.EmitBonusParticle(eBonusType.BONUS_COIN_200, Near);
        Host.RunFrames(1);
        Assert.True(f.Effects[(int)eBonusType.BONUS_COIN_200]!.SceneObject.ActiveSelf);
        Assert.False(f.Effects[(int)eBonusType.BONUS_COIN_100_HALF]!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheLevelExitForgetsEveryDropAndThePickUpModes()
    {
        var f = Boot(eBonusType.BONUS_GEM);
        f.Renderer.EmitBonusParticle(eBonusType.BONUS_GEM, Near);
        f.Renderer.EmitBonusParticle(eBonusType.BONUS_GEM, Far);
        // This frame collects the near gem, which leaves its effect showing and one drop in the
        // list, so the exit has both to clear.
        Host.RunFrames(1);
        f.Renderer.SetAutoPickUp(true);
        BonusParticler.s_auto_pick_up_airplane = true;
        f.Renderer.DeactivateOnLevelExit();
        Assert.Equal(0, f.Renderer.BonusCount);
        Assert.Empty(Particles(f));
        Assert.False(f.Renderer.AutoPickUp);
        Assert.False(BonusParticler.s_auto_pick_up_airplane);
        Assert.False(f.Effects[(int)eBonusType.BONUS_GEM]!.SceneObject.ActiveSelf);
        // Both pick-up modes were on before the exit, so a surviving far gem could still be
        // collected; the count staying at one shows it is gone.
        Host.RunFrames(1);
        Assert.Single(f.Player.PickedUp);
    }
}
