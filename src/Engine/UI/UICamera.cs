using System.Runtime.CompilerServices;

namespace Engine.UI;

/// <summary>Which kind of input drives the interface at the moment.</summary>
public enum ControlScheme
{
    Mouse = 0,
    Touch = 1,
    Controller = 2,
}

/// <summary>When a release sends a click.</summary>
public enum ClickNotification
{
    None,
    Always,
    /// <summary>Only when the touch moved less than the click threshold.</summary>
    BasedOnDelta,
}

/// <summary>The toolkit's record of one touch, the mouse, or the controller's pseudo-touch.</summary>
public sealed class MouseOrTouch
{
    public Vector2 pos;
    public Vector2 delta;
    public Vector2 totalDelta;
    /// <summary>The object under the touch in the previous frame.</summary>
    public SceneObject? last;
    /// <summary>The object under the touch now.</summary>
    public SceneObject? current;
    /// <summary>The object the touch went down on.</summary>
    public SceneObject? pressed;
    public SceneObject? dragged;
    public float pressTime;
    public ClickNotification clickNotification = ClickNotification.Always;
    public bool touchBegan = true;
    public bool pressStarted;
    public bool dragStarted;
    internal int fingerId;
    internal bool inUse;

    internal void Reset()
    {
        pos = delta = totalDelta = Vector2.zero;
        last = current = pressed = dragged = null;
        pressTime = 0f;
        clickNotification = ClickNotification.Always;
        touchBegan = true;
        pressStarted = dragStarted = false;
        inUse = false;
    }
}

/// <summary>
/// The event camera: on a camera's object, it turns touches and the mouse into the messages widgets
/// handle ("OnPress" true and false, "OnClick", "OnDragStart", "OnDrag", "OnDragEnd", "OnHover",
/// "OnSelect") by casting rays into the colliders of the layers it sees, the topmost widget first. Only the
/// first event camera (highest camera depth) processes input; all of them answer ray casts.
/// </summary>
[ExecutionOrder(-100)]
public sealed partial class UICamera : Behaviour
{
    /// <summary>Every enabled event camera, highest camera depth first.</summary>
    public static readonly List<UICamera> list = new();

    /// <summary>Layers whose colliders receive events (with the camera's culling mask).</summary>
    public int eventReceiverMask = -1;
    public bool useMouse = true;
    public bool useTouch = true;
    public float mouseDragThreshold = 4f;
    public float mouseClickThreshold = 10f;
    public float touchDragThreshold = 40f;
    public float touchClickThreshold = 40f;
    /// <summary>Reach of the ray casts; the camera's clip range when not above 0.</summary>
    public float rangeDistance = -1f;

    /// <summary>The camera of the last ray cast, touch or focus change.</summary>
    public static Camera? currentCamera;
    /// <summary>The event camera processing input in this step.</summary>
    public static UICamera? current;
    /// <summary>The hit of the last successful <see cref="Raycast"/>.</summary>
    public static RaycastHit lastHit;
    public static Vector2 lastTouchPosition;
    public static Vector3 lastWorldPosition;
    /// <summary>Id of the touch being processed: the finger id, -1 for the mouse, -100 for none.</summary>
    public static int currentTouchID = -100;
    public static MouseOrTouch? currentTouch;
    public static ControlScheme currentScheme = ControlScheme.Mouse;
    public static KeyCode currentKey = KeyCode.None;
    /// <summary>A text input has the keyboard focus.</summary>
    public static bool inputHasFocus;
    public static SceneObject? hoveredObject;
    public static bool isDragging;
    /// <summary>Called once when the screen's size changed.</summary>
    public static System.Action? onScreenResize;
    /// <summary>The pseudo-touch that key bindings press with.</summary>
    public static readonly MouseOrTouch controller = new() { fingerId = -3 };

    private static readonly MouseOrTouch s_mouse = new() { fingerId = -1 };
    private static readonly MouseOrTouch[] s_touches = CreateTouchPool();
    private static readonly RaycastHit[] s_hits = new RaycastHit[32];
    private static readonly object s_true = true;
    private static readonly object s_false = false;
    private static readonly object s_dragDelta = Vector2.zero;
    private static SceneObject? s_selectedObject;
    private static float s_nextEvent;
    private static int s_screenWidth = -1;
    private static int s_screenHeight = -1;
    // Where the first touch left the mouse the engine simulates from it: a pointer resting there is no mouse.
    private static Vector2 s_touchMousePos;
    private static bool s_hasTouchMousePos;

    private Camera? m_camera;

    private static MouseOrTouch[] CreateTouchPool()
    {
        var pool = new MouseOrTouch[RawInput.MaxTouches];
        for (int i = 0; i < pool.Length; i++)
            pool[i] = new MouseOrTouch();
        return pool;
    }

    /// <summary>The camera on this object.</summary>
    public Camera? cachedCamera
    {
        get
        {
            if (!m_camera)
                m_camera = GetComponent<Camera>();
            return m_camera;
        }
    }

    /// <summary>This camera processes the input (it is the first event camera).</summary>
    public bool handlesEvents => list.Count > 0 && ReferenceEquals(list[0], this);

    /// <summary>The toolkit's own selection: the object that last got "OnSelect" true (a text input takes the keyboard this way).</summary>
    public static SceneObject? selectedObject
    {
        get => s_selectedObject ? s_selectedObject : null;
        set
        {
            if (s_selectedObject == value)
                return;
            var old = s_selectedObject;
            s_selectedObject = value;
            Notify(old, "OnSelect", s_false);
            Notify(value, "OnSelect", s_true);
            inputHasFocus = value && value!.GetComponent<UIInput>() is not null;
        }
    }

    /// <summary>The event camera that sees a layer; none when no camera does.</summary>
    public static UICamera? FindCameraForLayer(int layer)
    {
        int mask = 1 << layer;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i].cachedCamera;
            if (c && (c!.CullingMask & mask) != 0)
                return list[i];
        }
        return null;
    }

    /// <summary>
    /// Casts the rays of every event camera through a screen point and keeps the topmost hit (the highest
    /// widget depth; the nearest among equals) in <see cref="lastHit"/>. Colliders whose point lies outside
    /// their panel's clip region are passed by.
    /// </summary>
    public static bool Raycast(Vector3 inPos)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var uc = list[i];
            var cam = uc.cachedCamera;
            if (!cam)
                continue;
            currentCamera = cam;
            var vp = cam!.ScreenToViewportPoint(inPos);
            if (float.IsNaN(vp.x) || float.IsNaN(vp.y) || vp.x < 0f || vp.x > 1f || vp.y < 0f || vp.y > 1f)
                continue;
            var ray = cam.ScreenPointToRay(inPos);
            int mask = cam.CullingMask & uc.eventReceiverMask;
            float dist = uc.rangeDistance > 0f ? uc.rangeDistance : cam.FarClipPlane - cam.NearClipPlane;
            int n = Physics.RaycastNonAlloc(ray, s_hits, dist, mask);
            int best = -1, bestDepth = int.MinValue;
            for (int k = 0; k < n; k++)
            {
                var go = s_hits[k].SceneObject;
                if (go is null)
                    continue;
                var panel = go.GetComponentInParent<UIPanel>();
                if (panel is not null && !panel.IsVisible(s_hits[k].Point))
                    continue;
                var w = go.GetComponent<UIWidget>() ?? go.GetComponentInParent<UIWidget>();
                int d = w is null ? int.MinValue + 1 : w.raycastDepth;
                if (d > bestDepth)
                {
                    bestDepth = d;
                    best = k;
                }
            }
            if (best >= 0)
            {
                lastHit = s_hits[best];
                Array.Clear(s_hits, 0, n);
                return true;
            }
            Array.Clear(s_hits, 0, n);
        }
        lastHit = default;
        return false;
    }

    /// <summary>Sends a message to an active object, if any.</summary>
    public static void Notify(SceneObject? go, string funcName, object? obj)
    {
        if (go && go!.ActiveInHierarchy)
            go.SendMessage(funcName, obj);
    }

    protected override void Awake()
    {
        m_camera = GetComponent<Camera>();
        var found = SceneObject.GetComponentsInChildren<UIKeyBinding>(true);
        key_bindings = found.ToArray();
    }

    protected override void OnEnable()
    {
        if (!list.Contains(this))
            list.Add(this);
        SortCameras();
    }

    protected override void OnDisable() => list.Remove(this);

    private static void SortCameras()
    {
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            int j = i - 1;
            while (j >= 0 && CompareCameras(list[j], c) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = c;
        }
    }

    private static int CompareCameras(UICamera a, UICamera b)
    {
        float da = a.cachedCamera?.Depth ?? 0f, db = b.cachedCamera?.Depth ?? 0f;
        return da != db ? db.CompareTo(da) : a.InstanceId.CompareTo(b.InstanceId);
    }

    /// <summary>The per-frame input step of the first event camera.</summary>
    protected override void Update()
    {
        if (!handlesEvents)
            return;
        current = this;
        try
        {
            CheckScreenSize();
            if (s_skip_frames_cnt > 0)
            {
                s_skip_frames_cnt--;
                if (s_skip_frames_cnt == 0)
                    ClearInputState();
                return;
            }
            if (useTouch && Input.TouchCount > 0)
                ProcessTouches();
            else if (useMouse)
                ProcessMouse();
            // The toolkit's own key and controller handling delivers nothing to widgets: key bindings and
            // key navigation do that.
        }
        finally
        {
            currentTouch = null;
            current = null;
        }
    }

    private static void CheckScreenSize()
    {
        int w = Screen.Width, h = Screen.Height;
        if (s_screenWidth < 0)
        {
            s_screenWidth = w;
            s_screenHeight = h;
            return;
        }
        if (w == s_screenWidth && h == s_screenHeight)
            return;
        s_screenWidth = w;
        s_screenHeight = h;
        onScreenResize?.Invoke();
    }

    private void ProcessTouches()
    {
        var touches = Input.Touches;
        if (touches.Length > 0 && Input.SimulateMouseWithTouches)
        {
            s_touchMousePos = touches[0].Position;
            s_hasTouchMousePos = true;
        }
        for (int i = 0; i < touches.Length; i++)
        {
            var t = touches[i];
            var touch = GetTouch(t.FingerId);
            currentTouchID = t.FingerId;
            currentTouch = touch;
            currentScheme = ControlScheme.Touch;
            bool pressed = t.Phase == TouchPhase.Began || touch.touchBegan;
            bool unpressed = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            touch.touchBegan = false;
            touch.delta = pressed ? Vector2.zero : t.Position - touch.pos;
            touch.pos = t.Position;
            lastTouchPosition = t.Position;
            SceneObject? hit = null;
            if (Raycast(new Vector3(t.Position.x, t.Position.y)))
            {
                hit = lastHit.SceneObject;
                lastWorldPosition = lastHit.Point;
            }
            touch.last = touch.current;
            touch.current = hit;
            ProcessTouch(touch, pressed, unpressed, touchDragThreshold, touchClickThreshold);
            if (unpressed)
                touch.Reset();
        }
        currentTouchID = -100;
    }

    private static MouseOrTouch GetTouch(int fingerId)
    {
        MouseOrTouch? free = null;
        for (int i = 0; i < s_touches.Length; i++)
        {
            var t = s_touches[i];
            if (t.inUse && t.fingerId == fingerId)
                return t;
            if (!t.inUse && free is null)
                free = t;
        }
        free ??= s_touches[0];
        free.Reset();
        free.inUse = true;
        free.fingerId = fingerId;
        return free;
    }

    private void ProcessMouse()
    {
        var m = s_mouse;
        var mp = Input.MousePosition;
        var pos = new Vector2(mp.x, mp.y);
        bool down = Input.GetMouseButtonDown(0), up = Input.GetMouseButtonUp(0), held = Input.GetMouseButton(0);
        m.delta = m.touchBegan ? Vector2.zero : pos - m.pos;
        bool moved = m.delta.sqrMagnitude > 1e-6f || m.touchBegan;
        m.touchBegan = false;
        m.pos = pos;
        if (!(moved || down || up || held))
            return;
        // After a touch the simulated mouse rests where the finger lifted; hovering there would leave the
        // tapped button in its hover colour.
        if (!(down || up || held) && s_hasTouchMousePos && pos == s_touchMousePos)
            return;
        currentTouchID = -1;
        currentTouch = m;
        currentScheme = ControlScheme.Mouse;
        lastTouchPosition = pos;
        SceneObject? hit = null;
        if (Raycast(mp))
        {
            hit = lastHit.SceneObject;
            lastWorldPosition = lastHit.Point;
        }
        m.last = m.current;
        m.current = hit;
        if (!held && !up && hoveredObject != hit)
        {
            Notify(hoveredObject, "OnHover", s_false);
            hoveredObject = hit;
            Notify(hoveredObject, "OnHover", s_true);
        }
        ProcessTouch(m, down, up, mouseDragThreshold, mouseClickThreshold);
        currentTouchID = -100;
    }

    private static void ProcessTouch(MouseOrTouch t, bool pressed, bool unpressed, float dragThreshold, float clickThreshold)
    {
        if (pressed)
        {
            if (t.pressed)
                Notify(t.pressed, "OnPress", s_false);
            t.pressStarted = true;
            t.pressed = t.current;
            t.dragged = t.current;
            t.clickNotification = ClickNotification.BasedOnDelta;
            t.totalDelta = Vector2.zero;
            t.dragStarted = false;
            t.pressTime = RealTime.time;
            if (t.pressed)
                Notify(t.pressed, "OnPress", s_true);
            if (selectedObject != t.pressed)
                selectedObject = t.pressed;
        }
        else if (t.pressed && t.delta.sqrMagnitude > 0f)
        {
            t.totalDelta += t.delta;
            float mag = t.totalDelta.sqrMagnitude;
            if (!t.dragStarted && mag > dragThreshold * dragThreshold)
            {
                t.dragStarted = true;
                isDragging = true;
                Notify(t.dragged, "OnDragStart", null);
            }
            if (t.dragStarted)
            {
                Unsafe.Unbox<Vector2>(s_dragDelta) = t.delta;
                Notify(t.dragged, "OnDrag", s_dragDelta);
            }
            if (t.clickNotification == ClickNotification.BasedOnDelta && mag > clickThreshold * clickThreshold)
                t.clickNotification = ClickNotification.None;
        }
        if (unpressed)
        {
            t.pressStarted = false;
            var pressedObject = t.pressed;
            if (pressedObject)
            {
                if (t.dragStarted)
                    Notify(t.dragged, "OnDragEnd", null);
                Notify(pressedObject, "OnPress", s_false);
                if (pressedObject == t.current && t.clickNotification != ClickNotification.None)
                    Notify(pressedObject, "OnClick", null);
            }
            t.dragStarted = false;
            t.pressed = null;
            t.dragged = null;
            isDragging = false;
        }
    }

    /// <summary>Forgets every touch, key, selection, focus and hover (the frame counter of <see cref="ClearInput"/> excepted).</summary>
    private static void ClearInputState()
    {
        currentTouchID = -100;
        currentTouch = null;
        for (int i = 0; i < s_touches.Length; i++)
            s_touches[i].Reset();
        s_mouse.Reset();
        controller.Reset();
        lastTouchPosition = Vector2.zero;
        lastWorldPosition = Vector3.zero;
        currentKey = KeyCode.None;
        inputHasFocus = false;
        UIInput.selection = null;
        s_selectedObject = null;
        mCurrentSelectionVek = null;
        mNextSelectionVek = null;
        s_selectionPending = false;
        s_changeCamera = null;
        hoveredObject = null;
        s_nextEvent = 0f;
        isDragging = false;
    }

    /// <summary>Seconds of real time before which repeated events wait (cleared with the input).</summary>
    public static float nextEventTime => s_nextEvent;

    internal static void ResetStatics()
    {
        list.Clear();
        currentCamera = null;
        current = null;
        lastHit = default;
        currentScheme = ControlScheme.Mouse;
        onScreenResize = null;
        s_screenWidth = s_screenHeight = -1;
        s_hasTouchMousePos = false;
        s_touchMousePos = Vector2.zero;
        ClearInputState();
        s_skip_frames_cnt = 5;
    }
}
