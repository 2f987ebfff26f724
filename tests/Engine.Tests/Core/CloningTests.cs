/*
 * Checks what EngineObject.Instantiate gives back for plain objects, templates and live templates:
 * which references move into the copy, which values come along, and when the copy's Awake and
 * Update run. Each test builds a small hierarchy from the private behaviours below, copies it and
 * compares copy and source; the behaviours count or record their own calls so that the timing can
 * be seen. Counter.Registry and Fussy.s_refuse are static and outlive a test, so the tests that
 * use them clear or restore them.
 */
namespace Engine.Tests.Core;

public class CloningTests : HostTest
{
    /// <summary>
    /// A plain class held by a component: the copy must get an instance of its own, down to the
    /// Levels array.
    /// </summary>
    public sealed class Settings
    {
        public float Speed = 1f;
        public int[] Levels = [1, 2];
    }

    /// <summary>
    /// A struct with a reference inside, so remapping has to reach into the elements of a list of
    /// values.
    /// </summary>
    public struct Slot
    {
        public Transform? Muzzle;
        public float Delay;
    }

    /// <summary>
    /// Each field is one case of the copying rules: unmarked public fields are copied, a
    /// [NotCloned] one keeps its initial value, and a private one is copied when marked [Cloned].
    /// </summary>
    private sealed class Part : Behaviour
    {
        public float Health = 100f;
        public Transform? Target;
        public SceneObject? Outside;
        public Part? Sibling;
        public Settings Config = new();
        public Transform[] Muzzles = [];
        public List<Slot> Slots = new();
        /// <summary>
        /// Copied like the other public fields in spite of its name, since it carries no attribute:
        /// the source's 9 arrives in the copy.
        /// </summary>
        public int RuntimeOnly;
        /// <summary>
        /// The source is set to 8, but the copy must read 3, the value of this initialiser.
        /// </summary>
        [NotCloned] public float NotCopied = 3f;
        [Cloned] private List<Part> m_parts = new();
        /// <summary>
        /// Counts Awake calls, and its unmarked private storage is not copied. A plain source
        /// already stands at 1; were that copied, the copy would read 2 after its own Awake instead
        /// of 1.
        /// </summary>
        public int Registered { get; private set; }

        public List<Part> Parts => m_parts;

        public void CacheParts() => m_parts = SceneObject.GetComponentsInChildren<Part>(true);

        protected override void Awake() => Registered++;
    }

    /// <summary>
    /// Builds a root with one child, a Part on each, and a separate live object outside the
    /// hierarchy. The child's Part is added first because the root's set-up refers to it.
    /// </summary>
    private (SceneObject Root, Part RootPart, Part ChildPart, SceneObject Outside) BuildTemplate(bool template)
    {
        var outside = new SceneObject("outside");
        var root = template ? SceneObject.CreateTemplate("enemy") : new SceneObject("enemy");
        var child = template ? SceneObject.CreateTemplate("gun") : new SceneObject("gun");
        child.Transform.SetParent(root.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 1, 2);
        var childPart = child.AddComponent<Part>();
        var rootPart = root.AddComponent<Part>(p =>
        {
            p.Health = 40f;
            p.Target = child.Transform;
            p.Outside = outside;
            p.Sibling = childPart;
            p.Config = new Settings { Speed = 7f, Levels = [5, 6, 7] };
            p.Muzzles = [child.Transform, root.Transform];
            p.Slots = [new Slot { Muzzle = child.Transform, Delay = 0.5f }];
            p.RuntimeOnly = 9;
            p.NotCopied = 8f;
        });
        // Runs once both parts exist, or the list would lack one. The root's Part comes first and
        // the child's second, the order the copy is checked for.
        rootPart.CacheParts();
        return (root, rootPart, childPart, outside);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void InnerReferencesPointIntoTheCopyAndOuterOnesAreKept(bool template)
    {
        var (root, src, srcChild, outside) = BuildTemplate(template);
        var copy = EngineObject.Instantiate(root);

        Assert.Equal("enemy(Clone)", copy.Name);
        var part = copy.GetComponent<Part>()!;
        var gun = copy.Transform.Find("gun")!;
        Assert.Equal(40f, part.Health);
        Assert.Same(gun, part.Target);
        Assert.Same(outside, part.Outside);
        Assert.Same(gun.SceneObject.GetComponent<Part>(), part.Sibling);
        Assert.NotSame(srcChild, part.Sibling);
        Assert.Equal(new Vector3(0, 1, 2), gun.LocalPosition);

        // Records and arrays are deep copies.
        Assert.NotSame(src.Config, part.Config);
        Assert.Equal(7f, part.Config.Speed);
        Assert.NotSame(src.Config.Levels, part.Config.Levels);
        Assert.Equal([5, 6, 7], part.Config.Levels);
        Assert.Equal([gun, copy.Transform], part.Muzzles);
        Assert.Same(gun, part.Slots[0].Muzzle);
        Assert.Equal(0.5f, part.Slots[0].Delay);

        // Public fields are designer values; the rest starts at the constructor's value.
        Assert.Equal(9, part.RuntimeOnly);
        Assert.Equal(3f, part.NotCopied);

        // A marked private list of child components is remapped into the copy.
        Assert.Equal(2, part.Parts.Count);
        Assert.Same(part, part.Parts[0]);
        Assert.Same(gun.SceneObject.GetComponent<Part>(), part.Parts[1]);

        // The copy is live before the call returns.
        Assert.True(copy.ActiveInHierarchy);
        Assert.Equal(1, part.Registered);
        // A template is never woken, while a plain source woke when it was built.
        Assert.Equal(template ? 0 : 1, src.Registered);
    }

    /// <summary>Copies its spark when it wakes, as a unit copies its explosion in its creation step.</summary>
    private sealed class Spawner : Behaviour
    {
        public Part? Spark;
        public Part? Own;
        public Part? SparkCopy;

        /// <summary>
        /// Runs inside the Instantiate call that copies this object, so one copy is made in the
        /// middle of another.
        /// </summary>
        protected override void Awake() => SparkCopy = Spark ? Instantiate(Spark!) : null;
    }

    [Fact]
    public void ACopyMadeInAnotherCopysCreationStepKeepsBothCopiesReferencesApart()
    {
        var spark = SceneObject.CreateTemplate("spark");
        var sparkPart = spark.AddComponent<Part>();
        var sparkChild = SceneObject.CreateTemplate("glow");
        sparkChild.Transform.SetParent(spark.Transform, false);
        sparkPart.Target = sparkChild.Transform;
        // Has to be a live template: its copy wakes before Instantiate returns, and that is what
        // triggers the inner copy.
        var unit = SceneObject.CreateLiveTemplate("unit");
        var own = unit.AddComponent<Part>();
        own.Target = unit.Transform;
        var spawner = unit.AddComponent<Spawner>(s =>
        {
            s.Spark = sparkPart;
            s.Own = own;
        });

        // Repeated so that references left over from one round would show up as wrong ones in the
        // next.
        for (int i = 0; i < 3; i++)
        {
            var copy = EngineObject.Instantiate(spawner);
            Assert.NotSame(spawner, copy);
            Assert.Same(copy.SceneObject, copy.Own!.SceneObject);
            Assert.Same(copy.Transform, copy.Own.Target);
            // The spark is not part of the unit's hierarchy, so this reference stays on the
            // template's part.
            Assert.Same(sparkPart, copy.Spark);
            var sparkCopy = copy.SparkCopy!;
            Assert.NotSame(sparkPart, sparkCopy);
            Assert.Same(sparkCopy.Transform.GetChild(0), sparkCopy.Target);
        }
    }

    [Fact]
    public void CopyOfAnInactiveTemplateStaysInactiveUntilActivated()
    {
        var t = SceneObject.CreateTemplate("bullet", active: false);
        var p = t.AddComponent<Part>();
        // Given a component, Instantiate copies the whole object and returns the matching
        // component of the copy.
        var copy = EngineObject.Instantiate(p);
        Assert.False(copy.SceneObject.ActiveSelf);
        Assert.Equal(0, copy.Registered);
        copy.SceneObject.SetActive(true);
        Assert.Equal(1, copy.Registered);
    }

    [Fact]
    public void CopyOfALiveTemplateWakesAtOnceWhileTheTemplateReadsInactive()
    {
        var t = SceneObject.CreateLiveTemplate("enemy");
        var child = SceneObject.CreateTemplate("gun", active: false);
        child.Transform.SetParent(t.Transform, false);
        var p = t.AddComponent<Part>();
        var inner = child.AddComponent<Part>();
        Assert.False(t.ActiveSelf);
        Assert.True(t.CopiesLive);

        var copy = EngineObject.Instantiate(p);
        Assert.True(copy.SceneObject.ActiveInHierarchy);
        Assert.Equal(1, copy.Registered);
        Assert.Equal(0, p.Registered);
        // Only the root is switched on: a child the designer left off stays off.
        Assert.False(copy.Transform.GetChild(0).SceneObject.ActiveSelf);
        // The copy is an ordinary object; the setting that wakes copies is not passed on to it.
        Assert.False(copy.SceneObject.CopiesLive);
        Assert.Equal(0, inner.Registered);
    }

    [Fact]
    public void TemplateIsNotFoundNotSteppedAndSurvivesItsSceneClosing()
    {
        var t = SceneObject.CreateTemplate("enemy");
        var counter = t.AddComponent<Counter>();
        Host.RunFrames(3);
        Assert.Equal(0, counter.Updates);
        Assert.False(counter.Awoken);
        Assert.Null(SceneObject.Find("enemy"));
        Assert.Null(EngineObject.FindObjectOfType<Counter>(includeInactive: true));

        var scene = Host.ActiveScene;
        // Another scene is made active first, so that the one the template was created in can be
        // closed.
        Host.ActiveScene = Host.CreateScene("next");
        Host.CloseScene(scene);
        Assert.True(t);
    }

    [Fact]
    public void HundredClonesRegisterInTheirCreationStepAndStepFromTheNextFrame()
    {
        // The list is static and may hold counters from other tests. The template itself never
        // wakes, so the count is 100 and not 101.
        Counter.Registry.Clear();
        var t = SceneObject.CreateTemplate("enemy");
        t.AddComponent<Counter>();
        var clones = new List<Counter>();
        for (int i = 0; i < 100; i++)
            clones.Add(EngineObject.Instantiate(t).GetComponent<Counter>()!);
        Assert.Equal(100, Counter.Registry.Count);
        // Waking and stepping are separate: no Update has run yet, and two frames then give
        // exactly two.
        Assert.All(clones, c => Assert.Equal(0, c.Updates));
        Host.RunFrames(2);
        Assert.All(clones, c => Assert.Equal(2, c.Updates));
    }

    private sealed class Counter : Behaviour
    {
        /// <summary>
        /// Entries are only added, by Awake, so a test that counts them has to clear the list
        /// first.
        /// </summary>
        public static readonly List<Counter> Registry = new();
        public int Updates;
        public bool Awoken;

        protected override void Awake()
        {
            Awoken = true;
            Registry.Add(this);
        }

        protected override void Update() => Updates++;
    }

    [Fact]
    public void InstantiateUnderAParentWithAPose()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var t = SceneObject.CreateTemplate("fx");
        // The position is in world space: (1, 2, 3) under a parent at (10, 0, 0) gives the local
        // position (-9, 2, 3).
        var copy = EngineObject.Instantiate(t, new Vector3(1, 2, 3), Quaternion.Euler(0, 90, 0), parent.Transform);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.True(copy.Transform.Position == new Vector3(1, 2, 3));
        Assert.True(copy.Transform.LocalPosition == new Vector3(-9, 2, 3));
    }
    /// <summary>Keeps its cached parts in lists it never replaces.</summary>
    private sealed class Turret : Behaviour
    {
        /// <summary>
        /// The field cannot be pointed at another list, so the copy's own list from its constructor
        /// is filled instead.
        /// </summary>
        [Cloned] private readonly List<Part> m_guns = new();
        /// <summary>
        /// Not a list, so it cannot be filled that way; copying it logs an error that names the
        /// field.
        /// </summary>
        [Cloned] private readonly Settings m_settings = new();

        /// <summary>
        /// Puts the attribute on the property's hidden field, which is readonly as there is no
        /// setter.
        /// </summary>
        [field: Cloned]
        public List<Part> Spares { get; } = new();

        public List<Part> Guns => m_guns;

        public Settings Settings => m_settings;
    }

    [Fact]
    public void MarkedReadonlyListsAreFilledWithTheCopysParts()
    {
        var root = SceneObject.CreateTemplate("turret");
        var turret = root.AddComponent<Turret>();
        var barrel = SceneObject.CreateTemplate("barrel");
        barrel.Transform.SetParent(root.Transform, false);
        var gun = barrel.AddComponent<Part>();
        turret.Guns.Add(gun);
        // The same gun twice: both entries must be kept, and both must lead to the copied gun.
        turret.Spares.AddRange([gun, gun]);

        var copy = EngineObject.Instantiate(turret);
        var copiedGun = copy.Transform.Find("barrel")!.SceneObject.GetComponent<Part>()!;

        Assert.NotSame(turret.Guns, copy.Guns);
        Assert.Equal([copiedGun], copy.Guns);
        Assert.Equal([copiedGun, copiedGun], copy.Spares);
        Assert.Equal([gun], turret.Guns);

        // Other readonly fields cannot be given a copy: the developer is told once.
        Assert.NotSame(turret.Settings, copy.Settings);
        // Exactly one error means that the two marked lists were filled without a complaint.
        Assert.Equal(1, LogLines.Count(LogLevel.Error));
        Assert.True(LogLines.Contains("Turret.m_settings"));
    }

    private sealed class Fussy : Behaviour
    {
        /// <summary>
        /// Static because the constructor takes no arguments and runs before a caller could set
        /// anything on the instance.
        /// </summary>
        public static bool s_refuse;

        public int Rank = 1;

        private Fussy()
        {
            if (s_refuse)
                throw new InvalidOperationException("no fuss today");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AComponentWithAPrivateConstructorIsMadeAndItsConstructorsOwnExceptionComesThrough(bool copy)
    {
        var template = SceneObject.CreateTemplate("fussy");
        var original = (Fussy)template.AddComponent(typeof(Fussy));
        // Differs from the initial 1, so the 4 read below must have been copied.
        original.Rank = 4;
        Assert.Equal(4, EngineObject.Instantiate(original).Rank);

        // Set only now, because making the original and its first copy runs the same constructor.
        Fussy.s_refuse = true;
        try
        {
            var thrown = Assert.Throws<InvalidOperationException>(() =>
            {
                if (copy)
                    EngineObject.Instantiate(original);
                else
                    new SceneObject("other").AddComponent(typeof(Fussy));
            });
            // Assert.Throws accepts only this exact type, so an exception wrapped by reflection
            // would fail the test on both paths.
            Assert.Equal("no fuss today", thrown.Message);
        }
        finally
        {
            // Restored even when an assertion fails, or later cases could not make a Fussy.
            Fussy.s_refuse = false;
        }
    }
}
