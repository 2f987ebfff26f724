namespace Engine;

public sealed partial class EngineHost
{
    /// <summary>The modules every host runs, in their frame order.</summary>
    private void AddStandardModules()
    {
        WorldModules.AddTo(this);
    }
}
