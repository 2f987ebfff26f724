namespace Game.Tests;

public class FallingBuildingTests : GameTest
{
    /// <summary>Counts its plays and where they happened.</summary>
    public sealed class ProbeExplosion : ExplosionBase
    {
        public readonly List<Vector3> At = [];
        public int Follows;

        public override void OnExplosion(Vector3 pos) => At.Add(pos);

        public override void OnExplosion(Vector3 pos, Quaternion rot) => At.Add(pos);

        public override void OnExplosion(Transform _attach_to) => Follows++;
    }

    public sealed class DamageProbe : Behaviour
    {
        public readonly List<float> Damages = [];

        public void OnDamage(float _damage) => Damages.Add(_damage);
    }

    private static ProbeExplosion Effect() => new SceneObject("effect").AddComponent<ProbeExplosion>();

    /// <summary>A building of <paramref name="pieces"/> pieces in a row along x, one unit apart.</summary>
    private static FallingBuildingRoot Building(FallingBuildingPartType kind, int pieces, Action<FallingBuildingRoot>? set = null, bool ex = false)
    {
        var o = new SceneObject("collapse") { Layer = 16 };
        var root = o.AddComponent<FallingBuildingRoot>(r =>
        {
            r.falling_part_type = kind;
            set?.Invoke(r);
        });
        var parts = new FallingBuildingPart?[pieces];
        for (int i = 0; i < pieces; i++)
        {
            var p = new SceneObject("piece " + i) { Layer = 16 };
            p.Transform.SetParent(o.Transform);
            p.Transform.LocalPosition = new Vector3(i, 1f, 0f);
            p.AddComponent<BoxCollider>();
            parts[i] = ex ? p.AddComponent<FallingBuildingPartEx>() : p.AddComponent<FallingBuildingPart>();
        }
        root.falling_parts = parts;
        root.OnPrepareColliders();
        return root;
    }

    private static ExplosionVolumetric Bomb(Vector3 pos, int layer = 0, ExplosionBase? house = null)
    {
        var o = new SceneObject("bomb") { Layer = layer };
        o.Transform.Position = pos;
        return o.AddComponent<ExplosionVolumetric>(e => e.explosion_house = house);
    }

    private static int Broken(FallingBuildingRoot root)
    {
        int n = 0;
        foreach (var p in root.falling_parts!)
            if (!p || p!.m_destroyed)
                n++;
        return n;
    }

    [Fact]
    public void ANormalBuildingTumblesAndDropsAPieceEachDelayThenGoesTwentySecondsAfterTheLast()
    {
        var boom = Effect();
        var root = Building(FallingBuildingPartType.FBPT_NORMAL, 6, r => r.explosion_destroyed = boom);
        Host.RunFrames(1);
        root.SceneObject.SendMessage(GameMessages.OnDamage, 1f);
        Assert.Equal(0f, root.health);
        Assert.Single(boom.At);
        var body = root.GetComponent<Rigidbody>()!;
        Assert.False(body.IsKinematic);
        Assert.True(body.UseGravity);
        Host.RunSeconds(0.7f);
        for (int i = 1; i <= 6; i++)
        {
            Assert.Equal(i - 1, Broken(root));
            Host.RunSeconds(0.1f);
            Assert.Equal(i, Broken(root));
            Host.RunSeconds(0.65f);
        }
        Host.RunSeconds(19.1f);
        Assert.True(root.SceneObject.ActiveSelf);
        Host.RunSeconds(0.4f);
        Assert.False(root.SceneObject.ActiveSelf);
    }
}
