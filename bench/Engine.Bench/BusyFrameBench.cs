using BenchmarkDotNet.Attributes;

namespace Engine.Bench;

/// <summary>Counts the contacts it is told of, like a bullet or a pick-up does.</summary>
public sealed class ContactCounter : Behaviour
{
    public int Stays;

    protected override void OnTriggerStay(Collider other) => Stays++;
}

/// <summary>A kinematic ball that sways inside its trigger zone, so the contact lasts and the broad phase has work.</summary>
public sealed class Swayer : Behaviour
{
    public Vector3 Home;
    public float Phase;
    private Rigidbody? m_body;

    protected override void Awake() => m_body = GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        Phase += 0.05f;
        m_body!.MovePosition(Home + new Vector3(MathF.Sin(Phase) * 0.4f, 0, 0));
    }
}

/// <summary>A routine that wakes every so many seconds, as a spawner or a timed event list does.</summary>
public sealed class SecondsWaiter : Behaviour
{
    public float Interval = 0.1f;
    public int Wakes;

    protected override void Start() => StartRoutine(Loop());

    private IEnumerator<Wait> Loop()
    {
        while (true)
        {
            yield return Wait.Seconds(Interval);
            Wakes++;
        }
    }
}

/// <summary>Each frame sends one damage message to each target and casts one ray per target.</summary>
public sealed class BusyDriver : Behaviour
{
    public SceneObject[] Targets = [];
    public Ray[] Rays = [];
    public int RayHits;

    protected override void Update()
    {
        var targets = Targets;
        for (int i = 0; i < targets.Length; i++)
            targets[i].SendMessage("OnDamage", 0.5f);
        var rays = Rays;
        for (int i = 0; i < rays.Length; i++)
        {
            if (Physics.Raycast(rays[i], out _, 60f))
                RayHits++;
        }
    }
}

/// <summary>
/// One frame of a busy level: 1,000 objects, of which 500 step every frame, 150 colliders in 75 lasting
/// trigger contacts, 200 routines waiting seconds, 100 animations and 50 targets; 50 message sends
/// and 50 ray casts a frame.
/// </summary>
[MemoryDiagnoser]
public class BusyFrameBench
{
    private EngineHost m_host = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_host = new EngineHost();
        var random = new RandomSource(7);
        for (int i = 0; i < 500; i++)
            new SceneObject("ticker" + i).AddComponent<Ticker>();

        for (int i = 0; i < 75; i++)
        {
            var home = new Vector3((i % 15) * 8f, 0f, (i / 15) * 8f);
            var zone = new SceneObject("zone" + i);
            zone.Transform.Position = home;
            zone.AddComponent<BoxCollider>(c => { c.Size = new Vector3(3, 3, 3); c.IsTrigger = true; });
            zone.AddComponent<ContactCounter>();
            var ball = new SceneObject("ball" + i);
            ball.Transform.Position = home;
            ball.AddComponent<SphereCollider>(c => c.Radius = 0.5f);
            ball.AddComponent<Rigidbody>(r => r.IsKinematic = true);
            ball.AddComponent<Swayer>(s => { s.Home = home; s.Phase = i; });
            ball.AddComponent<ContactCounter>();
        }

        for (int i = 0; i < 200; i++)
        {
            float interval = random.Range(0.05f, 0.5f);
            new SceneObject("waiter" + i).AddComponent<SecondsWaiter>(w => w.Interval = interval);
        }

        var clip = new AnimationClip("sway") { WrapMode = WrapMode.Loop };
        var times = new float[5];
        var points = new Vector3[5];
        for (int i = 0; i < times.Length; i++)
        {
            times[i] = i * 0.5f;
            points[i] = new Vector3(MathF.Sin(i) * 5f, 20f + i, i * 4f);
        }
        clip.SetLocalPositionPath("", times, points, smooth: true);
        for (int i = 0; i < 100; i++)
        {
            var unit = new SceneObject("unit" + i);
            var a = unit.AddComponent<Animation>(x => x.Clip = clip);
            a.Play();
            a["sway"]!.Time = i * 0.02f;
        }

        var targets = new SceneObject[50];
        var rays = new Ray[50];
        for (int i = 0; i < 50; i++)
        {
            targets[i] = new SceneObject("target" + i);
            targets[i].AddComponent<HitTaker>();
            var origin = new Vector3((i % 15) * 8f, 10f, (i % 5) * 8f);
            rays[i] = new Ray(origin, new Vector3(random.Range(-0.2f, 0.2f), -1f, random.Range(-0.2f, 0.2f)));
        }
        new SceneObject("driver").AddComponent<BusyDriver>(d => { d.Targets = targets; d.Rays = rays; });

        // Let every buffer and cache reach its size.
        m_host.RunFrames(300);
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    [Benchmark]
    public void Frame() => m_host.RunFrame();
}
