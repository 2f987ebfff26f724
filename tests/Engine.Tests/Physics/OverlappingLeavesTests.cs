using Engine.Tests.Core;

namespace Engine.Tests.Physics;

/// <summary>The lists of overlapping leaves that moving colliders keep, as a wave's units fly together.</summary>
public class OverlappingLeavesTests : PhysicsTest
{
    /// <summary>Moves its object along +z at a steady speed every frame, as a unit on its path.</summary>
    private sealed class Fly : Behaviour
    {
        public float Speed = 2f;

        protected override void Update() => Transform.Position += new Vector3(0f, 0f, Speed * Time.DeltaTime);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void AColliderMadeApartThatFliesIntoAColumnAllocatesNothingThere(int alreadyNear)
    {
        // A wave's column of units in flight, their colliders overlapping one another's.
        for (int i = 0; i < 20; i++)
            Ball("unit" + i, new Vector3(0.4f * i, 0f, 0f), 1f, trigger: true).AddComponent<Fly>();
        // A few units where the new copy is made, for its first link to find.
        var start = new Vector3(100f, 0f, 0f);
        for (int i = 0; i < alreadyNear; i++)
            Ball("near" + i, start + new Vector3(0f, 0.3f * i, 0f), 1f, trigger: true).AddComponent<Fly>();
        Host.RunFrames(10);

        long bytes = Allocations.OfFresh(() =>
        {
            // A copy made where it takes off, its first frame played, then flown into the column.
            var unit = Ball("new unit", start, 1f, trigger: true);
            unit.AddComponent<Fly>();
            Host.RunFrames(1);
            return () =>
            {
                unit.Transform.Position = new Vector3(3f, 0f, unit.Transform.Position.z);
                Host.RunFrames(1);
            };
        });

        Assert.Equal(0, bytes);
    }
}
