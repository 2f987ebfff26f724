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
}
