/*
 * Checks that lamps show up as particles of one shared emitter, with a CoronaParticler keeping the
 * slots. Each test builds the emitter first and then the lamps, which register as soon as their
 * activator is added or switched on and leave when switched off. Counts and slots can therefore be
 * read without running a frame.
 */
namespace Game.Tests;

public class CoronaTests : GameTest
{
    private static readonly Color s_orange = new(1f, 0.6f, 0.2f, 1f);

    private static ParticleEmitter Particler()
    {
        var so = new SceneObject("coronas");
        // With emission and ageing off, the emitter holds just what the coronas put there, so
        // exact counts and an energy still at 0.5 after 120 frames can be asserted.
        var emitter = so.AddComponent<ParticleEmitter>(e => { e.Emitting = false; e.AgeParticles = false; });
        so.AddComponent<ParticleRenderer>();
        so.AddComponent<CoronaParticler>(c =>
        {
            // Both tables are indexed by corona_type: type 0 gives white at 1.5, type 1 orange at
            // 4.
            c.corona_colors = [Color.white, s_orange];
            c.corona_sizes = [1.5f, 4f];
        });
        return emitter;
    }

    private static SceneObject Lamp(string name, Vector3 position, int type = 0)
    {
        var so = new SceneObject(name);
        so.Transform.Position = position;
        // The lamp's box sits above its pivot: the corona glows midway between the two.
        so.AddComponent<MeshRenderer>(r => r.LocalBounds = new Bounds(new Vector3(0f, 2f, 0f), Vector3.one));
        so.AddComponent<CoronaActivator>(c => c.corona_type = type);
        return so;
    }

    [Fact]
    public void EachLampGlowsAsOneParticleOfItsTypeMidwayBetweenItsBoxAndItsPivot()
    {
        var emitter = Particler();
        var street = Lamp("street", new Vector3(10f, 0f, 20f));
        var window = Lamp("window", new Vector3(-4f, 6f, 0f), 1);
        Host.RunFrames(120);

        var p = emitter.Particles;
        Assert.Equal(2, p.Length);
        // The street box is centred at y 0 + 2 = 2 over a pivot at 0, so the glow is at 1; the
        // window has 8 and 6, giving 7.
        Assert.Equal(new Vector3(10f, 1f, 20f), p[0].Position);
        Assert.Equal(new Vector3(-4f, 7f, 0f), p[1].Position);
        Assert.All(p, x => Assert.Equal(0.5f, x.Energy));
        Assert.Equal((1.5f, Color.white), (p[0].Size, p[0].Color));
        Assert.Equal((4f, s_orange), (p[1].Size, p[1].Color));
        Assert.False(street.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(window.GetComponent<MeshRenderer>()!.Enabled);
    }

    [Fact]
    public void RemovingAMiddleCoronaMovesTheLastIntoItsSlotAndTheOnlyOneEmptiesTheEmitter()
    {
        var emitter = Particler();
        var lamps = new List<SceneObject>();
        for (int i = 0; i < 4; i++)
            lamps.Add(Lamp("lamp_" + i, new Vector3(i * 10f, 0f, 0f), i % 2));
        var before = emitter.Particles;

        // Slots 0 to 3 hold lamps 0 to 3. Freeing slot 1 moves the last particle there, leaving
        // the order 0, 3, 2.
        lamps[1].SetActive(false);
        var after = emitter.Particles;
        Assert.Equal(3, after.Length);
        Assert.Equal(before[0], after[0]);
        Assert.Equal(before[3], after[1]);
        Assert.Equal(before[2], after[2]);

        lamps[0].SetActive(false);
        lamps[2].SetActive(false);
        Assert.Equal(1, emitter.ParticleCount);
        lamps[3].SetActive(false);
        Assert.Equal(0, emitter.ParticleCount);
        Host.RunFrames(5);
        Assert.Equal(0, emitter.ParticleCount);

        // A lamp never registered is ignored; one switched off and on is registered once.
        CoronaParticler.s_instance!.RemoveCorona(new SceneObject("stranger").Transform);
        lamps[2].SetActive(true);
        lamps[2].SetActive(false);
        lamps[2].SetActive(true);
        Assert.Equal(1, emitter.ParticleCount);
    }

    [Fact]
    public void TheHundredAndFirstLampIsIgnoredUntilOneIsRemoved()
    {
        var emitter = Particler();
        var lamps = new List<SceneObject>();
        // The bound is inclusive, so 101 lamps are made at x 0 to 100 and the last finds no room.
        for (int i = 0; i <= CoronaParticler.c_max_coronas; i++)
            lamps.Add(Lamp("lamp_" + i, new Vector3(i, 0f, 0f)));
        Assert.Equal(100, emitter.ParticleCount);
        Assert.DoesNotContain(emitter.Particles, p => p.Position.x == 100f);

        lamps[5].SetActive(false);
        // Lamp 100 holds no slot, so switching it off frees nothing; switching it on asks again,
        // and the slot left by lamp 5 takes it.
        lamps[100].SetActive(false);
        lamps[100].SetActive(true);
        Assert.Equal(100, emitter.ParticleCount);
        Assert.Contains(emitter.Particles, p => p.Position.x == 100f);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void ALampWhoseTypeIsOutsideTheTablesIsRefusedWithAnError(int type)
    {
        var emitter = Particler();
        Lamp("good", Vector3.zero);
        // The tables have two entries, so 2 is one past the end and -1 lies before the start.
        Lamp("bad", Vector3.one, type);
        Assert.Equal(1, emitter.ParticleCount);
        Assert.Contains(LogLines.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("'bad'"));
        // The count still matches the emitter: a new lamp takes the next slot.
        Lamp("late", new Vector3(5f, 0f, 0f), 1);
        Assert.Equal(2, emitter.ParticleCount);
        Assert.Equal(4f, emitter.Particles[1].Size);
    }
}
