using Engine;

namespace Game;

/// <summary>
/// Scene hooks bound to tween and event callbacks that pass the key focus on, or deactivate an object,
/// when the widget of this object has faded out (alpha 0) or in (alpha above 0.99).
/// </summary>
public class UIEventTriggerVek : Behaviour
{
    /// <summary>Set while a hook runs, so a hook that triggers another does nothing.</summary>
    public static bool s_inside;

    private void Guarded(EngineObject? target, bool fadedIn, System.Action<SceneObject> act)
    {
        if (s_inside)
            return;
        s_inside = true;
        try
        {
            if (target is not SceneObject go || !go)
                return;
            var widget = GetComponent<UIWidget>();
            if (widget is null)
                return;
            bool matches = fadedIn ? widget.alpha > 0.99f : widget.alpha == 0f;
            if (matches)
                act(go);
        }
        finally
        {
            s_inside = false;
        }
    }

    /// <summary>When the widget's alpha is exactly 0, gives <paramref name="target"/> the key focus.</summary>
    public void OnAlphaZeroSelectVek(EngineObject? target) => Guarded(target, false, static go => go.SendMessage("OnSelectVek"));

    /// <summary>As <see cref="OnAlphaZeroSelectVek"/>, for a group of buttons.</summary>
    public void OnAlphaZeroSelectGroupVek(EngineObject? target) => Guarded(target, false, static go => go.SendMessage("OnSelectVek"));

    /// <summary>When the widget's alpha is exactly 0, deactivates <paramref name="target"/>.</summary>
    public void OnAlphaZeroDeactivate(EngineObject? target) => Guarded(target, false, static go => go.SetActive(false));

    /// <summary>When the widget's alpha is above 0.99, gives <paramref name="target"/> the key focus.</summary>
    public void OnAlphaOneSelectVek(EngineObject? target) => Guarded(target, true, static go => go.SendMessage("OnSelectVek"));
}
