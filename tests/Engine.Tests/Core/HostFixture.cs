/*
 * Gives a test class its running host and captured log, and a behaviour that notes its own
 * lifecycle. xUnit makes a new instance of the class for each test and disposes it afterwards, so
 * no host is carried over to the next test.
 */
namespace Engine.Tests.Core;

/// <summary>A fresh host per test, with the log captured.</summary>
public abstract class HostTest : IDisposable
{
    protected readonly EngineHost Host;
    protected readonly LogCapture LogLines;

    protected HostTest(HostSettings? settings = null)
    {
        // Made before the host and disposed after it, so what is logged while the host starts or
        // ends is captured too.
        LogLines = new LogCapture();
        Host = new EngineHost(settings);
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        LogLines.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>Writes each lifecycle step into a shared journal.</summary>
public class Journal : Behaviour
{
    public List<string> Lines = new();
    public string Label = "";

    /// <summary>
    /// With the label "a", the update of frame 1 reads "a:update@1"; before the first frame the
    /// count is 0.
    /// </summary>
    protected void Note(string step) => Lines.Add(Label + ":" + step + "@" + Time.FrameCount);

    protected override void Awake() => Note("awake");
    protected override void OnEnable() => Note("enable");
    protected override void OnDisable() => Note("disable");
    protected override void Start() => Note("start");
    protected override void Update() => Note("update");
    protected override void LateUpdate() => Note("late");
    protected override void OnDestroy() => Note("destroy");
}
