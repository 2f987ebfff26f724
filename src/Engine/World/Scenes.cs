namespace Engine;

/// <summary>Static access to the running host's <see cref="SceneCatalogue"/>.</summary>
public static class Scenes
{
    private static SceneCatalogue Catalogue => EngineHost.Require().RequireModule<SceneCatalogue>();

    /// <summary>Number of registered scenes.</summary>
    public static int Count => Catalogue.Count;

    public static bool Exists(string name) => Catalogue.Exists(name);

    /// <summary>Build index of a registered scene; -1 for an unknown name.</summary>
    public static int GetBuildIndex(string name) => Catalogue.GetBuildIndex(name);

    /// <summary>Name of the active scene (the one loaded alone; added scenes do not change it).</summary>
    public static string ActiveName => Catalogue.ActiveSceneName;

    /// <summary>Build index of the active scene.</summary>
    public static int ActiveBuildIndex => Catalogue.ActiveSceneIndex;

    public static bool IsOpen(string name) => Catalogue.IsOpen(name);

    /// <summary>Loads a scene alone at the end of this frame.</summary>
    public static void Load(string name) => Catalogue.LoadScene(name, false);

    /// <summary>Adds a scene to the open scenes at the end of this frame.</summary>
    public static void LoadAdditive(string name) => Catalogue.LoadScene(name, true);

    /// <summary>Closes an added scene at the end of this frame.</summary>
    public static void Unload(string name) => Catalogue.UnloadScene(name);
}
