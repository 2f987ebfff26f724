namespace Engine;

/// <summary>Static access to the running host's <see cref="AssetStore"/>.</summary>
public static class Assets
{
    private static AssetStore Store => EngineHost.Require().RequireModule<AssetStore>();

    public static T Register<T>(string path, T asset) where T : EngineObject => Store.Register(path, asset);

    /// <summary>The asset of that type at the path, or none.</summary>
    public static T? Load<T>(string path) where T : EngineObject => Store.Load<T>(path);

    public static EngineObject? Load(string path) => Store.Load(path);

    /// <summary>Every live asset of a type registered under the folder, in registration order.</summary>
    public static List<T> LoadAll<T>(string folder) where T : EngineObject => Store.LoadAll<T>(folder);

    /// <summary>Every loaded asset of a type.</summary>
    public static List<T> FindAll<T>() where T : EngineObject => Store.FindAll<T>();

    public static IAsyncOperation UnloadUnused() => Store.UnloadUnused();

    /// <summary>
    /// Starts a full garbage collection now (the loading screen asks for one between levels). Where the
    /// runtime collects in the background, the older generations are swept beside the frames instead of
    /// stopping the loading screen's frame for the whole heap; otherwise it blocks as before.
    /// </summary>
    public static void CollectGarbage() => GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false);
}
