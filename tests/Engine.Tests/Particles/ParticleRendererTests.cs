using Engine.Tests.Core;

namespace Engine.Tests.Particles;

public class ParticleRendererTests : HostTest
{
    // A column of smoke: the oldest particle highest, spread sideways, of growing sizes, with a signed zero.
    private static readonly Particle[] s_column =
    [
        new() { Position = new Vector3(0.5f, 12f, -0.25f), Size = 0.5f, Energy = 1f },
        new() { Position = new Vector3(-1.75f, 9f, 0.75f), Size = 1.5f, Energy = 1f },
        new() { Position = new Vector3(-0f, 6.3f, 1.1f), Size = 1f, Energy = 1f },
        new() { Position = new Vector3(2.2f, 3.1f, -1.9f), Size = 0.25f, Energy = 1f },
        new() { Position = new Vector3(0.1f, 0.2f, 0.3f), Size = 2f, Energy = 1f },
    ];

    /// <summary>
    /// The renderer's box is the box grown point by point around every particle where the camera sees it
    /// (in the world, or carried through the emitter's turned and moved object), widened by the largest
    /// particle, to the bit.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Its_box_holds_every_particle_where_it_is_seen(bool worldSpace)
    {
        var so = new SceneObject("smoke");
        so.Transform.Position = new Vector3(10f, 0f, 40f);
        so.Transform.Rotation = Quaternion.Euler(0f, 30f, 10f);
        var emitter = so.AddComponent<ParticleEmitter>(e =>
        {
            e.Emitting = false;
            e.AgeParticles = false;
            e.UseWorldSpace = worldSpace;
        });
        emitter.SetParticles(s_column);
        var renderer = so.AddComponent<ParticleRenderer>();

        var first = worldSpace ? s_column[0].Position : so.Transform.TransformPoint(s_column[0].Position);
        var expected = new Bounds(first, Vector3.zero);
        foreach (var p in s_column)
            expected.Encapsulate(worldSpace ? p.Position : so.Transform.TransformPoint(p.Position));
        expected.Expand(2f);
        var actual = renderer.Bounds;
        Assert.Equal((expected.center.x, expected.center.y, expected.center.z), (actual.center.x, actual.center.y, actual.center.z));
        Assert.Equal((expected.extents.x, expected.extents.y, expected.extents.z), (actual.extents.x, actual.extents.y, actual.extents.z));
    }

    // Points whose grown box rounds at every step, and ones with signed zeros, infinities and not-a-numbers.
    public static TheoryData<float[]> Columns => new()
    {
        new[] { 0.3f, -1.5f, 7.1f, 3.2f, 6.2f, 1f, 6.7f, 2.3f, -0.2f, -1.3f, -2.8f, 0.1f },
        new[] { -0f, 0f, -0f, 0f, -0f, 0f, -0f, -0f, -0f, 1e-45f, -1e-45f, 0f },
        new[] { 1f, float.PositiveInfinity, 2f, float.NegativeInfinity, 3f, 4f, 5f, 6f, -7f },
        new[] { 1f, 2f, 3f, float.NaN, 5f, 6f, BitConverter.Int32BitsToSingle(unchecked((int)0xFFC00001)), 8f, 9f },
    };

    /// <summary>The world-space box has the bits of the box grown point by point, whatever the points.</summary>
    [Theory]
    [MemberData(nameof(Columns))]
    public void Its_box_has_the_bits_of_the_box_grown_point_by_point(float[] parts)
    {
        var so = new SceneObject("smoke");
        var emitter = so.AddComponent<ParticleEmitter>(e =>
        {
            e.Emitting = false;
            e.AgeParticles = false;
        });
        var particles = new Particle[parts.Length / 3];
        for (int i = 0; i < particles.Length; i++)
            particles[i] = new Particle { Position = new Vector3(parts[3 * i], parts[3 * i + 1], parts[3 * i + 2]), Size = i, Energy = 1f };
        emitter.SetParticles(particles);
        var renderer = so.AddComponent<ParticleRenderer>();

        var expected = new Bounds(particles[0].Position, Vector3.zero);
        foreach (var p in particles)
            expected.Encapsulate(p.Position);
        expected.Expand(particles.Length - 1);
        var actual = renderer.Bounds;
        Assert.Equal(Bits(expected.center), Bits(actual.center));
        Assert.Equal(Bits(expected.extents), Bits(actual.extents));
    }

    private static (int, int, int) Bits(Vector3 v) =>
        (BitConverter.SingleToInt32Bits(v.x), BitConverter.SingleToInt32Bits(v.y), BitConverter.SingleToInt32Bits(v.z));
}
