using Engine;
using Game;

namespace Content;

/// <summary>
/// The loading screen's spinner: one flip-book quad of the sprite batcher, stepped a frame at a time
/// while the mission loads. When the loading screen goes it writes what its mesh holds and the frame
/// it showed last.
/// </summary>
public sealed class SampleLoadingSpinner : Behaviour
{
    public GUIQuadObj? quad;
    public GUIQuadMgr? batcher;

    private int m_frame;

    protected override void Update()
    {
        if (!quad || !batcher)
            return;
        m_frame = m_frame % quad!.AnimMaxFrames + 1;
        quad.ShowFrame(m_frame);
        batcher!.DoMeshUpdate();
    }

    protected override void OnDestroy()
    {
        var mesh = batcher ? batcher!.mesh : null;
        if (mesh is null || !quad)
            return;
        Log.Info("Loading screen: spinner mesh of " + mesh.VertexCount + " vertices and " + mesh.Triangles.Length / 3
            + " triangles shows frame " + m_frame + " of " + quad!.AnimMaxFrames);
    }
}
