using Engine;

namespace Content;

/// <summary>The scenes of the build, in build order. The first one is where a run starts.</summary>
public static class ContentScenes
{
    public const string DemoStart = "Demo_Start";
    public const string DemoSpin = "Demo_Spin";

    public static void RegisterAll(SceneCatalogue catalogue)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        catalogue.Register(DemoStart, BuildDemoStart);
        catalogue.Register(DemoSpin, BuildDemoSpin);
    }

    private static void BuildDemoStart(SceneBuildContext ctx)
    {
        new SceneObject("boot").AddComponent<DemoBoot>(b =>
        {
            b.next_scene = DemoSpin;
            b.delay = 0.5f;
        });
    }

    private static void BuildDemoSpin(SceneBuildContext ctx)
    {
        var spinner = new SceneObject("spinner");
        spinner.Transform.Position = new Vector3(0f, 1f, 10f);
        spinner.AddComponent<DemoSpinner>(s =>
        {
            s.degrees_per_second = 90f;
            s.quit_after_seconds = 2f;
        });
    }
}
