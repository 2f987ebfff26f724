using BenchmarkDotNet.Attributes;
using Engine;

namespace Engine.Bench;

public sealed class PageLabel : Behaviour
{
    public string Text = "";
    public int Width = 120;
}

public sealed class PageButton : Behaviour
{
    public string Target = "";
}

public sealed class PageTween : Behaviour
{
    public float Duration = 0.25f;
}

/// <summary>
/// A menu page of 40 items built by code, as the content's scene builders do: three components added
/// to each item's object, the page then destroyed at once and a frame run, which lets the host drop
/// what it queued for the page's behaviours.
/// </summary>
[MemoryDiagnoser]
public class ComponentAddBench
{
    private const int Items = 40;
    private EngineHost m_host = null!;
    private readonly SceneObject[] m_items = new SceneObject[Items];

    [GlobalSetup]
    public void Setup()
    {
        m_host = new EngineHost();
        BuildPage();
        for (int i = 0; i < Items; i++)
        {
            if (m_items[i].GetComponent<PageLabel>() is null || m_items[i].GetComponent<PageButton>() is null || m_items[i].GetComponent<PageTween>() is null)
                throw new InvalidOperationException("The page's items did not get their components.");
        }
        EngineObject.DestroyImmediate(m_items[0].Transform.Parent!.SceneObject);
        m_host.RunFrame();
        if (EngineObject.FindObjectsOfType<PageLabel>(true).Count != 0)
            throw new InvalidOperationException("The dropped page's items are still there.");
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    [Benchmark]
    public void BuildAndDropPage()
    {
        BuildPage();
        EngineObject.DestroyImmediate(m_items[0].Transform.Parent!.SceneObject);
        m_host.RunFrame();
    }

    private void BuildPage()
    {
        var page = new SceneObject("page");
        for (int i = 0; i < Items; i++)
        {
            var item = new SceneObject("item");
            item.Transform.SetParent(page.Transform, false);
            item.AddComponent<PageLabel>(l => l.Text = "item");
            item.AddComponent<PageButton>();
            item.AddComponent<PageTween>();
            m_items[i] = item;
        }
    }
}
