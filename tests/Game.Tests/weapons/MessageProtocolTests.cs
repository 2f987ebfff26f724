/*
 * Checks how messages sent to a scene object reach the methods of its components, by id or by
 * name. Small handler components count their calls, and the tests compare the counts after a send
 * or after some frames. Covered are several receivers on one object, a handler that runs on as a
 * routine, and sends that allocate no memory.
 */
using System.Collections;

namespace Game.Tests;

public class MessageProtocolTests : GameTest
{
    private sealed class WaitingHandler : Behaviour
    {
        public int Steps;

        /// <summary>
        /// Being an iterator, this runs as a routine: one step inside the send itself, then one per
        /// frame.
        /// </summary>
        public IEnumerator SetWeaponAttackParams(float shootTime)
        {
            while (true)
            {
                Steps++;
                yield return null;
            }
        }
    }

    [Fact]
    public void OnDamageReachesTheHealthAndTheRelayOfOneObject()
    {
        var parent = new SceneObject("enemy");
        var enemy = parent.AddComponent<DamageRecorder>();
        var part = new SceneObject("part");
        part.Transform.SetParent(parent.Transform, false);
        var own = part.AddComponent<DamageRecorder>();
        part.AddComponent<DamageRelay>();
        // The part's recorder and its relay both handle the same send, and the relay passes the
        // damage to the parent, so each side records it exactly once.
        part.SendMessage(GameMessages.OnDamage, 2.5f);
        Assert.Equal([2.5f], own.Hits.Select(h => h.Damage));
        Assert.Equal([2.5f], enemy.Hits.Select(h => h.Damage));
    }

    [Fact]
    public void ARoutineHandlerOutlivesTheSendAndStopsWithItsComponent()
    {
        var o = new SceneObject("cannon");
        var h = o.AddComponent<WaitingHandler>();
        o.SendMessage("SetWeaponAttackParams", 2f);
        Assert.Equal(1, h.Steps);
        Host.RunFrames(3);
        Assert.Equal(4, h.Steps);
        EngineObject.Destroy(h);
        Host.RunFrames(3);
        // One more step after the destruction is tolerated, but not three, which a routine still
        // running would add.
        Assert.InRange(h.Steps, 4, 5);
    }

    [Fact]
    public void SendingAFloatByIdAllocatesNothing()
    {
        var o = new SceneObject("enemy");
        o.AddComponent<DamageRelayCounter>();
        // One send of each kind comes before the measurement, so that first-call costs such as
        // handler lookup aren't counted.
        o.SendMessage(GameMessages.OnDamage, 1f);
        o.SendMessage(GameMessages.SetBulletIx, 0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            o.SendMessage(GameMessages.OnDamage, 1f);
            o.SendMessage(GameMessages.SetBulletIx, i);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private sealed class DamageRelayCounter : Behaviour
    {
        public float Total;
        public int Ix;

        /// <summary>
        /// The handlers only write fields, so an allocation measured above would come from the
        /// sending.
        /// </summary>
        public void OnDamage(float damage) => Total += damage;

        public void SetBulletIx(int ix) => Ix = ix;
    }
}

public class BulletIndexMessageTests : GameTest
{
    [Fact]
    public void SetBulletIxByMessageReachesTheBullet()
    {
        var o = new SceneObject("b");
        var b = o.AddComponent<bullet>();
        o.SendMessage(GameMessages.SetBulletIx, 7);
        Assert.Equal(7, b.BulletIx);
        // Sent by name the number travels boxed as an object. The value differs from the first, so
        // a lost message would show.
        o.SendMessage("SetBulletIx", (object)4);
        Assert.Equal(4, b.BulletIx);
    }
}
