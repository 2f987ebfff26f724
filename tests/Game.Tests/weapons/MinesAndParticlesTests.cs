/*
 * Checks two player weapons: one that drops mines as the player moves on, and one that drives a
 * set of particle systems. The mine tests move the static player position, run frames and read the
 * static count of active bullets. The particle tests build a weapon over child systems and take it
 * through its calls: InitWeapon switches the systems off, ActivateWeapon readies the weapon, and
 * UpdateWeaponByUpgrade sets speed, rate, damage and pose and starts the systems.
 */
using static Game.Tests.BulletFixture;

namespace Game.Tests;

public class MinesAndParticlesTests : GameTest
{
    private static WeaponMines Mines(out Transform cannon)
    {
        var pool = Pool(Template<bullet>("mine"), 10);
        cannon = Cannon(new Vector3(3f, 0f, -2f));
        // A lambda can't capture an out parameter, so the cannon is copied to a local first.
        var c = cannon;
        return new SceneObject("mines").AddComponent<WeaponMines>(m =>
        {
            m.cannon_transform = c;
            m.mine_bullet_mng = pool;
        });
    }

    private void FlyTo(float z, int frames = 1)
    {
        // The position is set before the frames run, so the weapon sees the whole distance as one
        // jump in the first of them.
        player_controller.s_player_pos = new Vector3(0f, 0f, z);
        Host.RunFrames(frames);
    }

    [Fact]
    public void AMineIsLaidForEachTenUnitsFlownAtMostOnePerFrame()
    {
        var mines = Mines(out var cannon);
        FlyTo(0f, 30);
        Assert.Equal(0, BulletsManager.s_active_bullets_cnt);

        // 25 units are worth two mines, but one frame lays one and moves the mark to 25, not to
        // 10.
        FlyTo(25f);
        Assert.Equal(1, BulletsManager.s_active_bullets_cnt);
        Assert.Equal(cannon.Position, Live(0)!.Transform.Position);
        FlyTo(30f);
        // Exactly 10 units past the mark at 25 isn't enough; the mine comes only beyond that, at
        // 35.5.
        FlyTo(35f);
        Assert.Equal(1, BulletsManager.s_active_bullets_cnt);
        FlyTo(35.5f);
        Assert.Equal(2, BulletsManager.s_active_bullets_cnt);

        // Switched on again far away: the mark moves to the player, no mine.
        mines.SceneObject.SetActive(false);
        player_controller.s_player_pos = new Vector3(0f, 0f, 200f);
        mines.SceneObject.SetActive(true);
        FlyTo(200f, 10);
        Assert.Equal(2, BulletsManager.s_active_bullets_cnt);

        // A paused world lays nothing however far the player is put.
        Time.TimeScale = 0f;
        FlyTo(260f, 3);
        Assert.Equal(2, BulletsManager.s_active_bullets_cnt);
        Time.TimeScale = 1f;
        // The pause left the mark at 200, so the first running frame sees 60 units and still lays
        // a single mine.
        FlyTo(260f);
        Assert.Equal(3, BulletsManager.s_active_bullets_cnt);
    }

    // Particle weapons.

    private static (WeaponParticles weapon, ParticleSystem[] systems, particle_damage_raycast_shuriken[] dealers) Particles(float[] sizes,
        Action<WeaponParticles>? set = null)
    {
        // The root is created inactive and stays so until ActivateWeapon, so the systems don't run
        // while they are being put together.
        var so = new SceneObject("storm_fx", false);
        var systems = new ParticleSystem[sizes.Length];
        var dealers = new particle_damage_raycast_shuriken[sizes.Length];
        for (int i = 0; i < sizes.Length; i++)
        {
            var child = new SceneObject("shuriken_" + i);
            child.Transform.SetParent(so.Transform, false);
            float size = sizes[i];
            systems[i] = child.AddComponent<ParticleSystem>(p =>
            {
                p.StartSize = size;
                p.StartLifetime = 10f;
            });
            // −1 marks a dealer that was given no damage, which the tests tell apart from a real
            // share.
            dealers[i] = child.AddComponent<particle_damage_raycast_shuriken>(d => d.damage = -1f);
        }
        var weapon = so.AddComponent<WeaponParticles>(w =>
        {
            w.particles_shuriken = systems;
            set?.Invoke(w);
        });
        return (weapon, systems, dealers);
    }

    /// <summary>One particle's damage (damage per second ÷ fire rate) shared by squared size; −1: the system is off and got nothing.</summary>
    [Theory]
    [InlineData(new[] { 1f, 2f }, 50f, 10f, new[] { 1f, 4f })]
    [InlineData(new[] { 1f }, 50f, 0f, new[] { 1f })]
    [InlineData(new[] { 0f, 2f }, 50f, 10f, new[] { -1f, 5f })]
    [InlineData(new[] { 0f }, 50f, 10f, new[] { -1f })]
    public void EachSystemFiresItsShareOfTheDamageByItsSquaredSize(float[] sizes, float damage, float firerate, float[] per_particle)
    {
        // With sizes 1 and 2 a particle is worth 50 / 10 = 5, split 1 to 4 by squared size. A
        // system of size 0 drops out and the other takes the full 5. A fire rate of 0 must not
        // divide by zero; the row expects a damage of 1.
        var (weapon, systems, dealers) = Particles(sizes, w => w.firerate = firerate);
        weapon.InitWeapon();
        weapon.ActivateWeapon();
        weapon.SceneObject.SendMessage("OnSetDamagePerSecond", damage);
        weapon.UpdateWeaponByUpgrade(null);
        Host.RunFrames(30);
        for (int i = 0; i < sizes.Length; i++)
        {
            bool on = per_particle[i] >= 0f;
            Assert.Equal(per_particle[i], dealers[i].damage, 4);
            Assert.Equal(on, systems[i].SceneObject.ActiveInHierarchy);
            Assert.Equal(on, systems[i].IsPlaying);
            if (on)
                Assert.Equal((100f, firerate), (systems[i].StartSpeed, systems[i].EmissionRate));
        }
    }

    [Theory]
    [InlineData(false, 100f, 0f)]
    [InlineData(true, 40f, 7f)]
    public void TheMenuPreviewHasItsOwnSpeedAndPlace(bool preview, float speed, float z)
    {
        PlayerSpecialWeapon.s_main_menu_preview = preview;
        var (weapon, systems, _) = Particles([1f], w =>
        {
            w.preview_speed = 40f;
            w.preview_pos = new Vector3(0f, 0f, 7f);
            w.local_pos = Vector3.zero;
        });
        // Starting away from both expected places shows that the update really moves the weapon.
        weapon.Transform.LocalPosition = new Vector3(1f, 1f, 1f);
        weapon.UpdateWeaponByUpgrade(null);
        Assert.Equal(speed, systems[0].StartSpeed);
        Assert.Equal(new Vector3(0f, 0f, z), weapon.Transform.LocalPosition);
    }

    /// <summary>The model is posed at level ÷ top level of a clip whose full upgrade is at 2 s (wing at x = 5 × time).</summary>
    [Theory]
    [InlineData(1, 4, 2.5f)]
    [InlineData(4, 4, 10f)]
    [InlineData(0, 4, 0f)]
    [InlineData(5, 4, 10f)]
    [InlineData(-1, 4, 10f)]
    [InlineData(2, 0, 10f)]
    public void TheLevelPosesTheUpgradeModel(int level, int top, float wing_x)
    {
        var (weapon, _, _) = Particles([1f]);
        var wing = new SceneObject("wing");
        wing.Transform.SetParent(weapon.Transform, false);
        var clip = new AnimationClip("levels");
        // The clip runs on to 4 s and x = 20, past the full upgrade at 2 s, so a level above the
        // top would show as x > 10 if it weren't held back.
        clip.SetLocalPositionPath("wing", [0f, 4f], [Vector3.zero, new Vector3(20f, 0f, 0f)]);
        var pose = weapon.SceneObject.AddComponent<Animation>(a => a.PlayAutomatically = false);
        pose.AddClip(clip, "levels");
        weapon.upgrade_animation = pose;
        weapon.anim_len = 2f;
        var sender = WeaponKit.Weapon("storm", eSpecialWeaponType.SW_NONE, eWeaponSlotType.WST_PASIVE, level, set: w => w.max_upgrade = top);
        // Level 1 of 4 poses the clip at 1/4 × 2 s = 0.5 s, so x = 2.5. A level above the top, a
        // negative one and a top of 0 give the full pose. No frame is run: the pose must be
        // applied within the call.
        weapon.UpdateWeaponByUpgrade(sender);
        Assert.Equal(wing_x, wing.Transform.LocalPosition.x, 3);
    }

    [Fact]
    public void ActivationNeedsASystemAndStoppingLetsTheFiredParticlesFlyOn()
    {
        var (empty, _, _) = Particles([]);
        empty.ActivateWeapon();
        Assert.False(empty.SceneObject.ActiveSelf);

        var (weapon, systems, _) = Particles([1f], w => w.firerate = 20f);
        var ps = systems[0];
        weapon.InitWeapon();
        Assert.False(ps.SceneObject.ActiveSelf);
        weapon.ActivateWeapon();
        weapon.UpdateWeaponByUpgrade(null);
        Assert.True(weapon.SceneObject.ActiveSelf && ps.IsPlaying);
        Host.RunSeconds(1f);
        int fired = ps.ParticleCount;
        // A rate of 20 over one second gives about 20 particles; the range allows for frame
        // rounding.
        Assert.InRange(fired, 15, 25);

        weapon.StopWeaponParticles();
        var first = new ParticleSystem.Particle[fired];
        ps.GetParticles(first);
        Host.RunSeconds(1f);
        Assert.False(ps.IsPlaying);
        // The count holds because nothing new is fired and the lifetime of 10 s isn't over yet. At
        // speed 100 a second's flight is far more than the 50 asked for below.
        Assert.Equal(fired, ps.ParticleCount);
        var later = new ParticleSystem.Particle[fired];
        ps.GetParticles(later);
        Assert.True((later[0].Position - first[0].Position).magnitude > 50f, "the particles fly on");
        // The next attack's level update starts the stopped systems again.
        weapon.UpdateWeaponByUpgrade(null);
        Assert.True(ps.IsPlaying);

        weapon.DeactivateWeapon();
        Assert.False(weapon.SceneObject.ActiveSelf || ps.SceneObject.ActiveSelf);
        // Set up again, the systems are off and empty.
        weapon.SceneObject.SetActive(true);
        // Both objects are switched on by hand, so that it is InitWeapon that has to turn the
        // system off and clear it.
        ps.SceneObject.SetActive(true);
        weapon.InitWeapon();
        Assert.Equal((false, 0), (ps.SceneObject.ActiveSelf, ps.ParticleCount));
    }
}
