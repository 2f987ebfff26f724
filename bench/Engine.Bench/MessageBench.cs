/*
 * Compares three ways to reach a receiver: a message sent by string name, one sent by a prepared
 * MessageId, and a direct interface call. Setup builds one object with a single HitTaker and one
 * with four, and keeps interface references to those same components, so direct and sent calls end
 * in the same methods. The receivers only add to a field, which keeps their own work small beside
 * the dispatch.
 */
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;

namespace Engine.Bench;

public interface IHitReceiver
{
    void OnHit(object source);

    void OnDamage(float amount);
}

public sealed class HitTaker : Behaviour, IHitReceiver
{
    public int Hits;
    public float Damage;

    /// <summary>
    /// Kept out of line so that the direct benchmarks pay for a real call and not just for an
    /// inlined addition.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void OnHit(object source) => Hits++;

    [MethodImpl(MethodImplOptions.NoInlining)]
    public void OnDamage(float amount) => Damage += amount;
}

/// <summary>
/// A message send to an object with one and with four receiving components, with a reference and a
/// float argument, against the direct interface calls it replaces.
/// </summary>
[MemoryDiagnoser]
public class MessageBench
{
    private EngineHost m_host = null!;
    private SceneObject m_one = null!;
    private SceneObject m_four = null!;
    private IHitReceiver m_direct = null!;
    private IHitReceiver[] m_directFour = null!;
    private readonly object m_source = new();
    /// <summary>
    /// Made once from the same names the string sends use, which keeps MessageId.Of out of the
    /// timed sends.
    /// </summary>
    private static readonly MessageId s_onHit = MessageId.Of("OnHit");
    private static readonly MessageId s_onDamage = MessageId.Of("OnDamage");

    [GlobalSetup]
    public void Setup()
    {
        m_host = new EngineHost();
        m_one = new SceneObject("one");
        m_direct = m_one.AddComponent<HitTaker>();
        m_four = new SceneObject("four");
        m_directFour = new IHitReceiver[4];
        for (int i = 0; i < 4; i++)
            m_directFour[i] = m_four.AddComponent<HitTaker>();
        // Runs each kind of send once, so that work done only on first use falls in the set-up.
        SendOneObject();
        SendOneFloat();
        SendFourObject();
        SendFourFloat();
        SendOneObjectById();
        SendOneFloatById();
        SendFourObjectById();
        SendFourFloatById();
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    /// <summary>
    /// The baseline for the four-receiver cases too, so the ratio of DirectFourObject covers four
    /// calls against one.
    /// </summary>
    [Benchmark(Baseline = true)]
    public void DirectOneObject() => m_direct.OnHit(m_source);

    [Benchmark]
    public void DirectOneFloat() => m_direct.OnDamage(1.5f);

    [Benchmark]
    public void DirectFourObject()
    {
        var d = m_directFour;
        for (int i = 0; i < d.Length; i++)
            d[i].OnHit(m_source);
    }

    [Benchmark]
    public void DirectFourFloat()
    {
        var d = m_directFour;
        for (int i = 0; i < d.Length; i++)
            d[i].OnDamage(1.5f);
    }

    [Benchmark]
    public void SendOneObject() => m_one.SendMessage("OnHit", m_source);

    [Benchmark]
    public void SendOneFloat() => m_one.SendMessage("OnDamage", 1.5f);

    [Benchmark]
    public void SendFourObject() => m_four.SendMessage("OnHit", m_source);

    [Benchmark]
    public void SendFourFloat() => m_four.SendMessage("OnDamage", 1.5f);

    [Benchmark]
    public void SendOneObjectById() => m_one.SendMessage(s_onHit, m_source);

    [Benchmark]
    public void SendOneFloatById() => m_one.SendMessage(s_onDamage, 1.5f);

    [Benchmark]
    public void SendFourObjectById() => m_four.SendMessage(s_onHit, m_source);

    [Benchmark]
    public void SendFourFloatById() => m_four.SendMessage(s_onDamage, 1.5f);
}
