/*
 * Exercises message delivery to the components of scene objects, where a message names a handler
 * method, private or public, and may carry one argument. Small Behaviour classes record each call
 * in a list or counter, and the tests compare that record with the expected calls after sending to
 * one object, broadcasting down the hierarchy or sending upwards. Rejected arguments, missing
 * receivers and throwing handlers are checked by counting logged lines. Later tests change
 * components during or between sends, and measure the bytes allocated on the current thread once a
 * first send or a preparation has been made.
 */
using System.Collections;

namespace Engine.Tests.Core;

public class MessageTests : HostTest
{
    /// <summary>
    /// Offers one handler of each shape: no parameter, a value, an object reference, an overloaded
    /// pair, a routine, and one that sends on. Each call leaves text in Got, so a test sees which
    /// overload ran and in what order.
    /// </summary>
    private sealed class Receiver : Behaviour
    {
        public readonly List<string> Got = new();
        public SceneObject? Relay;

        private void Ping() => Got.Add("ping");
        /// <summary>
        /// The invariant culture keeps the text at "damage 12.5" on machines whose culture writes a
        /// decimal comma.
        /// </summary>
        private void OnDamage(float amount) => Got.Add("damage " + amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        public void Take(SceneObject who) => Got.Add("take " + who.Name);
        private void Both() => Got.Add("both()");
        private void Both(string text) => Got.Add("both " + text);

        /// <summary>
        /// Returning IEnumerator makes this a routine: the part before the yield belongs to the
        /// send itself, the rest to a later frame.
        /// </summary>
        private IEnumerator Slow()
        {
            Got.Add("slow 0");
            yield return null;
            Got.Add("slow 1");
        }

        /// <summary>
        /// The two entries bracket the nested send, so whatever it delivers to the same component
        /// must land between them. With Relay null nothing is sent on.
        /// </summary>
        private void Chain()
        {
            Got.Add("chain in");
            Relay?.SendMessage("Ping");
            Got.Add("chain out");
        }
    }

    private sealed class Other : Behaviour
    {
        public readonly List<string> Got = new();
        private void Ping() => Got.Add("other ping");
    }

    /// <summary>
    /// Each row is a message name, its argument and what Got must hold afterwards. An empty array
    /// means no handler ran, either because the argument did not fit or because the name is
    /// unknown.
    /// </summary>
    public static TheoryData<string, object?, string[]> Cases => new()
    {
        { "Ping", null, ["ping"] },
        { "Ping", 5f, ["ping"] },                      // an argument to a handler without parameters is ignored
        { "OnDamage", 12.5f, ["damage 12.5"] },
        { "OnDamage", "text", [] },                    // wrong argument type: logged, skipped
        { "Take", "text", [] },
        { "Both", null, ["both()"] },
        { "Both", "x", ["both x"] },                   // the one-parameter overload takes a fitting argument
        { "Missing", null, [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void SendDeliversByNameAndArgument(string name, object? argument, string[] expected)
    {
        var r = new SceneObject("r").AddComponent<Receiver>();
        r.SceneObject.SendMessage(name, argument);
        Assert.Equal(expected, r.Got);
        // The pattern binds before the &&, so this is true just for OnDamage or Take with a
        // string. The "Missing" row expects no error, because a send without RequireReceiver stays
        // silent when nobody handles it.
        bool wrongType = name is "OnDamage" or "Take" && argument is string;
        Assert.Equal(wrongType ? 1 : 0, LogLines.Count(LogLevel.Error));
    }

    [Fact]
    public void ObjectArgumentIsPassedByReference()
    {
        var r = new SceneObject("r").AddComponent<Receiver>();
        var who = new SceneObject("who");
        r.SceneObject.SendMessage("Take", who);
        Assert.Equal(["take who"], r.Got);
    }

    /// <summary>
    /// Enabled does not gate messages but the object's active state does: the second send adds
    /// nothing, so the list still holds the single "ping" of the first.
    /// </summary>
    [Fact]
    public void DisabledComponentsReceive_InactiveObjectsDoNot()
    {
        var so = new SceneObject("r");
        var r = so.AddComponent<Receiver>();
        r.Enabled = false;
        so.SendMessage("Ping");
        Assert.Equal(["ping"], r.Got);

        so.SetActive(false);
        so.SendMessage("Ping");
        Assert.Single(r.Got);
    }

    /// <summary>
    /// The count runs on through the test: 1 after the unhandled "Nothing", still 1 after "Ping",
    /// which Other handles, and 2 after the unhandled send made through the component.
    /// </summary>
    [Fact]
    public void RequireReceiverLogsOneErrorWhenNobodyHandles()
    {
        var so = new SceneObject("r");
        so.AddComponent<Other>();
        so.SendMessage("Nothing", null, SendOptions.RequireReceiver);
        Assert.Equal(1, LogLines.Count(LogLevel.Error));
        so.SendMessage("Ping", null, SendOptions.RequireReceiver);
        Assert.Equal(1, LogLines.Count(LogLevel.Error));
        // From a component too, the options are options, not an argument.
        so.GetComponent<Other>()!.SendMessage("Nothing", SendOptions.RequireReceiver);
        Assert.Equal(2, LogLines.Count(LogLevel.Error));
    }

    [Fact]
    public void RoutineHandlerStartsOnItsComponentAndStopsWithIt()
    {
        var so = new SceneObject("r");
        var r = so.AddComponent<Receiver>();
        so.SendMessage("Slow");
        // The routine runs up to its first yield inside the send, so "slow 0" is there before any
        // frame has run.
        Assert.Equal(["slow 0"], r.Got);
        Host.RunFrames(1);
        Assert.Equal(["slow 0", "slow 1"], r.Got);

        // The second routine is cut off by deactivating the object while it waits. Reactivating
        // does not resume it, so two more frames add no second "slow 1".
        so.SendMessage("Slow");
        so.SetActive(false);
        so.SetActive(true);
        Host.RunFrames(2);
        Assert.Equal(["slow 0", "slow 1", "slow 0"], r.Got);
    }

    [Fact]
    public void SendIsSynchronousAndReentrant()
    {
        var a = new SceneObject("a").AddComponent<Receiver>();
        var b = new SceneObject("b").AddComponent<Receiver>();
        a.Relay = b.SceneObject;
        b.Relay = null;
        a.SceneObject.SendMessage("Chain");
        // No frame runs between send and check: both lists are already complete when SendMessage
        // returns.
        Assert.Equal(["chain in", "chain out"], a.Got);
        Assert.Equal(["ping"], b.Got);

        // A handler that sends to its own object re-enters the dispatch.
        a.Relay = a.SceneObject;
        a.Got.Clear();
        a.SceneObject.SendMessage("Chain");
        Assert.Equal(["chain in", "ping", "chain out"], a.Got);
    }

    /// <summary>
    /// The tree is root with children c1 and c2, and g1 below c1. A parent is reached before its
    /// child, inactive c2 is passed by, and the upward send starts at g1 itself and climbs to the
    /// root.
    /// </summary>
    [Fact]
    public void BroadcastGoesDownInHierarchyOrderAndSkipsInactiveBranches()
    {
        var order = new List<string>();
        var root = new SceneObject("root");
        var c1 = new SceneObject("c1");
        var c2 = new SceneObject("c2");
        var g1 = new SceneObject("g1");
        c1.Transform.SetParent(root.Transform);
        c2.Transform.SetParent(root.Transform);
        g1.Transform.SetParent(c1.Transform);
        foreach (var so in new[] { root, c1, c2, g1 })
            so.AddComponent<Recorder>().Order = order;
        c2.SetActive(false);
        root.BroadcastMessage("Mark");
        Assert.Equal(["root", "c1", "g1"], order);

        order.Clear();
        g1.SendMessageUpwards("Mark");
        Assert.Equal(["g1", "c1", "root"], order);
    }

    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// The test replaces this with one list shared by the recorders, which is what makes the
        /// order across objects visible.
        /// </summary>
        public List<string> Order = new();
        private void Mark() => Order.Add(Name);
    }

    private class Gauge : Behaviour
    {
        public readonly List<string> Got = new();
        protected virtual void OnDamage(float amount) => Got.Add("gauge " + amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        /// <summary>
        /// This stays private in the base class, so an ArmouredGauge must be served by a search
        /// that includes its base types; reflection on the derived type alone does not return
        /// inherited private methods.
        /// </summary>
        private void Take(SceneObject who) => Got.Add("gauge takes " + who.Name);
    }

    /// <summary>
    /// Overrides one handler and inherits the other, so a send of OnDamage must end here while Take
    /// must still end in Gauge.
    /// </summary>
    private sealed class ArmouredGauge : Gauge
    {
        protected override void OnDamage(float amount) => Got.Add("armoured " + amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void EachComponentOfATypeReachesItsOwnHandlerOnEveryObject()
    {
        // Only the first component of a type binds its handler the slow way; the others take the quick
        // bind, which must reach the same (private or overriding) method on the right component.
        var gauges = new List<Gauge>();
        for (int i = 0; i < 3; i++)
        {
            gauges.Add(new SceneObject("g" + i).AddComponent<Gauge>());
            gauges.Add(new SceneObject("a" + i).AddComponent<ArmouredGauge>());
        }
        var token = new SceneObject("token");
        foreach (var g in gauges)
        {
            g.SceneObject.SendMessage("OnDamage", 2f);
            g.SceneObject.SendMessage("Take", token);
        }
        // The loop above adds a Gauge and then an ArmouredGauge each time, so even indices are
        // plain and odd ones armoured: index 3 is "a1" and must hold "armoured 2". An exact match
        // also rules out a handler called on the wrong component.
        for (int i = 0; i < gauges.Count; i++)
            Assert.Equal([(i % 2 == 0 ? "gauge 2" : "armoured 2"), "gauge takes token"], gauges[i].Got);
    }

    /// <summary>
    /// Two component types on one object each have their own private Ping, and a single send must
    /// call both, not stop at the first.
    /// </summary>
    [Fact]
    public void EveryComponentWithTheMethodReceivesInComponentOrder()
    {
        var so = new SceneObject("r");
        var first = so.AddComponent<Other>();
        var second = so.AddComponent<Receiver>();
        so.SendMessage("Ping");
        Assert.Equal(["other ping"], first.Got);
        Assert.Equal(["ping"], second.Got);
    }

    [Fact]
    public void ObjectPendingDestroyGetsNoMoreMessages()
    {
        var so = new SceneObject("r");
        var r = so.AddComponent<Receiver>();
        // Destroy leaves the object in place until later, and no frame runs here, so being marked
        // for destruction is enough to end delivery.
        EngineObject.Destroy(so);
        so.SendMessage("Ping");
        Assert.Empty(r.Got);
    }
    /// <summary>Gives up at the first hit: destroys itself (or its whole object) on the spot.</summary>
    private sealed class Fragile : Behaviour
    {
        public bool WholeObject;
        public List<string> Order = new();

        private void Hit()
        {
            // The entry is made before the destruction, so the record shows the hit even though
            // the component is gone when the handler returns.
            Order.Add(Name + " fragile");
            DestroyImmediate(WholeObject ? SceneObject : this);
        }

        /// <summary>
        /// The engine calls this override directly, not by message name, so the same
        /// self-destruction can be tried on the pre-cull path.
        /// </summary>
        protected override void OnPreCull() => Hit();
    }

    private sealed class Sturdy : Behaviour
    {
        public List<string> Order = new();

        /// <summary>
        /// Adds a sibling while the object's components are being delivered to. The limit of three
        /// keeps the additions finite even if a new component were reached within the same
        /// delivery.
        /// </summary>
        private void Hit()
        {
            Order.Add(Name + " sturdy");
            // Made during the delivery: this delivery passes it by.
            if (GetComponents<Sturdy>().Count < 3)
                SceneObject.AddComponent<Sturdy>(s => s.Order = Order);
        }

        protected override void OnPreCull() => Hit();
    }

    public static TheoryData<string> Deliveries => new() { "send", "broadcast", "pre-cull" };

    /// <summary>
    /// Root holds a Fragile that removes just itself, followed by a Sturdy. Below it, "first"
    /// destroys its whole object and "second" follows with a Sturdy. Removing a component or a
    /// child mid-delivery must not shift the next one out of reach, and no exception may be logged.
    /// </summary>
    [Theory]
    [MemberData(nameof(Deliveries))]
    public void HandlersThatDestroyThemselvesOrAddComponentsDoNotMakeOthersMissTheDelivery(string delivery)
    {
        var order = new List<string>();
        var root = new SceneObject("root");
        root.AddComponent<Fragile>(f => f.Order = order);
        root.AddComponent<Sturdy>(s => s.Order = order);
        var first = new SceneObject("first");
        first.Transform.SetParent(root.Transform);
        first.AddComponent<Fragile>(f =>
        {
            f.Order = order;
            f.WholeObject = true;
        });
        var second = new SceneObject("second");
        second.Transform.SetParent(root.Transform);
        second.AddComponent<Sturdy>(s => s.Order = order);

        switch (delivery)
        {
            case "send":
                root.SendMessage("Hit");
                Assert.Equal(["root fragile", "root sturdy"], order);
                break;
            case "broadcast":
                root.BroadcastMessage("Hit");
                Assert.Equal(["root fragile", "root sturdy", "first fragile", "second sturdy"], order);
                // A destroyed engine object converts to false although the variable still holds a
                // reference.
                Assert.False(first);
                break;
            default:
                // Pre-cull is called for root alone, so the children add nothing, as with the
                // plain send.
                EngineHost.CallPreCull(root);
                Assert.Equal(["root fragile", "root sturdy"], order);
                break;
        }
        Assert.Equal(0, LogLines.Count(LogLevel.Exception));
    }

    /// <summary>Notes its hit, then does what the case asks of the middle one.</summary>
    private sealed class Mark : Behaviour
    {
        public List<string> Order = new();
        public string Label = "";
        /// <summary>
        /// Runs after the label is recorded, so a handler that destroys itself or throws still
        /// leaves its entry.
        /// </summary>
        public Action<Mark>? Then;

        private void Hit()
        {
            Order.Add(Label);
            Then?.Invoke(this);
        }
    }

    /// <summary>
    /// Three components a, b and c stand in that order, and b makes the change. By then a has been
    /// recorded, so destroying it does not remove "a"; a missing "c" means c was destroyed, marked
    /// for destruction or on a deactivated object. An added component never shows up in the same
    /// send.
    /// </summary>
    private static readonly (string Change, string[] Expected)[] s_midSendChanges =
    [
        ("destroy an earlier one", ["a", "b", "c"]),
        ("destroy a later one", ["a", "b"]),
        ("destroy a later one at the end of the frame", ["a", "b"]),
        ("destroy itself", ["a", "b", "c"]),
        ("destroy an earlier one and add one", ["a", "b", "c"]),
        ("throw", ["a", "b", "c"]),
        ("deactivate the object", ["a", "b"]),
    ];

    /// <summary>Each change on the first send to the object, and on a send after others reached it.</summary>
    public static TheoryData<string, string[], bool> MidSendChanges
    {
        // Seven changes, each with and without earlier sends, give fourteen cases.
        get
        {
            var data = new TheoryData<string, string[], bool>();
            foreach (var (change, expected) in s_midSendChanges)
            {
                data.Add(change, expected, false);
                data.Add(change, expected, true);
            }
            return data;
        }
    }

    /// <summary>
    /// The order list shows both kinds of failure: a skipped component would lack its label, a
    /// repeated one would have it twice.
    /// </summary>
    [Theory]
    [MemberData(nameof(MidSendChanges))]
    public void AHandlerChangingTheComponentsMidSendNeitherSkipsNorRepeatsTheOthers(string change, string[] expected, bool sentBefore)
    {
        var order = new List<string>();
        var so = new SceneObject("r");
        var a = so.AddComponent<Mark>(m => { m.Order = order; m.Label = "a"; });
        var b = so.AddComponent<Mark>(m => { m.Order = order; m.Label = "b"; });
        var c = so.AddComponent<Mark>(m => { m.Order = order; m.Label = "c"; });
        // b.Then is still null here, so these sends change nothing; clearing the list leaves only
        // the send under test to be compared.
        if (sentBefore)
        {
            so.SendMessage(MessageId.Of("Hit"));
            so.SendMessage(MessageId.Of("Hit"));
            order.Clear();
        }
        b.Then = _ =>
        {
            switch (change)
            {
                case "destroy an earlier one": EngineObject.DestroyImmediate(a); break;
                case "destroy a later one": EngineObject.DestroyImmediate(c); break;
                case "destroy a later one at the end of the frame": EngineObject.Destroy(c); break;
                case "destroy itself": EngineObject.DestroyImmediate(b); break;
                case "destroy an earlier one and add one":
                    EngineObject.DestroyImmediate(a);
                    so.AddComponent<Mark>(m => { m.Order = order; m.Label = "added"; });
                    break;
                case "throw": throw new InvalidOperationException("hit");
                default: so.SetActive(false); break;
            }
        };
        // Appended to the change, so it runs after it and makes the change happen once. When the
        // change throws, this second step is not reached, which does no harm as just one send
        // follows.
        b.Then += _ => b.Then = null;

        so.SendMessage(MessageId.Of("Hit"));

        Assert.Equal(expected, order);
        // The exception from b is logged by the delivery and does not reach the test, and c still
        // gets its call.
        Assert.Equal(change == "throw" ? 1 : 0, LogLines.Count(LogLevel.Exception));
    }

    /// <summary>
    /// The five sends record a, then a and b, then b, b and b. The last two pass by c, which is
    /// already marked for destruction, whether sent by id or by name.
    /// </summary>
    [Fact]
    public void ComponentsAddedOrDestroyedBetweenSendsAreReachedOrPassedByOnTheNext()
    {
        var order = new List<string>();
        var so = new SceneObject("r");
        var a = so.AddComponent<Mark>(m => { m.Order = order; m.Label = "a"; });
        var hit = MessageId.Of("Hit");
        so.SendMessage(hit);
        so.AddComponent<Mark>(m => { m.Order = order; m.Label = "b"; });
        so.SendMessage(hit);
        EngineObject.DestroyImmediate(a);
        so.SendMessage(hit);
        var c = so.AddComponent<Mark>(m => { m.Order = order; m.Label = "c"; });
        EngineObject.Destroy(c);
        so.SendMessage(hit);
        so.SendMessage("Hit");

        Assert.Equal(["a", "a", "b", "b", "b", "b"], order);
    }

    /// <summary>
    /// Counts in plain fields, so Add, Hit and Ping allocate nothing themselves and the allocation
    /// tests measure the sending alone.
    /// </summary>
    private sealed class Tally : Behaviour
    {
        public float Damage;
        public int Hits;
        public int Pings;

        private void Add(float amount) => Damage += amount;
        private void Hit(SceneObject who) => Hits++;
        private void Ping() => Pings++;
        /// <summary>
        /// The cast unboxes and so needs a boxed float exactly; a boxed int would throw here.
        /// </summary>
        private void Boxed(object value) => Damage += (float)value;
        private void Text(string text) => Hits += text.Length;
    }

    [Fact]
    public void TypedSendsDeliverAsSendsByNameDo()
    {
        var so = new SceneObject("r");
        var t = so.AddComponent<Tally>();
        var add = MessageId.Of("Add");

        so.SendMessage(add, 1.5f);
        so.SendMessage("Add", 2f);
        t.SendMessage("Boxed", 0.5f);            // an object parameter takes the value boxed
        so.SendMessage("Ping", 7f);              // a handler without parameters ignores it
        so.SendMessage(MessageId.Of("Hit"), so);
        so.SendMessage("Add", 3);                // no conversion between value types
        so.SendMessage("Text", 1f);
        so.SendMessage("Add", (float?)0.25f);     // a nullable with a value passes its value

        // Damage is 1.5 + 2 + 0.5 + 0.25 = 4.25. The int sent to Add and the float sent to Text
        // are the two logged errors and change no field.
        Assert.Equal((4.25f, 1, 1), (t.Damage, t.Hits, t.Pings));
        Assert.Equal(2, LogLines.Count(LogLevel.Error));

        // Broadcast and upwards by id reach the same handlers.
        var child = new SceneObject("child");
        child.Transform.SetParent(so.Transform);
        var below = child.AddComponent<Tally>();
        so.BroadcastMessage(add, 1f);
        child.SendMessageUpwards(add, 10f);
        // The broadcast adds 1 to both and the upward send adds 10 to both: 4.25 + 11 = 15.25 for
        // the parent, 11 for the child.
        Assert.Equal((15.25f, 11f), (t.Damage, below.Damage));
    }

    private sealed class Inert : Behaviour
    {
    }

    [Fact]
    public void AComponentThatHandlesNoneOfAnObjectsMessagesKeepsItsReceiverLists()
    {
        // A pooled unit gains a body in its fall and loses it when given back: its sends stay free.
        var so = new SceneObject("r");
        var t = so.AddComponent<Tally>();
        var add = MessageId.Of("Add");
        // This first send stays outside the measurement, so any setup it needs is not counted.
        so.SendMessage(add, 1f);
        long allocated = 0;
        for (int i = 0; i < 3; i++)
        {
            var inert = so.AddComponent<Inert>();
            // Read after AddComponent, and again after the destruction below, so the cost of
            // adding and removing is left out and just the two sends are measured.
            long before = GC.GetAllocatedBytesForCurrentThread();
            so.SendMessage(add, 1f);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            EngineObject.DestroyImmediate(inert);
            before = GC.GetAllocatedBytesForCurrentThread();
            so.SendMessage(add, 1f);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.Equal(0, allocated);
        // One send before the loop and two in each of three rounds make 7.
        Assert.Equal(7f, t.Damage);
        // A component that handles the message is reached at once.
        var second = so.AddComponent<Tally>();
        so.SendMessage(add, 1f);
        Assert.Equal(1f, second.Damage);
    }

    [Fact]
    public void APreparedMessagesFirstSendAllocatesNothingAndReachesWhoHandlesItThen()
    {
        var so = new SceneObject("r");
        var t = so.AddComponent<Tally>();
        var add = MessageId.Of("Add");
        // The preparation stands in for a warming send: it delivers nothing, so Damage is exactly
        // 1 after the first real send.
        so.PrepareMessage(add);

        long before = GC.GetAllocatedBytesForCurrentThread();
        so.SendMessage(add, 1f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(1f, t.Damage);
        // A handler added after the preparation is reached too, one destroyed is not.
        var second = so.AddComponent<Tally>();
        so.PrepareMessage(add);
        // The destruction comes after the preparation, so t must be dropped from what was
        // prepared. Its Damage stays at 1 while second gets the 2.
        EngineObject.DestroyImmediate(t);
        so.SendMessage(add, 2f);
        Assert.Equal((1f, 2f), (t.Damage, second.Damage));
    }

    /// <summary>
    /// The chain is panel, label, button, frame, with button inactive at first. Preparing must also
    /// cover the inactive branch, since it is shown before the measured broadcast and late has to
    /// be reached without allocating.
    /// </summary>
    [Fact]
    public void A_prepared_broadcast_reaches_an_object_and_the_ones_below_without_allocating_once_the_hidden_ones_are_shown()
    {
        var root = new SceneObject("panel");
        var top = root.AddComponent<Tally>();
        var label = new SceneObject("label");
        label.Transform.SetParent(root.Transform);
        var tally = label.AddComponent<Tally>();
        var hidden = new SceneObject("button", false);
        hidden.Transform.SetParent(label.Transform);
        var late = hidden.AddComponent<Tally>();
        // Has no component, so the broadcast also passes an object with nothing to receive it.
        new SceneObject("frame").Transform.SetParent(hidden.Transform);
        var add = MessageId.Of("Add");
        root.PrepareBroadcast(add);
        hidden.SetActive(true);

        long before = GC.GetAllocatedBytesForCurrentThread();
        root.BroadcastMessage(add, 1f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal((1f, 1f, 1f), (top.Damage, tally.Damage, late.Damage));
    }

    [Fact]
    public void TypedSendsOfValueAndReferenceArgumentsAllocateNothing()
    {
        var so = new SceneObject("r");
        var t = so.AddComponent<Tally>();
        so.AddComponent<Tally>();
        var add = MessageId.Of("Add");
        var hit = MessageId.Of("Hit");
        // Called directly and never turned into a delegate, so its captured variables cost no heap
        // allocation that would spoil the measurement.
        void Sends()
        {
            so.SendMessage(add, 1f);
            so.SendMessage("Add", 1f);
            so.SendMessage(hit, so);
            so.SendMessage("Ping", 1f);
            so.BroadcastMessage(add, 1f);
        }
        Sends();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
            Sends();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Each round adds 1 to t three times: by id, by name and by broadcast. The warming round
        // counts too, so 101 rounds make 303.
        Assert.Equal(303f, t.Damage);
    }

    [Fact]
    public void NamesSharingWhereTheyAreRememberedEachKeepTheirOwnId()
    {
        // More names than places to remember them: many share one, sent in turns.
        var names = new string[2000];
        // Interning gives each built name one shared instance, as a literal has.
        for (int i = 0; i < names.Length; i++)
            names[i] = string.Intern("Probe" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var ids = new int[names.Length];
        for (int i = 0; i < names.Length; i++)
            ids[i] = MessageNames.Resolve(names[i]);
        // Asks again in the reverse of the sequence that first resolved the names, twice over, so
        // a name mistaken for another sharing its place would return the wrong id.
        for (int round = 0; round < 2; round++)
        {
            for (int i = names.Length - 1; i >= 0; i--)
                Assert.Equal(ids[i], MessageNames.Resolve(names[i]));
        }
        Assert.Equal(names.Length, ids.Distinct().Count());
        Assert.All(names, n => Assert.Equal(n, MessageNames.NameOf(MessageNames.Resolve(n))));
    }

    [Fact]
    public void AMessageIdStandsForItsNameAndTheDefaultIdForNoReceiver()
    {
        // The second string is a separate instance with equal text, so ids must follow the
        // characters and not the reference.
        Assert.Equal(MessageId.Of("Ping"), MessageId.Of(new string("Ping".AsSpan())));
        Assert.Equal("Ping", MessageId.Of("Ping").Name);
        Assert.NotEqual(MessageId.Of("Ping"), MessageId.Of("Pong"));

        var so = new SceneObject("r");
        so.AddComponent<Tally>();
        // Tally has handlers, yet the default id matches none of them, so RequireReceiver logs its
        // error and nothing is thrown.
        so.SendMessage(default(MessageId), SendOptions.RequireReceiver);
        Assert.Equal(1, LogLines.Count(LogLevel.Error));
        Assert.False(default(MessageId).IsValid);
    }
}
