namespace Engine;

/// <summary>
/// A timeline of input for tests and the runner: at frame N set these keys, touches, axes, mouse,
/// accelerometer, joysticks or device orientation. What a step sets holds until a later step changes
/// it. Frame numbers are the host's frame count (<see cref="Time.FrameCount"/>) of the frame whose
/// snapshot first shows the change; steps for a frame already past apply at the next snapshot.
/// </summary>
/// <example>
/// <code>
/// var input = host.RequireModule&lt;InputModule&gt;().UseScript();
/// input.At(10).Press(KeyCode.Space).Touch(0, new Vector2(100, 200));
/// input.At(12).Release(KeyCode.Space).Touch(0, new Vector2(150, 200));
/// input.At(20).Lift(0);
/// </code>
/// </example>
public sealed class ScriptedInput : IInputSource
{
    private readonly List<(long Frame, Action<RawInput> Change)> m_steps = new();
    private int m_next;

    /// <summary>The changes that take effect in that frame.</summary>
    public Step At(long frame) => new(this, frame);

    /// <summary>Number of steps not applied yet.</summary>
    public int PendingCount => m_steps.Count - m_next;

    public void Update(RawInput state, long frame)
    {
        var steps = m_steps;
        while (m_next < steps.Count && steps[m_next].Frame <= frame)
        {
            steps[m_next].Change(state);
            m_next++;
        }
    }

    private void Add(long frame, Action<RawInput> change)
    {
        // After the applied ones, and after every step of the same or an earlier frame: steps keep their order.
        int i = UpperBound(frame);
        m_steps.Insert(i, (frame, change));
    }

    private int UpperBound(long frame)
    {
        int lo = m_next, hi = m_steps.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (m_steps[mid].Frame <= frame)
                lo = mid + 1;
            else
                hi = mid;
        }
        return lo;
    }

    /// <summary>The changes of one frame, chained.</summary>
    public readonly struct Step
    {
        private readonly ScriptedInput m_script;

        internal Step(ScriptedInput script, long frame)
        {
            m_script = script;
            Frame = frame;
        }

        public long Frame { get; }

        /// <summary>Any change of the raw state.</summary>
        public Step Do(Action<RawInput> change)
        {
            m_script.Add(Frame, change);
            return this;
        }

        /// <summary>Holds keys down from this frame (mouse keys press the mouse buttons).</summary>
        public Step Press(params KeyCode[] keys)
        {
            var copy = (KeyCode[])keys.Clone();
            return Do(s => SetKeys(s, copy, true));
        }

        public Step Release(params KeyCode[] keys)
        {
            var copy = (KeyCode[])keys.Clone();
            return Do(s => SetKeys(s, copy, false));
        }

        /// <summary>Puts a finger down at a position, or moves it there when it is down.</summary>
        public Step Touch(int fingerId, Vector2 position) => Do(s => s.SetTouch(fingerId, position));

        /// <summary>Lifts a finger.</summary>
        public Step Lift(int fingerId) => Do(s => s.RemoveTouch(fingerId));

        /// <summary>The system stops tracking the finger: its touch ends as canceled.</summary>
        public Step Cancel(int fingerId) => Do(s => s.CancelTouch(fingerId));

        /// <summary>Sets a device axis (a stick, the pad, "Axis1".."Axis20").</summary>
        public Step Axis(string name, float value) => Do(s => s.Axes[name] = value);

        public Step Acceleration(Vector3 acceleration) => Do(s => s.Acceleration = acceleration);

        public Step Mouse(Vector2 position) => Do(s => s.MousePosition = position);

        public Step MouseButton(int button, bool held) => Do(s => s.SetMouseButton(button, held));

        public Step Scroll(Vector2 delta) => Do(s => s.MouseScrollDelta = delta);

        /// <summary>Sets the list of connected joysticks (none: every joystick unplugged).</summary>
        public Step Joysticks(params string[] names)
        {
            var copy = (string[])names.Clone();
            return Do(s =>
            {
                s.JoystickNames.Clear();
                s.JoystickNames.AddRange(copy);
            });
        }

        public Step Orientation(DeviceOrientation orientation) => Do(s => s.DeviceOrientation = orientation);

        /// <summary>Lets go of everything: keys, buttons, touches, axes (joysticks and the device's pose stay).</summary>
        public Step ReleaseAll() => Do(s =>
        {
            Array.Clear(s.m_keys);
            Array.Clear(s.m_mouseButtons);
            s.Touches.Clear();
            s.Axes.Clear();
            s.MouseScrollDelta = Vector2.zero;
        });

        private static void SetKeys(RawInput s, KeyCode[] keys, bool held)
        {
            foreach (var k in keys)
            {
                if (k is >= KeyCode.Mouse0 and <= KeyCode.Mouse6)
                    s.SetMouseButton(k - KeyCode.Mouse0, held);
                else
                    s.SetKey(k, held);
            }
        }
    }
}
