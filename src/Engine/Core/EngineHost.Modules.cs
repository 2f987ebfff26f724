namespace Engine;

public sealed partial class EngineHost
{
    /// <summary>The modules every host runs, in their frame order.</summary>
    private void AddStandardModules()
    {
        // Device and input first: the input snapshot opens every frame.
        AddModule(new DeviceModule(Settings.Device));
        AddModule(new InputModule());
        AddModule(new AudioModule());
        AddModule(new RenderModule());
        AddModule(new GuiModule());
        AddModule(new PhysicsModule());
        AddModule(new AnimationModule());
        AddModule(new ParticleModule());
        AddModule(new UI.UIModule());
        WorldModules.AddTo(this);
    }
}
