using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// What every subsystem asks about the device: the platform this build answers for, the screen and
/// its orientation, the 320 × 480 design canvas of the immediate-mode GUI, the touch tracker, small
/// hierarchy searches, the busy indicator and the device identity with its Android queries. All
/// state is static and lives for the whole run; the component itself carries nothing.
/// </summary>
public class PlatformUtils : Behaviour
{
    /// <summary>Key of the device id in the encrypted preference store.</summary>
    public const string DeviceIdKey = "vek_device_id";

    private const string SPenFeature = "com.sec.feature.spen_usp";

    public static Vector2 s_touch_began_pos = Vector2.zero;
    public static int s_touch_began_finger_id = -1;
    public static int s_locked_finger_id = -1;
    public static int s_moving_finger_id = -1;
    public static int s_touch_began_from_weapon_button_finger_id = -1;
    public static Vector2 s_moving_touch_pos = new(160f, 20f);
    public static float s_double_tap_timer;
    public static bool s_double_tap;
    public static bool s_second_tap;
    public static int s_double_tap_finger_id = -1;
    public static float s_inv_320 = 0.003125f;
    public static Vector2 s_touch_2_began_pos = Vector2.zero;
    public static int s_touch_2_began_finger_id = -1;
    public static int s_moving_2_finger_id = -1;
    public static Vector2 s_moving_2_touch_pos = new(160f, 20f);
    public static float s_weapon_button_size_sq = 2500f;
    public static bool s_is_ipad_resolved;
    public static bool s_is_ipad;
    public static int s_gui_max_size_x = 320;
    public static bool s_gui_max_size_x_resolved;
    public static float s_gui_offset_y;
    public static string s_device_id = "";
    public static string s_package_name = "";
    public static bool s_has_spen;

    /// <summary>
    /// The id of the touch that the UI toolkit is processing (the finger on a HUD button), -1 when none;
    /// the toolkit sets it while it delivers a press.
    /// </summary>
    public static int s_ui_touch_id = -1;

    // Platform answers of this Android build.

    public static bool IsStandalone() => false;

    public static bool IsPortraitLandscapeChangeAllowed() => true;

    public static bool IsPerformanceOptionAvailable() => true;

    public static bool IsOnlineScoreAvailable() => true;

    public static bool IsIPhoneOrIPad() => false;

    public static bool IsIPhone() => false;

    public static bool IsAndroid() => true;

    /// <summary>Android or iOS as the engine reports it.</summary>
    private static bool IsTouchPlatform()
    {
        var p = Application.Platform;
        return p == RuntimePlatform.Android || p == RuntimePlatform.IPhonePlayer;
    }

    private static bool IsAndroidPlatform() => Application.Platform == RuntimePlatform.Android;

    // Screen and orientation.

    /// <summary>Landscape when the screen is wider than tall; a square screen is portrait.</summary>
    public static bool IsLandscape() => Screen.Width > Screen.Height;

    public static int GetScreenWidth() => Screen.Width;

    public static int GetScreenHeight() => Screen.Height;

    /// <summary>The tablet-proportion test (shorter side above 600 pixels and a 4:3 shape), cached.</summary>
    public static bool IsiPad()
    {
        if (s_is_ipad_resolved)
            return s_is_ipad;
        float w = Screen.Width;
        float h = Screen.Height;
        s_is_ipad = IsLandscape()
            ? h > 600f && Mathf.Abs(h / w - 0.75f) < 0.01f
            : w > 600f && Mathf.Abs(w / h - 0.75f) < 0.01f;
        s_is_ipad_resolved = true;
        return s_is_ipad;
    }

    /// <summary>Clears the tablet cache; the next <see cref="IsiPad"/> looks at the screen again.</summary>
    public static void InitByResolutionAndOrientation() => s_is_ipad_resolved = false;

    public static Rect GetScreenSafeArea() => Screen.SafeArea;

    public static void AdjustScreenOrientation()
    {
    }

    /// <summary>True lets the screen sleep as the system sets it; false keeps it awake.</summary>
    public static void EnableScreenSaver(bool _enable) =>
        Screen.SleepTimeout = _enable ? SleepTimeout.SystemSetting : SleepTimeout.NeverSleep;

    public static void StartActivityIndicator()
    {
        BusyIndicator.Style = BusyIndicatorStyle.Small;
        BusyIndicator.Start();
    }

    public static void StopActivityIndicator() => BusyIndicator.Stop();

    /// <summary>Sets the engine's static flag of the object; the headless engine keeps it with no further effect.</summary>
    public static void SetStatic(SceneObject? _obj, bool _static)
    {
        if (_obj)
            _obj!.IsStatic = _static;
    }

    // Design canvas.

    /// <summary>Width in pixels of the 320-unit design canvas on this screen, computed once.</summary>
    public static int GetGuiMaxSizeX()
    {
        if (s_gui_max_size_x_resolved)
            return s_gui_max_size_x;
        int w = Screen.Width;
        int h = Screen.Height;
        if (h < w)
            s_gui_max_size_x = h * 320 / 480;
        else if (w < 513)
            s_gui_max_size_x = Math.Min(h * 320 / 480, w);
        else
            s_gui_max_size_x = Math.Max(512, w * 512 / 768);
        s_gui_max_size_x_resolved = true;
        return s_gui_max_size_x;
    }

    /// <summary>The canvas width of the largest 16:9 area that fits the screen.</summary>
    public static int GetGuiMaxSizeXWide()
    {
        int w = Screen.Width;
        int h = Screen.Height;
        return Math.Min(h * 320 / 480, w * 320 / 480 * 9 / 16);
    }

    /// <summary>True switches the canvas to its wide form; false computes the normal width again.</summary>
    public static void SetWideGui(bool _wide)
    {
        if (_wide)
        {
            s_gui_max_size_x = GetGuiMaxSizeXWide();
            s_gui_max_size_x_resolved = true;
            return;
        }
        s_gui_max_size_x_resolved = false;
        GetGuiMaxSizeX();
    }

    public static bool IsGuiScaled() => Screen.Width != GetGuiMaxSizeX();

    private static float GuiScale() => GetGuiMaxSizeX() * s_inv_320;

    private static float GuiLeft() => (Screen.Width - GetGuiMaxSizeX()) * 0.5f;

    private static float GuiTop() => (Screen.Height - 1.5f * GetGuiMaxSizeX()) * 0.5f + s_gui_offset_y;

    public static Rect GuiRect(float x, float y, float width, float height)
    {
        float k = GuiScale();
        return new Rect(k * x + GuiLeft(), k * y + GuiTop(), k * width, k * height);
    }

    public static Rect GuiRect(Rect r) => GuiRect(r.x, r.y, r.width, r.height);

    public static Rect GuiRectWide(float x, float y, float width, float height)
    {
        float g = GetGuiMaxSizeXWide();
        float k = g * s_inv_320;
        return new Rect(
            k * x + (Screen.Width - 24f / 9f * g) * 0.5f,
            k * y + (Screen.Height - 1.5f * g) * 0.5f + s_gui_offset_y,
            k * width,
            k * height);
    }

    /// <summary>An unscaled rectangle centred where <see cref="GuiRect(float, float, float, float)"/> puts the scaled one.</summary>
    public static Rect GuiRectNS(float x, float y, float width, float height)
    {
        float k = GuiScale();
        if (k < 1f)
            return GuiRect(x, y, width, height);
        return new Rect(
            k * x + GuiLeft() + width * (k - 1f) * 0.5f,
            k * y + GuiTop() + height * (k - 1f) * 0.5f,
            width,
            height);
    }

    /// <summary>As <see cref="GuiRect(float, float, float, float)"/>, with y spanning the full screen height.</summary>
    public static Rect GuiRectFullY(float x, float y, float width, float height)
    {
        float k = GuiScale();
        float ky = Screen.Height * 320 / 480 / 320f;
        return new Rect(k * x + GuiLeft(), ky * y + s_gui_offset_y, k * width, k * height);
    }

    public static Rect GuiRectFull() => new(0f, 0f, Screen.Width, Screen.Height);

    /// <summary>The canvas y that lies on the screen row H × y / 480.</summary>
    public static float GetGuiInvYPos(float y)
    {
        float h = Screen.Height;
        return (h * y / 480f - (h - 1.5f * GetGuiMaxSizeX()) * 0.5f) / GuiScale();
    }

    public static float GetGuiInvYPosWide(float y)
    {
        float g = GetGuiMaxSizeXWide();
        float m = Mathf.Min(Screen.Height, Screen.Width * 9f / 16f);
        return (m * y / 480f - (m - 1.5f * g) * 0.5f) / (g * s_inv_320);
    }

    /// <summary>Shifts the canvas down for a banner when the band above it is tall enough.</summary>
    public static bool GuiAdsOffset()
    {
        s_gui_offset_y = 0f;
        float h = Screen.Height;
        float band = (h - 1.5f * GetGuiMaxSizeX()) * 0.5f;
        if (band >= 0.045f * h)
        {
            s_gui_offset_y = 0.045f * h;
            return true;
        }
        return false;
    }

    public static void SetGuiOffsetY(float _offset_y) => s_gui_offset_y = _offset_y;

    public static void GuiAdsOffsetReset() => s_gui_offset_y = 0f;

    // Touch tracker.

    /// <summary>Resets the tracker and puts both steering positions at (W / 2, H / 5).</summary>
    public static void InitTouch()
    {
        TouchInternalReset();
        var pos = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.2f);
        s_moving_touch_pos = pos;
        s_moving_2_touch_pos = pos;
    }

    public static void TouchInternalReset()
    {
        s_touch_began_finger_id = -1;
        s_locked_finger_id = -1;
        s_moving_finger_id = -1;
        s_touch_began_from_weapon_button_finger_id = -1;
        s_double_tap_finger_id = -1;
        s_touch_2_began_finger_id = -1;
        s_moving_2_finger_id = -1;
        s_touch_began_pos = Vector2.zero;
        s_touch_2_began_pos = Vector2.zero;
        s_double_tap_timer = 0f;
        s_double_tap = false;
        s_second_tap = false;
    }

    /// <summary>The per-frame tracking of began touches, taps and the held finger.</summary>
    public static void UpdateTouches()
    {
        s_touch_began_finger_id = -1;
        s_touch_began_from_weapon_button_finger_id = -1;
        if (!IsTouchPlatform())
        {
            s_locked_finger_id = -1;
            if (Input.GetMouseButtonDown(0))
            {
                var m = Input.MousePosition;
                s_touch_began_pos = new Vector2(m.x, m.y);
            }
            return;
        }
        s_double_tap = false;
        s_second_tap = false;
        int count = Input.TouchCount;
        if (count == 0)
        {
            s_moving_finger_id = -1;
            s_locked_finger_id = -1;
        }
        for (int i = 0; i < count; i++)
        {
            var touch = Input.GetTouch(i);
            int id = touch.FingerId;
            var phase = touch.Phase;
            if (phase == TouchPhase.Began)
            {
                if (s_double_tap_timer < 0.5f && id == s_double_tap_finger_id)
                    s_double_tap = true;
                if (s_moving_finger_id != -1 && id != s_moving_finger_id && id != s_locked_finger_id)
                    s_second_tap = true;
                if (s_touch_began_finger_id == -1)
                {
                    s_touch_began_pos = touch.Position;
                    s_touch_began_finger_id = id;
                    s_double_tap_finger_id = id;
                    if (s_double_tap_timer >= 0.5f)
                        s_double_tap_timer = 0f;
                }
            }
            if (id == s_locked_finger_id)
            {
                bool ended = phase == TouchPhase.Ended || phase == TouchPhase.Canceled;
                bool slid = phase == TouchPhase.Moved && (touch.Position - s_touch_began_pos).sqrMagnitude > s_weapon_button_size_sq;
                if (ended || slid)
                {
                    if (s_touch_began_finger_id == -1 && count == 1 && s_moving_finger_id == -1 && phase == TouchPhase.Moved)
                    {
                        s_touch_began_pos = touch.Position;
                        s_touch_began_from_weapon_button_finger_id = id;
                    }
                    s_locked_finger_id = -1;
                }
            }
        }
        s_double_tap_timer += Time.UnscaledDeltaTime;
    }

    /// <summary>Picks and follows the steering finger.</summary>
    public static void UpdateMovingTouch()
    {
        if (!IsTouchPlatform())
        {
            var m = Input.MousePosition;
            s_moving_touch_pos = new Vector2(m.x, m.y);
            return;
        }
        int count = Input.TouchCount;
        int found = -1;
        for (int i = 0; i < count; i++)
        {
            var touch = Input.GetTouch(i);
            var phase = touch.Phase;
            if (s_moving_finger_id == -1 && phase != TouchPhase.Ended && phase != TouchPhase.Canceled && touch.FingerId != s_locked_finger_id)
                s_moving_finger_id = touch.FingerId;
            if (touch.FingerId == s_moving_finger_id)
            {
                found = i;
                break;
            }
        }
        if (found < 0)
            return;
        var steering = Input.GetTouch(found);
        if (steering.Phase == TouchPhase.Ended || steering.Phase == TouchPhase.Canceled)
            s_moving_finger_id = -1;
        else
            s_moving_touch_pos = steering.Position;
    }

    public static bool GetTouchBegan() => IsAndroidPlatform() && s_touch_began_finger_id != -1;

    public static bool GetTouchBeganFromWeaponButton() => IsTouchPlatform() && s_touch_began_from_weapon_button_finger_id != -1;

    public static bool GetTouchLocked() =>
        IsTouchPlatform() && s_touch_began_finger_id != -1 && s_touch_began_finger_id == s_locked_finger_id;

    public static int GetTouchFingerId() => IsAndroidPlatform() ? s_moving_finger_id : -1;

    public static int GetLockedFingerId() => s_locked_finger_id;

    public static Vector2 GetMovingTouchPos() => s_moving_touch_pos;

    public static Vector2 GetMoving2TouchPos() => s_moving_2_touch_pos;

    public static Vector2 GetBeganTouchPos() => s_touch_began_pos;

    public static Vector2 GetBegan2TouchPos() => s_touch_2_began_pos;

    public static bool GetTouchDoubleTap() => IsAndroidPlatform() && s_double_tap;

    public static bool GetTouchSecondTap() => IsAndroidPlatform() && s_second_tap;

    /// <summary>The finger that pressed a HUD button no longer steers, and its press is no second tap.</summary>
    public static void LockFingerId()
    {
        s_locked_finger_id = s_ui_touch_id;
        s_second_tap = false;
    }

    /// <summary>The next tap cannot complete a double tap.</summary>
    public static void ClearDoubleTapTimer() => s_double_tap_timer = 1f;

    public static bool GetAccelerationInput(ref Vector3 _acceleration)
    {
        if (!IsAndroidPlatform())
            return false;
        _acceleration = Input.Acceleration;
        return true;
    }

    // Hierarchy searches.

    /// <summary>The first ancestor (the object itself not tested) with the tag; none when none has it.</summary>
    public static SceneObject? FindParentWithTag(SceneObject child, string tag)
    {
        for (var t = child.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.CompareTag(tag))
                return t.SceneObject;
        }
        return null;
    }

    /// <summary>The object itself or the first descendant (inactive ones included) with the tag.</summary>
    public static SceneObject? FindChildWithTag(SceneObject obj, string tag)
    {
        if (obj.CompareTag(tag))
            return obj;
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = FindChildWithTag(t.GetChild(i).SceneObject, tag);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>The component on the transform's own object, else on the nearest ancestor that has one.</summary>
    public static T? GetComponentInParentMy<T>(Transform? trans) where T : class
    {
        for (var t = trans; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null)
                return c;
        }
        return null;
    }

    // Device identity and the Android bridge.

    /// <summary>
    /// A random id of this installation, kept in the encrypted store. A stored value is kept whatever
    /// its form, except an empty or blank one, which would leave the id empty: a new id replaces it.
    /// </summary>
    public static string GetDeviceID()
    {
        if (s_device_id.Length != 0)
            return s_device_id;
        bool has_key = SecurePrefs.HasKey(DeviceIdKey);
        string stored = has_key ? SecurePrefs.GetString(DeviceIdKey) : "";
        if (!string.IsNullOrWhiteSpace(stored))
        {
            s_device_id = stored;
            return s_device_id;
        }
        if (has_key)
            Log.Warning("The stored device id is empty; a new one replaces it.");
        s_device_id = MakeDeviceId();
        SecurePrefs.SetString(DeviceIdKey, s_device_id);
        return s_device_id;
    }

    /// <summary>
    /// 16 upper-case hexadecimal pairs, each a random value from 0 to 254. Drawn from the system's
    /// own random source, never the gameplay one: every host seeds that alike, which would make every
    /// new installation the same device, and a draw here would shift the play a seed repeats.
    /// </summary>
    public static string MakeDeviceId()
    {
        Span<char> text = stackalloc char[32];
        for (int i = 0; i < 16; i++)
        {
            int value = System.Security.Cryptography.RandomNumberGenerator.GetInt32(0, 255);
            value.TryFormat(text.Slice(i * 2, 2), out _, "X2", CultureInfo.InvariantCulture);
        }
        return new string(text);
    }

    /// <summary>The application's package name, asked of the activity once; "none" when it cannot be had.</summary>
    public static string GetPackageName()
    {
        if (s_package_name.Length != 0)
            return s_package_name;
        s_package_name = "none";
        try
        {
            var name = Bridges.Android.GetPackageName();
            if (!string.IsNullOrEmpty(name))
                s_package_name = name;
        }
        catch (Exception ex)
        {
            Log.Warning("The package name could not be read from the Android bridge: " + ex.Message);
        }
        return s_package_name;
    }

    /// <summary>Whether the device has a stylus; every bridge failure leaves false.</summary>
    public static void DetectSPen()
    {
        s_has_spen = false;
        try
        {
            s_has_spen = Bridges.Android.HasSystemFeature(SPenFeature) ?? false;
        }
        catch (Exception)
        {
            s_has_spen = false;
        }
    }

    /// <summary>True when the UI mode service reports a television; any failure answers false.</summary>
    public static bool DetectAndroidTV()
    {
        try
        {
            return Bridges.Android.GetCurrentModeType() == AndroidUiMode.Television;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>The display density in dots per inch; 0 when the display metrics cannot be read.</summary>
    public static int GetScreenDPI()
    {
        try
        {
            return Bridges.Android.GetDensityDpi() ?? 0;
        }
        catch (Exception)
        {
            return 0;
        }
    }
}
