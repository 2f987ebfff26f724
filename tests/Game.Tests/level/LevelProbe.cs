/*
 * Messages and enable or disable callbacks all append to one list in order of arrival, and the
 * query methods filter it by entry name, so a test can check how often, when and with what
 * argument a call came; an unknown name gives zero or an empty array.
 */
namespace Game.Tests.Level;

/// <summary>Records the level messages and enable steps that reach its object, with the frame of each.</summary>
public class LevelProbe : Behaviour
{
    public readonly List<(string Name, int Frame, SceneObject? Argument)> Calls = new();

    public int Count(string name) => Calls.Count(c => c.Name == name);

    public int[] Frames(string name) => Calls.Where(c => c.Name == name).Select(c => c.Frame).ToArray();

    /// <summary>
    /// Only "Ping" entries can hold an object; the others hold null.
    /// </summary>
    public SceneObject?[] Arguments(string name) => Calls.Where(c => c.Name == name).Select(c => c.Argument).ToArray();

    public void OnRunEvent() => Calls.Add(("OnRunEvent", Time.FrameCount, null));

    public void OnRunTrigger() => Calls.Add(("OnRunTrigger", Time.FrameCount, null));

    public void Ping(SceneObject? argument) => Calls.Add(("Ping", Time.FrameCount, argument));

    protected override void OnEnable() => Calls.Add(("enable", Time.FrameCount, null));

    protected override void OnDisable() => Calls.Add(("disable", Time.FrameCount, null));
}
