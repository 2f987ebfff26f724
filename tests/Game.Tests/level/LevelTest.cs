namespace Game.Tests.Level;

/// <summary>Scene-building helpers for the level tests: objects, probes and firings.</summary>
public abstract class LevelTest : GameTest
{
    /// <summary>Frames in one second of game time at the host's default step.</summary>
    protected const int FramesPerSecond = 60;

    protected LevelTest(DeviceProfile? device = null) : base(device)
    {
    }

    protected static SceneObject Make(string name, bool active = true, SceneObject? parent = null)
    {
        var so = new SceneObject(name, active);
        if (parent is not null)
            so.Transform.SetParent(parent.Transform, false);
        return so;
    }

    protected static LevelProbe Probe(SceneObject so) => so.GetComponent<LevelProbe>() ?? so.AddComponent<LevelProbe>();

    protected static void Fire(SceneObject so) => so.SendMessage("OnRunEvent");

    protected int Frame => Time.FrameCount;

    protected int ErrorCount => LogLines.Count(LogLevel.Error);
}
