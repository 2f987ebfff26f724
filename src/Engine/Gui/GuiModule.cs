namespace Engine;

/// <summary>
/// The immediate-mode GUI: what the GUI steps of this frame drew, as a list of draw commands that
/// tests read (cleared when the next frame's GUI pass begins), the GUI state (tint, depth, skin) and
/// the system cursor. Drawing outside the GUI pass is an error and records nothing.
/// </summary>
public sealed class GuiModule : EngineModule
{
    // Room for a screen's boxes and labels: a first fade or panel in the play grows nothing.
    private readonly List<GuiDrawCommand> m_commands = new(64);
    private bool m_inPass;
    private long m_reportedFrame = -1;

    /// <summary>Tint of everything drawn; white at the start of every GUI pass.</summary>
    public Color Color { get; set; } = Color.white;

    /// <summary>Depth of what is drawn next; 0 at the start of every GUI pass. Lower depths are on top.</summary>
    public int Depth { get; set; }

    public GuiSkin Skin { get; set; } = new();

    public bool CursorVisible { get; set; } = true;

    public CursorLockMode CursorLockState { get; set; }

    /// <summary>What this frame's GUI pass drew, in call order (the last frame's until the next pass begins).</summary>
    public IReadOnlyList<GuiDrawCommand> DrawList => m_commands;

    /// <summary>True from the start of the GUI pass to the end of the frame.</summary>
    public bool InGuiPass => m_inPass;

    protected internal override void OnGuiBegin()
    {
        m_commands.Clear();
        Color = Color.white;
        Depth = 0;
        m_inPass = true;
    }

    protected internal override void OnFrameEnd() => m_inPass = false;

    internal void Add(in GuiDrawCommand command)
    {
        if (!m_inPass)
        {
            long frame = Host.Clock.FrameCount;
            if (m_reportedFrame != frame)
            {
                m_reportedFrame = frame;
                Log.Error("GUI drawing is only possible in the GUI step (OnGUI); '" + command.Kind + "' ignored.");
            }
            return;
        }
        m_commands.Add(command);
    }
}
