using Engine;
using System.Collections;

namespace Game;

/// <summary>
/// Fires a group of triggers as an animated object passes them: its active child triggers on the
/// trigger layer, in name order, each when the object is within the capture radius and no longer
/// getting closer. While a link runs the level camera's own trigger firing is off; it comes back
/// on when the link ends, whether the animation finished or the link was cut short (the object
/// running it deactivated or destroyed, its routines stopped, or this linker switched off).
/// </summary>
public class TriggerAnimationLinker : Behaviour
{
    /// <summary>The layer level triggers stand on.</summary>
    public const int TriggerLayer = 19;
    /// <summary>Capture radius at game time scale 1; it grows with a faster game.</summary>
    public const float CaptureRadius = 12f;

    public bool is_3d;

    private Transform? m_transform;
    private bool m_is_camera_anim;
    private Animation? m_anim;
    private Transform[] m_triggers_list = [];
    private readonly List<Link> m_links = new();

    /// <summary>The linked triggers in firing order.</summary>
    public IReadOnlyList<Transform> Triggers => m_triggers_list;

    /// <summary>True while at least one link holds the camera's trigger firing off.</summary>
    public bool IsLinking => m_links.Count > 0;

    protected override void Awake()
    {
        m_transform = Transform;
        OnResolveTriggers();
    }

    /// <summary>Collects the direct children that are active and on the trigger layer, sorted by name.</summary>
    public virtual void OnResolveTriggers()
    {
        var t = m_transform ?? Transform;
        var found = new List<Transform>(t.ChildCount);
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.SceneObject.ActiveInHierarchy && child.SceneObject.Layer == TriggerLayer)
                found.Add(child);
        }
        found.Sort(TriggerComparerName.Instance);
        m_triggers_list = found.ToArray();
    }

    /// <summary>
    /// The link: started as a routine of the component that plays the animation (the camera-animation
    /// event), with the animated transform and whether it is the level camera's animation.
    /// </summary>
    public virtual IEnumerator CheckTriggersByAnimationCR(Transform anim_transform, bool is_camera_anim)
    {
        var anim = anim_transform != null ? anim_transform.GetComponent<Animation>() : null;
        if (anim == null)
            yield break;
        m_anim = anim;
        m_is_camera_anim = is_camera_anim;
        var link = OpenLink();
        float r = CaptureRadius * Mathf.Max(1f, globals.s_game_time_scale);
        float r2 = r * r;

        var triggers = m_triggers_list;
        for (int i = 0; i < triggers.Length && IsPlayingAnimation(); i++)
        {
            var trigger = triggers[i];
            float closest = r2 + 10f;
            while (IsPlayingAnimation())
            {
                if (trigger == null || anim_transform == null)
                    break;
                var d = trigger.Position - anim_transform.Position;
                if (!is_3d)
                    d.y = 0f;
                float s = d.sqrMagnitude;
                if (s < r2 && s >= closest)
                {
                    Log.Info("CheckTriggersByAnimationCR: " + trigger.SceneObject.Name);
                    trigger.SceneObject.SendMessage("OnTriggerEnterMy");
                    break;
                }
                if (s < r2)
                    closest = s;
                yield return null;
                if (link.Closed)
                    yield break;
                link.LastStepFrame = Time.FrameCount;
            }
        }

        while (IsPlayingAnimation())
        {
            yield return null;
            if (link.Closed)
                yield break;
            link.LastStepFrame = Time.FrameCount;
        }
        EndLink(link);
    }

    /// <summary>The level camera's animation when the link follows the camera, else the animated object's own.</summary>
    public bool IsPlayingAnimation()
    {
        if (m_is_camera_anim)
        {
            var cam = camera_movement.s_instance;
            return cam != null && cam.IsPlayingAnimation();
        }
        return m_anim != null && m_anim.IsPlaying();
    }

    // A link steps every frame until it ends; one that missed a frame's routine pass was stopped.
    protected override void LateUpdate()
    {
        int frame = Time.FrameCount;
        for (int i = m_links.Count - 1; i >= 0; i--)
        {
            if (m_links[i].LastStepFrame != frame)
                EndLink(m_links[i]);
        }
    }

    protected override void OnDisable() => EndAllLinks();

    protected override void OnDestroy() => EndAllLinks();

    private Link OpenLink()
    {
        var link = new Link { LastStepFrame = Time.FrameCount };
        m_links.Add(link);
        var cam = camera_movement.s_instance;
        if (cam != null)
            cam.OnDisableTriggers();
        return link;
    }

    private void EndLink(Link link)
    {
        if (link.Closed)
            return;
        link.Closed = true;
        m_links.Remove(link);
        var cam = camera_movement.s_instance;
        if (cam != null)
            cam.OnEnableTriggers();
    }

    private void EndAllLinks()
    {
        for (int i = m_links.Count - 1; i >= 0; i--)
            EndLink(m_links[i]);
    }

    private sealed class Link
    {
        public int LastStepFrame;
        public bool Closed;
    }
}
