/*
 * Checks how particle emitters and a particle system fill, age, move, collide and copy, through a
 * host that runs frames on demand. The tests build scene objects in code, emit by rate, by burst
 * or one particle at a time, run a set number of frames and compare counts, energies and positions
 * with values worked out from the step. The first class uses the default step, which its counts
 * show to be a sixtieth of a second; the collision classes set 0.02 seconds for both frame and
 * fixed step. Collision tests put a listening behaviour on the emitting object and read the names
 * it gathered.
 */
using Engine.Tests.Core;

namespace Engine.Tests.Particles;

/// <summary>Counts the "OnParticleCollision" messages its effect object gets, with the objects touched.</summary>
public sealed class CollisionJournal : Behaviour
{
    /// <summary>
    /// Names are appended once per message, in order of arrival, so comparing the whole list checks
    /// the order and the number of reports together.
    /// </summary>
    public readonly List<string> Touched = new();

    /// <summary>
    /// Nothing here calls this method; the engine delivers the message by its name. Were it
    /// renamed, the list would stay empty and the tests that expect no collision would still pass.
    /// </summary>
    private void OnParticleCollision(SceneObject other) => Touched.Add(other.Name);
}

public class ParticleEmitterTests : HostTest
{
    /// <summary>
    /// Makes an object with an emitter of 10 particles a second and 2 seconds of energy. The
    /// caller's settings run last, inside the same callback, so they override these two and leave
    /// the other properties at their defaults.
    /// </summary>
    private static ParticleEmitter Emitter(string name, Action<ParticleEmitter>? configure = null)
    {
        var so = new SceneObject(name);
        return so.AddComponent<ParticleEmitter>(e =>
        {
            e.MinEmission = e.MaxEmission = 10f;
            e.MinEnergy = e.MaxEnergy = 2f;
            configure?.Invoke(e);
        });
    }

    /// <summary>
    /// The first row emits steadily: 30 a second living 3 seconds settle at about 90. The second
    /// row has emission off and plays one burst of 24 by hand, whose 0.8 seconds are long over
    /// after the 4 seconds run, so it must end at zero.
    /// </summary>
    [Theory]
    [InlineData(true, 30f, 3f)]
    [InlineData(false, 24f, 0.8f)]
    public void An_effect_switched_on_in_the_play_fills_to_its_steady_count_without_growing_its_store(bool emitting, float emission, float energy)
    {
        ParticleEmitter? e = null;
        // The outer function prepares an emitter and returns the work to be measured, so building
        // the object and enabling it stay out of the count. The captured variable keeps the
        // emitter for the check on its particle count afterwards.
        long allocated = Allocations.OfFresh(() =>
        {
            e = Emitter("effect", c =>
            {
                c.Emitting = emitting;
                c.MinEmission = c.MaxEmission = emission;
                c.MinEnergy = c.MaxEnergy = energy;
            });
            e.SceneObject.SetActive(false);
            Host.RunFrames(2);
            // The first enable makes room for the steady count; the first draw seeds the random source
            // the emitter was made with.
            e.SceneObject.SetActive(true);
            return () =>
            {
                if (!emitting)
                    e.Emit();
                // Four seconds exceed the longest energy used, 3 seconds, so the count has
                // levelled off and births and deaths have gone on together for a while.
                Host.RunFrames(4 * 60);
            };
        });

        Assert.Equal(0, allocated);
        Assert.InRange(e!.ParticleCount, emitting ? 89 : 0, emitting ? 92 : 0);
    }

    [Theory]
    [InlineData(true, 10f, 3f)]
    [InlineData(false, 24f, 0.8f)]
    public void An_effect_built_switched_off_with_its_level_allocates_nothing_when_switched_on_in_the_play(bool emitting, float emission, float energy)
    {
        // The level's builder makes a beacon whose smoke comes up later, and an effect left off that a
        // burst plays: both are under objects that are off when the level has loaded.
        // Three such beacons, one for each try of the count.
        var catalogue = Host.RequireModule<SceneCatalogue>();
        var effects = new List<ParticleEmitter>();
        catalogue.Register("Level", ctx =>
        {
            Emitter("fire");
            for (int i = 0; i < 3; i++)
            {
                // The holder starts inactive and the smoke is parented to it, so the smoke is off
                // through its parent while its own active flag is left alone. Switching the holder
                // on is then enough to start it.
                var holder = new SceneObject("beacon", false);
                var smoke = Emitter("smoke", c =>
                {
                    c.Emitting = emitting;
                    c.MinEmission = c.MaxEmission = emission;
                    c.MinEnergy = c.MaxEnergy = energy;
                });
                smoke.Transform.SetParent(holder.Transform, false);
                effects.Add(smoke);
            }
        });
        catalogue.Boot("Level");
        Host.RunFrames(2);
        // Four emitters exist, but the module counts one, the fire. This proves that the three
        // beacons are still off before the measuring starts.
        Assert.Equal(1, Host.GetModule<ParticleModule>()!.EmitterCount);

        int tried = 0;
        long allocated = Allocations.OfFresh(() =>
        {
            // Each preparation takes a beacon that has not been switched on yet, since a used one
            // would already have its room. The index moves on here, so the last one used is at
            // tried - 1 in the final check.
            var e = effects[tried++];
            return () =>
            {
                e.Transform.Parent!.SceneObject.SetActive(true);
                if (!emitting)
                    e.Emit();
                Host.RunFrames(4 * 60);
            };
        });

        Assert.Equal(0, allocated);
        // Ten a second for 3 seconds settle at about 30, with a little room for where births and
        // deaths fall within a frame.
        Assert.InRange(effects[tried - 1].ParticleCount, emitting ? 29 : 0, emitting ? 32 : 0);
    }

    /// <summary>
    /// Sixty frames make one second, so ten particles are born and, with 2 seconds of energy, none
    /// has died yet. Each has lost at most one second, which puts its energy between 1 and 2; the
    /// small margin covers rounding in the summed steps.
    /// </summary>
    [Fact]
    public void Ten_per_second_with_energy_two_holds_ten_after_a_second_and_each_dies_at_zero()
    {
        var e = Emitter("smoke");
        Host.RunFrames(60);
        Assert.Equal(10, e.ParticleCount);
        var buffer = new Particle[32];
        int n = e.GetParticles(buffer);
        Assert.Equal(10, n);
        for (int i = 0; i < n; i++)
        {
            Assert.Equal(2f, buffer[i].StartEnergy);
            Assert.InRange(buffer[i].Energy, 1f - 1e-3f, 2f);
        }
        // Oldest first: the first born has the least left.
        Assert.True(buffer[0].Energy < buffer[n - 1].Energy);

        // Emission stops before the clearing, so the single particle added next is alone and the
        // later counts speak for it.
        e.Emitting = false;
        e.ClearParticles();
        e.Emit(Vector3.zero, Vector3.zero, 1f, 2f, Color.white);
        // After 119 steps the particle has 2 - 119/60, about 0.017 seconds, left. Two more steps
        // take it past zero, with one to spare for rounding.
        Host.RunFrames(119);
        Assert.Equal(1, e.ParticleCount);
        Assert.InRange(e.Particles[0].Energy, 0f, 0.02f);
        Host.RunFrames(2);
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void A_paused_frame_leaves_the_particles_as_they_are()
    {
        var e = Emitter("smoke");
        Host.RunFrames(30);
        int before = e.ParticleCount;
        // Half a second has passed and some five particles exist. With time running, another 30
        // frames would add about five more, so an unchanged count shows that a zero scale halts
        // emission.
        Time.TimeScale = 0f;
        Host.RunFrames(30);
        Assert.Equal(before, e.ParticleCount);
    }

    /// <summary>
    /// The particle is born while the emitter stands at the origin, and the emitter then moves 10
    /// along x. Stored positions are in the emitter's own space when world space is off, so ToWorld
    /// makes both cases comparable: 0 if the particle stayed, 10 if it followed.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void World_space_particles_stay_when_the_emitter_moves_and_local_ones_follow(bool world)
    {
        var e = Emitter("trail", x =>
        {
            x.UseWorldSpace = world;
            x.Emitting = false;
        });
        e.Emit(1);
        e.Transform.Position = new Vector3(10f, 0f, 0f);
        Host.RunFrames(5);
        var buffer = new Particle[1];
        e.GetParticles(buffer);
        var worldPosition = e.ToWorld(buffer[0].Position);
        Assert.Equal(world ? 0f : 10f, worldPosition.x, 4);
    }

    [Fact]
    public void Velocities_move_particles_in_scaled_time_along_the_emitter_axes()
    {
        var e = Emitter("spray", x =>
        {
            x.Emitting = false;
            x.LocalVelocity = new Vector3(0f, 0f, 6f);
        });
        // A quarter turn about y carries the local z axis onto world x. The 60 frames at half
        // speed are 0.5 seconds, so a velocity of 6 gives x = 3 and z = 0, and the energy falls
        // from 2 to 1.5.
        e.Transform.Rotation = Quaternion.Euler(0f, 90f, 0f);
        e.Emit(1);
        Time.TimeScale = 0.5f;
        Host.RunFrames(60);
        var p = e.Particles[0];
        Assert.Equal(3f, p.Position.x, 2);
        Assert.Equal(0f, p.Position.z, 2);
        Assert.Equal(1.5f, p.Energy, 2);
    }

    [Fact]
    public void Writing_back_with_energy_zero_removes_that_particle_and_keeps_the_order()
    {
        var e = Emitter("corona", x => x.Emitting = false);
        for (int i = 0; i < 3; i++)
            e.Emit(new Vector3(i, 0f, 0f), Vector3.zero, 1f, 5f, Color.white);
        var buffer = new Particle[8];
        // The buffer is larger than the count, so the number returned must be passed back with it;
        // the slots beyond hold no particles.
        int n = e.GetParticles(buffer);
        buffer[1].Energy = 0f;
        buffer[2].Size = 7f;
        e.SetParticles(buffer, n);
        Assert.Equal(2, e.ParticleCount);
        var left = e.Particles;
        Assert.Equal(0f, left[0].Position.x);
        // The particle with x = 2 moves from index 1 past the removed one to index 1 of what is
        // left, and brings its new size along.
        Assert.Equal(2f, left[1].Position.x);
        Assert.Equal(7f, left[1].Size);
    }

    [Fact]
    public void Particles_of_mixed_lives_die_in_any_order_and_the_living_keep_their_order()
    {
        var e = Emitter("mixed", x => x.Emitting = false);
        // A model of what must be left: (id, energy), aged by the same steps.
        var model = new List<(float Id, float Energy)>();
        // Seven lives handed out three per frame put long and short ones side by side in changing
        // places. The shortest, 0.02, outlasts one step of 1/60 and ends in the second.
        float[] lives = [0.1f, 1.5f, 0.05f, 0.7f, 0.3f, 2f, 0.02f];
        int next = 0;
        for (int frame = 0; frame < 400; frame++)
        {
            for (int k = 0; k < 3; k++)
            {
                float life = lives[next % lives.Length];
                // The running number is stored as the x position with no velocity, so it
                // identifies the particle for as long as it lives.
                e.Emit(new Vector3(next, 0f, 0f), Vector3.zero, 1f, life, Color.white);
                model.Add((next, life));
                next++;
            }
            Host.RunFrame();
            // The model walks backwards so that removing an entry does not shift those still to be
            // visited. It subtracts the same frame time and drops an entry at zero or below, the
            // rule the emitter is held to.
            for (int i = model.Count - 1; i >= 0; i--)
            {
                var (id, energy) = model[i];
                energy -= Time.DeltaTime;
                if (energy <= 0f)
                    model.RemoveAt(i);
                else
                    model[i] = (id, energy);
            }
        }
        var left = e.Particles;
        Assert.Equal(model.Select(m => m.Id), left.Select(p => p.Position.x));
        Assert.All(left, p => Assert.True(p.Energy > 0f));
    }

    [Fact]
    public void A_burst_emits_between_the_minimum_and_maximum_and_clear_removes_all()
    {
        var e = Emitter("flash", x =>
        {
            x.Emitting = false;
            x.MinEmission = 3f;
            x.MaxEmission = 6f;
        });
        e.Emit();
        Assert.InRange(e.ParticleCount, 3, 6);
        e.ClearParticles();
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void Simulate_fills_the_effect_as_if_that_time_had_passed()
    {
        var e = Emitter("fire");
        e.Simulate(1f);
        Assert.Equal(10, e.ParticleCount);
        // Ten different energies show that births were spread over the simulated second. Emitting
        // them together at its end would give the right count but equal energies.
        Assert.Equal(10, e.Particles.Select(p => p.Energy).Distinct().Count());
    }

    /// <summary>
    /// Both copies take over the settings, as the energy of 4 shows, but a burst in one must not
    /// appear in the other or in the template.
    /// </summary>
    [Fact]
    public void A_copy_of_an_emitter_template_has_particles_of_its_own()
    {
        var template = SceneObject.CreateTemplate("bullets");
        template.AddComponent<ParticleEmitter>(x =>
        {
            x.Emitting = false;
            x.MinEnergy = x.MaxEnergy = 4f;
        });
        var a = EngineObject.Instantiate(template).GetComponent<ParticleEmitter>()!;
        var b = EngineObject.Instantiate(template).GetComponent<ParticleEmitter>()!;
        a.Emit(3);
        Host.RunFrame();
        Assert.Equal(3, a.ParticleCount);
        Assert.Equal(0, b.ParticleCount);
        Assert.Equal(4f, b.MaxEnergy);
        Assert.Equal(0, template.GetComponent<ParticleEmitter>()!.ParticleCount);
    }

    [Fact]
    public void One_seed_gives_one_result()
    {
        static float[] Run()
        {
            using var host = new EngineHost(new HostSettings { RandomSeed = 42 });
            var so = new SceneObject("sparks");
            var e = so.AddComponent<ParticleEmitter>(x =>
            {
                x.MinEmission = 20f;
                x.MaxEmission = 40f;
                x.MinEnergy = 0.5f;
                x.MaxEnergy = 2f;
                x.RandomVelocity = Vector3.one;
            });
            host.RunFrames(90);
            // Folds position and remaining energy into one number per particle, so a difference in
            // either is likely to show in the comparison.
            return e.Particles.Select(p => p.Position.x + p.Energy * 100f).ToArray();
        }

        // Each run creates and disposes a host of its own, so the one from the base class is ended
        // first and no two are alive together.
        Host.Dispose();
        var a = Run();
        var b = Run();
        // Two empty results would be equal as well, so this keeps the comparison from passing
        // without particles.
        Assert.NotEmpty(a);
        Assert.Equal(a, b);
    }
}

public class ParticleCollisionTests : HostTest
{
    private const int Walls = 8;

    public ParticleCollisionTests() : base(new HostSettings { FrameStep = 0.02f, FixedStep = 0.02f })
    {
    }

    private static SceneObject Box(string name, float z, int layer = Walls)
    {
        var so = new SceneObject(name) { Layer = layer };
        so.Transform.Position = new Vector3(0f, 0f, z);
        so.AddComponent<BoxCollider>(c => c.Size = new Vector3(2f, 2f, 0.5f));
        return so;
    }

    /// <summary>
    /// The journal, the emitter and the collider share one object, because the collision message
    /// goes to the object that emits. The mask has the single bit of the walls layer, so a box on
    /// layer 0 is passed through.
    /// </summary>
    private static (ParticleEmitter Emitter, CollisionJournal Journal) Gun(bool die = false)
    {
        var so = new SceneObject("gun");
        var journal = so.AddComponent<CollisionJournal>();
        var e = so.AddComponent<ParticleEmitter>(x =>
        {
            x.Emitting = false;
            x.MinEnergy = x.MaxEnergy = 5f;
        });
        so.AddComponent<WorldParticleCollider>(c =>
        {
            c.CollidesWith = 1 << Walls;
            c.DieOnCollision = die;
        });
        return (e, journal);
    }

    /// <summary>
    /// The near face is at 4.75 and the particle covers 0.4 a step, so it enters on the twelfth of
    /// 30 steps. Its energy of 5 outlasts the 0.6 seconds run, so a count of zero can come only
    /// from the collision.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void A_particle_shot_at_a_box_on_a_collision_layer_reports_it_once(bool die, int left)
    {
        Box("box", 5f);
        var (e, journal) = Gun(die);
        e.Emit(Vector3.zero, new Vector3(0f, 0f, 20f), 0.1f, 5f, Color.white);
        Host.RunFrames(30);
        Assert.Equal(["box"], journal.Touched);
        Assert.Equal(left, e.ParticleCount);
    }

    public enum Block
    {
        ColliderComponentRemoved,
        BoxInactive,
        BoxOnAnotherLayer,
    }

    [Theory]
    [InlineData(Block.ColliderComponentRemoved)]
    [InlineData(Block.BoxInactive)]
    [InlineData(Block.BoxOnAnotherLayer)]
    public void No_collision_is_reported_when(Block block)
    {
        var box = Box("box", 5f, block == Block.BoxOnAnotherLayer ? 0 : Walls);
        var (e, journal) = Gun();
        if (block == Block.ColliderComponentRemoved)
            EngineObject.Destroy(e.GetComponent<WorldParticleCollider>());
        if (block == Block.BoxInactive)
            box.SetActive(false);
        // One frame passes between the change and the shot, so a removal that is carried out at
        // the end of a frame is done by then.
        Host.RunFrame();
        e.Emit(Vector3.zero, new Vector3(0f, 0f, 20f), 0.1f, 5f, Color.white);
        Host.RunFrames(30);
        Assert.Empty(journal.Touched);
    }

    [Fact]
    public void A_particle_system_with_collisions_reports_the_box_and_kills_the_particle_when_told()
    {
        Box("box", 5f);
        var so = new SceneObject("flame");
        var journal = so.AddComponent<CollisionJournal>();
        var s = so.AddComponent<ParticleSystem>(x =>
        {
            x.PlayOnAwake = false;
            x.StartSpeed = 20f;
            x.StartLifetime = 3f;
            x.CollisionEnabled = true;
            x.CollidesWith = 1 << Walls;
            x.DieOnCollision = true;
        });
        s.Emit(2);
        Host.RunFrames(30);
        // Two particles hit the same box, hence two entries with one name. Their 3 seconds of life
        // are not over after 0.6, so the hits removed them.
        Assert.Equal(["box", "box"], journal.Touched);
        Assert.Equal(0, s.ParticleCount);
    }
}

public class ParticleContactTests : HostTest
{
    public ParticleContactTests() : base(new HostSettings { FrameStep = 0.02f, FixedStep = 0.02f })
    {
    }

    /// <summary>
    /// The boxes span z from 3 to 7 and from 13 to 17. Reporting at each step inside would give
    /// some twenty entries per box, while the 40 units flown in 200 frames take the particle
    /// through both.
    /// </summary>
    [Fact]
    public void A_particle_that_flies_on_through_a_thick_box_reports_it_once_and_a_second_box_again()
    {
        foreach (var (name, z) in new[] { ("first", 5f), ("second", 15f) })
        {
            var box = new SceneObject(name);
            box.Transform.Position = new Vector3(0f, 0f, z);
            box.AddComponent<BoxCollider>(c => c.Size = new Vector3(2f, 2f, 4f));
        }
        var so = new SceneObject("gun");
        var journal = so.AddComponent<CollisionJournal>();
        var e = so.AddComponent<ParticleEmitter>(x => x.Emitting = false);
        so.AddComponent<WorldParticleCollider>();
        // 0.2 units per step: many steps inside each box.
        e.Emit(Vector3.zero, new Vector3(0f, 0f, 10f), 0.1f, 5f, Color.white);
        Host.RunFrames(200);
        Assert.Equal(["first", "second"], journal.Touched);
    }
}

/// <summary>Steps its own emitter again from inside the first collision it hears of.</summary>
public sealed class ReentrantHandler : Behaviour
{
    public readonly List<string> Touched = new();
    /// <summary>
    /// Must be set before the first collision, as the handler uses it without a null check.
    /// </summary>
    public ParticleEmitter? Emitter;

    private void OnParticleCollision(SceneObject other)
    {
        Touched.Add(other.Name);
        // Only the first message starts another step. Messages raised within that step find the
        // count above one, so the nesting ends there.
        if (Touched.Count == 1)
            Emitter!.Simulate(0.02f);
    }
}

public class ParticleReentryTests : HostTest
{
    public ParticleReentryTests() : base(new HostSettings { FrameStep = 0.02f, FixedStep = 0.02f })
    {
    }

    /// <summary>
    /// Both particles fly at the same speed towards a box 4 wide, at x = 0 and x = 1, and so reach
    /// its face in the same step. The handler starts a nested step on the first message, and two
    /// entries show that neither contact was lost or told twice.
    /// </summary>
    [Fact]
    public void A_handler_that_steps_the_emitter_again_gets_each_contact_once()
    {
        var box = new SceneObject("box");
        box.Transform.Position = new Vector3(0f, 0f, 5f);
        box.AddComponent<BoxCollider>(c => c.Size = new Vector3(4f, 4f, 2f));
        var so = new SceneObject("gun");
        var handler = so.AddComponent<ReentrantHandler>();
        var e = so.AddComponent<ParticleEmitter>(x => x.Emitting = false);
        handler.Emitter = e;
        so.AddComponent<WorldParticleCollider>();
        e.Emit(Vector3.zero, new Vector3(0f, 0f, 20f), 0.1f, 5f, Color.white);
        e.Emit(new Vector3(1f, 0f, 0f), new Vector3(0f, 0f, 20f), 0.1f, 5f, Color.white);
        Host.RunFrames(30);
        Assert.Equal(["box", "box"], handler.Touched);
    }
}
