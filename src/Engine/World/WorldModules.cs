namespace Engine;

/// <summary>The modules of the world layer: scenes, assets, stores, platform bridges and the application.</summary>
internal static class WorldModules
{
    internal static void AddTo(EngineHost host)
    {
        host.AddModule(new SceneCatalogue());
        host.AddModule(new AssetStore());
        host.AddModule(new PreferencesModule());
        host.AddModule(new BridgeServices());
        host.AddModule(new PlatformModule(host.Settings));
        // Last, so that it ends last: the stores save into the data folder before a temporary one is removed.
        host.AddModule(new ApplicationModule());
    }
}
