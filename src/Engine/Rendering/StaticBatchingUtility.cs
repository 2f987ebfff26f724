namespace Engine;

/// <summary>One static batch: the objects combined, in the order given, under their root.</summary>
public sealed record StaticBatch(SceneObject Root, IReadOnlyList<SceneObject> Objects);

/// <summary>
/// Static batching: a level hands the objects that never move to be combined under its root. Nothing
/// is drawn headless, so a batch is recorded on the render module (<see cref="RenderModule.StaticBatches"/>)
/// for tests to read; gone or missing objects are left out, as a batch cannot hold them.
/// </summary>
public static class StaticBatchingUtility
{
    public static void Combine(IReadOnlyList<SceneObject> objects, SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(objects);
        ArgumentNullException.ThrowIfNull(root);
        var module = ModuleCache<RenderModule>.Get();
        if (module is null)
            return;
        var kept = new List<SceneObject>(objects.Count);
        foreach (var so in objects)
        {
            if (so is not null && !so.IsDestroyed)
                kept.Add(so);
        }
        module.RecordStaticBatch(new StaticBatch(root, kept));
    }
}
