namespace Engine.UI;

/// <summary>Small shared operations of the toolkit: texture coordinates, colliders, sounds and bounds.</summary>
public static class UITools
{
    /// <summary>Volume of the toolkit's interface sounds.</summary>
    public static float soundVolume = 1f;

    private static readonly List<UIWidget> s_widgets = new(32);

    /// <summary>A rectangle in texture pixels (y from the top) as texture coordinates x0, y0, x1, y1 (y from the bottom).</summary>
    public static Vector4 ConvertToTexCoords(float x, float y, float width, float height, int texWidth, int texHeight)
    {
        if (texWidth == 0 || texHeight == 0)
            return new Vector4(x, y, x + width, y + height);
        return new Vector4(x / texWidth, 1f - (y + height) / texHeight, (x + width) / texWidth, 1f - y / texHeight);
    }

    /// <summary>Adds a box collider fitted to the object's widget, or refits the one it has.</summary>
    public static BoxCollider AddWidgetCollider(SceneObject go)
    {
        var box = go.GetComponent<BoxCollider>() ?? go.AddComponent<BoxCollider>();
        var w = go.GetComponent<UIWidget>();
        if (w is not null)
        {
            w.autoResizeBoxCollider = true;
            w.ResizeCollider();
        }
        else
            box.Size = new Vector3(box.Size.x, box.Size.y, UIWidget.ColliderDepth);
        return box;
    }

    /// <summary>Plays an interface sound through the event camera's audio source, made when missing.</summary>
    public static AudioSource? PlaySound(AudioClip? clip, float volume = 1f, float pitch = 1f)
    {
        volume *= soundVolume;
        if (clip is null || volume <= 0.01f)
            return null;
        var cam = UICamera.list.Count > 0 ? UICamera.list[0] : null;
        if (!cam)
            return null;
        var source = cam!.GetComponent<AudioSource>() ?? cam.SceneObject.AddComponent<AudioSource>(s => s.PlayOnAwake = false);
        source.Pitch = pitch;
        source.PlayOneShot(clip, volume);
        return source;
    }

    /// <summary>The bounds of every active widget below <paramref name="content"/> (itself included), in the local space of <paramref name="relativeTo"/>.</summary>
    public static Bounds CalculateRelativeWidgetBounds(Transform relativeTo, Transform content)
    {
        content.SceneObject.GetComponentsInChildren(false, s_widgets);
        if (s_widgets.Count == 0)
            return new Bounds(relativeTo.InverseTransformPoint(content.Position), Vector3.zero);
        var min = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
        var max = new Vector3(float.MinValue, float.MinValue, float.MinValue);
        var toLocal = relativeTo.WorldToLocalMatrix;
        for (int i = 0; i < s_widgets.Count; i++)
        {
            var w = s_widgets[i];
            if (!w.IsActiveAndEnabled)
                continue;
            var c = w.worldCorners;
            for (int k = 0; k < 4; k++)
            {
                var p = toLocal.MultiplyPoint3x4(c[k]);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        s_widgets.Clear();
        if (min.x > max.x)
            return new Bounds(relativeTo.InverseTransformPoint(content.Position), Vector3.zero);
        var b = new Bounds();
        b.SetMinMax(min, max);
        return b;
    }

    /// <summary>The first component of a type on the object or above it; for "what does this collider belong to".</summary>
    public static T? FindInParents<T>(SceneObject? go) where T : class => go is null ? null : go.GetComponentInParent<T>();

    /// <summary>
    /// The alpha an object's widgets and panels draw under: the final alpha of the nearest widget
    /// or panel on an object above it (a widget first where both share an object), or 1 with none.
    /// </summary>
    internal static float AlphaAbove(Transform t)
    {
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            var so = p.SceneObject;
            if (so.GetComponent<UIWidget>() is { } w)
                return w.finalAlpha;
            if (so.GetComponent<UIPanel>() is { } panel)
                return panel.finalAlpha;
        }
        return 1f;
    }

    /// <summary>Marks every widget on the objects below as changed: their final alpha takes in one that changed above them.</summary>
    internal static void MarkChildWidgetsChanged(Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            child.SceneObject.GetComponent<UIWidget>()?.MarkColorChanged();
            MarkChildWidgetsChanged(child);
        }
    }

    /// <summary>Spring movement over a real-time step: the fraction of the way covered at a strength, independent of the frame rate.</summary>
    public static float SpringFactor(float strength, float deltaTime)
    {
        if (deltaTime > 1f)
            deltaTime = 1f;
        int ms = Mathf.RoundToInt(deltaTime * 1000f);
        float step = Mathf.Clamp01(0.001f * strength);
        return 1f - MathF.Pow(1f - step, ms);
    }

    public static Vector3 SpringLerp(Vector3 from, Vector3 to, float strength, float deltaTime) =>
        Vector3.LerpUnclamped(from, to, SpringFactor(strength, deltaTime));
}
