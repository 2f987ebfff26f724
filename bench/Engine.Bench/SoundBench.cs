using BenchmarkDotNet.Attributes;
using Game;

namespace Engine.Bench;

/// <summary>
/// One-shot sounds on the sound manager with all 20 voices busy, each holding its own clip. Played:
/// the scan finds the template's clip on a voice that started long enough ago, so the sound takes the
/// next voice (the voices' start times are moved back first, 20 writes). Dropped: the same clip
/// again within the repeat window. Neither allocates.
/// </summary>
[MemoryDiagnoser]
public class SoundBench
{
    private BenchHost m_bench = null!;
    private EngineHost m_host = null!;
    private AudioSource[] m_templates = [];
    private int m_next;

    [GlobalSetup]
    public void Setup()
    {
        m_bench = new BenchHost("sound-bench");
        m_host = m_bench.Host;
        SoundManagerVek.CreateInstance();
        m_templates = new AudioSource[SoundManagerVek.VoiceCount];
        for (int i = 0; i < m_templates.Length; i++)
        {
            var clip = new AudioClip("shot" + i, 5f);
            m_templates[i] = new SceneObject("template" + i).AddComponent<AudioSource>(a =>
            {
                a.PlayOnAwake = false;
                a.Clip = clip;
            });
            SoundManagerVek.Play(m_templates[i]);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_bench.Dispose();
    }

    [Benchmark]
    public void PlayRepeatFound()
    {
        var voices = SoundManagerVek.s_audio_source_list;
        for (int v = 0; v < voices.Length; v++)
            voices[v]!.played_at_time = -1f;
        SoundManagerVek.Play(m_templates[m_next]);
        m_next = m_next == m_templates.Length - 1 ? 0 : m_next + 1;
    }

    [Benchmark]
    public void PlayRepeatDropped() => SoundManagerVek.Play(m_templates[SoundManagerVek.s_audio_source_ix]);
}
