using Engine;

namespace Content;

/// <summary>The one input script the sample's scripted players share over the whole road.</summary>
public static class SampleInput
{
    /// <summary>
    /// The running host's input script, begun when the host has no input yet; none when the runner
    /// was given another input (a device, a test's source), which the sample then leaves alone.
    /// </summary>
    public static ScriptedInput? SharedScript()
    {
        if (EngineHost.Current is not { } host)
            return null;
        var input = host.RequireModule<InputModule>();
        return input.Source switch
        {
            null => input.UseScript(),
            ScriptedInput script => script,
            _ => null,
        };
    }
}
