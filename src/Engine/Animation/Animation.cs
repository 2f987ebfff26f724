using System.Collections;

namespace Engine;

/// <summary>
/// Plays clips on an object and its children. Each clip is added under a state name; playing states advance
/// once per frame in scaled time, after routines and before the after-frame steps, and pose their targets by
/// weight and layer (higher layers first; a layer that takes all the weight leaves nothing to lower ones;
/// additive states add their change since the clip's start on top). Events of a clip are sent by name to this
/// object's components when playback passes them, once per pass.
/// </summary>
public sealed class Animation : Behaviour, IEnumerable<AnimationState>
{
    /// <summary>A clip and its state name, as the designer lists them.</summary>
    private sealed class ClipEntry
    {
        public AnimationClip? Clip;
        public string Name = "";
    }

    [Cloned] private AnimationClip? m_clip;
    [Cloned] private bool m_playAutomatically = true;
    [Cloned] private WrapMode m_wrapMode;
    [Cloned] private List<ClipEntry> m_entries = new();

    private readonly List<AnimationState> m_states = new();
    private bool m_statesBuilt;
    private int m_nextOrder;
    internal bool m_registered;

    private readonly List<Channel> m_channels = new();
    private readonly List<Channel> m_touched = new();
    private readonly List<Channel> m_layerTouched = new();
    private readonly List<BoundGroup> m_bindScratch = new();
    private readonly List<PreparedClip> m_prepared = new();
    private AnimationState[] m_blendOrder = new AnimationState[4];
    private int m_stamp;
    private int m_layerStamp;
    private int m_advanceStamp;

    /// <summary>The default clip: what <see cref="Play()"/> and playing automatically play.</summary>
    public AnimationClip? Clip
    {
        get => m_clip;
        set => m_clip = value;
    }

    /// <summary>Plays the default clip whenever the component becomes enabled on an active object.</summary>
    public bool PlayAutomatically
    {
        get => m_playAutomatically;
        set => m_playAutomatically = value;
    }

    /// <summary>Setting it sets the wrap mode of every state (and of states added later).</summary>
    public WrapMode WrapMode
    {
        get => m_wrapMode;
        set
        {
            m_wrapMode = value;
            EnsureStates();
            for (int i = 0; i < m_states.Count; i++)
                m_states[i].WrapMode = value;
        }
    }

    // States.

    private void EnsureStates()
    {
        if (m_statesBuilt)
            return;
        m_statesBuilt = true;
        for (int i = 0; i < m_entries.Count; i++)
        {
            var e = m_entries[i];
            if (e.Clip is not null)
                m_states.Add(NewState(e.Clip, e.Name));
        }
    }

    private AnimationState NewState(AnimationClip clip, string name) => new(clip, name, m_wrapMode, m_nextOrder++);

    /// <summary>Adds a clip under a state name; a state of that name is replaced.</summary>
    public void AddClip(AnimationClip clip, string newName)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(newName);
        EnsureStates();
        RemoveClip(newName);
        m_entries.Add(new ClipEntry { Clip = clip, Name = newName });
        m_states.Add(NewState(clip, newName));
    }

    /// <summary>Removes the state of that name.</summary>
    public void RemoveClip(string name)
    {
        EnsureStates();
        for (int i = m_states.Count - 1; i >= 0; i--)
        {
            if (m_states[i].Name == name)
            {
                m_states[i].m_removed = true;
                m_states[i].StopAndRewind();
                m_states.RemoveAt(i);
            }
        }
        for (int i = m_entries.Count - 1; i >= 0; i--)
        {
            if (m_entries[i].Name == name)
                m_entries.RemoveAt(i);
        }
    }

    /// <summary>Removes every state that plays the clip.</summary>
    public void RemoveClip(AnimationClip clip)
    {
        EnsureStates();
        for (int i = m_states.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(m_states[i].Clip, clip))
            {
                m_states[i].m_removed = true;
                m_states[i].StopAndRewind();
                m_states.RemoveAt(i);
            }
        }
        for (int i = m_entries.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(m_entries[i].Clip, clip))
                m_entries.RemoveAt(i);
        }
    }

    /// <summary>The number of states (clips under their names).</summary>
    public int GetClipCount()
    {
        EnsureStates();
        return m_states.Count;
    }

    /// <summary>The state of that name, or none.</summary>
    public AnimationState? this[string name] => GetState(name);

    public AnimationState? GetState(string name)
    {
        EnsureStates();
        for (int i = 0; i < m_states.Count; i++)
        {
            if (m_states[i].Name == name)
                return m_states[i];
        }
        return null;
    }

    /// <summary>The state at an index, in the order the clips were added.</summary>
    public AnimationState GetStateAt(int index)
    {
        EnsureStates();
        return m_states[index];
    }

    public StateEnumerator GetEnumerator()
    {
        EnsureStates();
        return new StateEnumerator(m_states);
    }

    IEnumerator<AnimationState> IEnumerable<AnimationState>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the states in the order the clips were added.</summary>
    public struct StateEnumerator : IEnumerator<AnimationState>
    {
        private readonly List<AnimationState> m_list;
        private int m_index;

        internal StateEnumerator(List<AnimationState> list)
        {
            m_list = list;
            m_index = -1;
        }

        public readonly AnimationState Current => m_list[m_index];

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => ++m_index < m_list.Count;

        public void Reset() => m_index = -1;

        public readonly void Dispose()
        {
        }
    }

    // Playback.

    /// <summary>Plays the default clip (adding it under its own name when no state plays it).</summary>
    public bool Play(PlayMode mode = PlayMode.StopSameLayer)
    {
        var clip = m_clip;
        if (clip is null)
            return false;
        EnsureStates();
        AnimationState? state = null;
        for (int i = 0; i < m_states.Count && state is null; i++)
        {
            if (ReferenceEquals(m_states[i].Clip, clip) && m_states[i].Name == clip.Name)
                state = m_states[i];
        }
        for (int i = 0; i < m_states.Count && state is null; i++)
        {
            if (ReferenceEquals(m_states[i].Clip, clip))
                state = m_states[i];
        }
        if (state is null)
        {
            AddClip(clip, clip.Name);
            state = m_states[^1];
        }
        return Play(state, mode);
    }

    /// <summary>
    /// Plays the state of that name at full weight from where its time stands, stopping the other states of
    /// its layer (or all of them); false when there is no such state.
    /// </summary>
    public bool Play(string name, PlayMode mode = PlayMode.StopSameLayer)
    {
        var state = GetState(name);
        return state is not null && Play(state, mode);
    }

    private bool Play(AnimationState state, PlayMode mode)
    {
        StopOthers(state, mode);
        state.Enabled = true;
        state.Weight = 1f;
        state.m_fading = false;
        if (state.m_missingTargets)
            state.m_boundVersion = -1;
        return true;
    }

    private void StopOthers(AnimationState state, PlayMode mode)
    {
        for (int i = 0; i < m_states.Count; i++)
        {
            var other = m_states[i];
            if (!ReferenceEquals(other, state) && (mode == PlayMode.StopAll || other.Layer == state.Layer))
                other.StopAndRewind();
        }
    }

    /// <summary>Fades the state in over <paramref name="fadeLength"/> seconds while the others of its layer (or all) fade out and stop.</summary>
    public bool CrossFade(string name, float fadeLength = 0.3f, PlayMode mode = PlayMode.StopSameLayer)
    {
        var state = GetState(name);
        if (state is null)
            return false;
        for (int i = 0; i < m_states.Count; i++)
        {
            var other = m_states[i];
            if (!ReferenceEquals(other, state) && other.Enabled && (mode == PlayMode.StopAll || other.Layer == state.Layer))
                FadeTo(other, 0f, fadeLength, true);
        }
        if (!state.Enabled)
        {
            state.Enabled = true;
            state.Weight = 0f;
        }
        FadeTo(state, 1f, fadeLength, false);
        return true;
    }

    /// <summary>Fades the state's weight toward a target over <paramref name="fadeLength"/> seconds, leaving the others alone.</summary>
    public bool Blend(string name, float targetWeight = 1f, float fadeLength = 0.3f)
    {
        var state = GetState(name);
        if (state is null)
            return false;
        if (!state.Enabled)
        {
            state.Enabled = true;
            state.Weight = 0f;
        }
        FadeTo(state, targetWeight, fadeLength, false);
        return true;
    }

    private static void FadeTo(AnimationState state, float target, float length, bool stopAtZero)
    {
        if (length <= 0f)
        {
            state.Weight = target;
            state.m_fading = false;
            if (stopAtZero && target <= 0f)
                state.StopAndRewind();
            return;
        }
        state.m_fading = true;
        state.m_fadeTarget = target;
        state.m_fadeSpeed = MathF.Abs(target - state.Weight) / length;
        state.m_stopWhenFaded = stopAtZero;
    }

    /// <summary>Stops every state and rewinds it.</summary>
    public void Stop()
    {
        EnsureStates();
        for (int i = 0; i < m_states.Count; i++)
            m_states[i].StopAndRewind();
    }

    /// <summary>Stops the state of that name and rewinds it.</summary>
    public void Stop(string name) => GetState(name)?.StopAndRewind();

    /// <summary>True while any state plays.</summary>
    public bool IsPlaying()
    {
        EnsureStates();
        for (int i = 0; i < m_states.Count; i++)
        {
            if (m_states[i].Enabled)
                return true;
        }
        return false;
    }

    /// <summary>True while the state of that name plays.</summary>
    public bool IsPlaying(string name) => GetState(name)?.Enabled ?? false;

    /// <summary>Sets every state's time to 0.</summary>
    public void Rewind()
    {
        EnsureStates();
        for (int i = 0; i < m_states.Count; i++)
            m_states[i].Time = 0f;
    }

    public void Rewind(string name)
    {
        if (GetState(name) is { } s)
            s.Time = 0f;
    }

    /// <summary>Poses the targets from the enabled states at their current times, without advancing them or sending events.</summary>
    public void Sample()
    {
        EnsureStates();
        ApplyPose();
    }

    // Lifecycle.

    internal override void EngineEnable()
    {
        base.EngineEnable();
        if (!m_enableCalled)
            return;
        EngineHost.Current?.GetModule<AnimationModule>()?.Register(this);
        if (m_playAutomatically && m_clip is not null)
            Play();
    }

    internal override void EngineDisable()
    {
        if (m_registered)
            EngineHost.Current?.GetModule<AnimationModule>()?.Unregister(this);
        base.EngineDisable();
    }

    // The frame's advance.

    /// <summary>Advances the playing states by a scaled time step, poses the targets and sends the events passed.</summary>
    internal void Advance(float dt)
    {
        EnsureStates();
        var states = m_states;
        bool any = false;
        int stamp = ++m_advanceStamp;
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (!s.Enabled)
                continue;
            if (s.m_fading)
            {
                s.Weight = Mathf.MoveTowards(s.Weight, s.m_fadeTarget, s.m_fadeSpeed * dt);
                if (s.Weight == s.m_fadeTarget)
                {
                    s.m_fading = false;
                    if (s.m_stopWhenFaded && s.Weight <= 0f)
                    {
                        s.StopAndRewind();
                        continue;
                    }
                }
            }
            any = true;
            float before = s.RawTime;
            float after = before + dt * s.Speed;
            s.RawTime = after;
            s.m_previousTime = before;
            s.m_advancedStamp = stamp;
            if (!AnimationState.IsLooping(s.EffectiveWrapMode) && s.EffectiveWrapMode != WrapMode.ClampForever)
                s.m_ending = after > s.Length || after < 0f;
        }
        if (!any)
            return;
        ApplyPose();
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (s.m_advancedStamp == stamp && s.Enabled && s.Clip.EventList.Length > 0)
                FireEvents(s);
            if (!m_enableCalled || IsGoneOrGoing)
                break;
        }
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (!s.m_ending)
                continue;
            // An event that moved playback back into the clip (or made it wrap) keeps it playing.
            if (s.Enabled && (AnimationState.IsLooping(s.EffectiveWrapMode) || s.EffectiveWrapMode == WrapMode.ClampForever
                || (s.RawTime <= s.Length && s.RawTime >= 0f)))
                s.m_ending = false;
            else
                s.StopAndRewind();
        }
    }

    // Events.

    private void FireEvents(AnimationState s)
    {
        float from = s.m_previousTime, to = s.RawTime;
        if (from == to)
            return;
        bool fromStart = s.m_eventsFromStart;
        s.m_eventsFromStart = false;
        float length = s.Length;
        var mode = s.EffectiveWrapMode;
        if (!AnimationState.IsLooping(mode) || length <= 0f)
        {
            FireRange(s, Math.Clamp(from, 0f, length), Math.Clamp(to, 0f, length), fromStart);
            return;
        }
        bool pingPong = mode == WrapMode.PingPong;
        bool forward = to > from;
        // Both ends of the step are given their pass by one rule, so a step starts exactly where the last
        // one ended; a pass run through ends exactly at the clip's end or start. (Taking the ends from the
        // pass count by subtraction drifts off the clip's ends as the time grows, skipping or repeating
        // an event there.)
        long first = Pass(from, length, forward), last = Pass(to, length, forward);
        long k = first;
        bool inclusive = fromStart;
        for (int pass = 0; pass < 8; pass++)
        {
            float a = k == first ? Offset(from, k, length) : forward ? 0f : length;
            float b = k == last ? Offset(to, k, length) : forward ? length : 0f;
            if (!FireRange(s, Local(a, k, length, pingPong), Local(b, k, length, pingPong), inclusive))
                return;
            if (k == last)
                return;
            k += forward ? 1 : -1;
            // A loop starts over at the other end (its first key counts again); a ping-pong turns where it was.
            inclusive = !pingPong;
        }
    }

    /// <summary>The pass of the clip a time lies in: one that ends on a pass's end belongs to the pass it is moving in.</summary>
    private static long Pass(float t, float length, bool forward) =>
        forward ? (long)MathF.Floor(t / length) : (long)MathF.Ceiling(t / length) - 1;

    /// <summary>How far into pass k a time lies, within the clip.</summary>
    private static float Offset(float t, long k, float length) => Math.Clamp(t - k * length, 0f, length);

    /// <summary>The clip time of an offset into pass k: odd passes of a ping-pong run backwards.</summary>
    private static float Local(float offset, long k, float length, bool pingPong) =>
        pingPong && (k & 1) != 0 ? length - offset : offset;

    /// <summary>Sends the events between two clip times in playback order; false when playback stopped meanwhile.</summary>
    private bool FireRange(AnimationState s, float a, float b, bool inclusive)
    {
        var events = s.Clip.EventList;
        if (a <= b)
        {
            for (int i = 0; i < events.Length; i++)
            {
                float t = events[i].Time;
                if ((t > a || (inclusive && t == a)) && t <= b && (a < b || inclusive))
                {
                    if (!Send(s, events[i]))
                        return false;
                }
            }
        }
        else
        {
            for (int i = events.Length - 1; i >= 0; i--)
            {
                float t = events[i].Time;
                if ((t < a || (inclusive && t == a)) && t >= b)
                {
                    if (!Send(s, events[i]))
                        return false;
                }
            }
        }
        return true;
    }

    private bool Send(AnimationState s, AnimationEvent e)
    {
        if (!string.IsNullOrEmpty(e.FunctionName))
            SceneObject.SendMessage(e.FunctionName, e.Argument, SendOptions.RequireReceiver);
        return s.Enabled && !s.m_removed && m_enableCalled && !IsGoneOrGoing;
    }

    // Posing.

    private void ApplyPose()
    {
        var states = m_states;
        int n = 0;
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (!s.Enabled || s.Weight <= 0f)
                continue;
            Bind(s);
            if (s.BlendMode != AnimationBlendMode.Blend)
                continue;
            if (n == m_blendOrder.Length)
                Array.Resize(ref m_blendOrder, n * 2);
            m_blendOrder[n++] = s;
        }
        // Higher layers first; within a layer, the order the clips were added.
        for (int i = 1; i < n; i++)
        {
            var item = m_blendOrder[i];
            int j = i - 1;
            while (j >= 0 && (m_blendOrder[j].Layer < item.Layer || (m_blendOrder[j].Layer == item.Layer && m_blendOrder[j].m_order > item.m_order)))
            {
                m_blendOrder[j + 1] = m_blendOrder[j];
                j--;
            }
            m_blendOrder[j + 1] = item;
        }

        int stamp = ++m_stamp;
        if (n == 1 && !AnyAdditive())
        {
            // One state alone drives everything it animates: no blending needed.
            PoseAlone(m_blendOrder[0]);
            m_blendOrder[0] = null!;
            return;
        }
        m_touched.Clear();
        for (int i = 0; i < n;)
        {
            int layer = m_blendOrder[i].Layer;
            int layerStamp = ++m_layerStamp;
            m_layerTouched.Clear();
            for (; i < n && m_blendOrder[i].Layer == layer; i++)
                Contribute(m_blendOrder[i], stamp, layerStamp);
            for (int c = 0; c < m_layerTouched.Count; c++)
                m_layerTouched[c].FoldLayer();
        }
        Array.Clear(m_blendOrder, 0, n);
        for (int c = 0; c < m_touched.Count; c++)
            m_touched[c].Resolve();
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (s.Enabled && s.Weight > 0f && s.BlendMode == AnimationBlendMode.Additive)
                AddOnTop(s, stamp);
        }
        for (int c = 0; c < m_touched.Count; c++)
            m_touched[c].Write();
        m_touched.Clear();
        m_layerTouched.Clear();
    }

    private bool AnyAdditive()
    {
        var states = m_states;
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (s.Enabled && s.Weight > 0f && s.BlendMode == AnimationBlendMode.Additive)
                return true;
        }
        return false;
    }

    private static void PoseAlone(AnimationState s)
    {
        float t = s.SampleTime(s.Length);
        var groups = s.m_groups;
        for (int g = 0; g < groups.Length; g++)
        {
            var group = groups[g];
            var ch = group.Channel;
            if (ch.IsGone)
            {
                s.m_boundVersion = -1;
                continue;
            }
            switch (group.Kind)
            {
                case GroupKind.Position:
                case GroupKind.Scale:
                {
                    var v = group.Kind == GroupKind.Position ? ch.Target!.LocalPosition : ch.Target!.LocalScale;
                    if (group.C0 is not null) v.x = group.C0.Evaluate(t);
                    if (group.C1 is not null) v.y = group.C1.Evaluate(t);
                    if (group.C2 is not null) v.z = group.C2.Evaluate(t);
                    ch.Value[0] = v.x;
                    ch.Value[1] = v.y;
                    ch.Value[2] = v.z;
                    break;
                }
                case GroupKind.Member:
                    ch.Value[0] = group.C0!.Evaluate(t);
                    break;
                case GroupKind.Euler:
                    SetRotation(ch, EulerRotation(group, ch, t));
                    break;
                default:
                    SetRotation(ch, QuaternionRotation(group, ch, t));
                    break;
            }
            // What the state drives is the rest an additive state would start from.
            for (int i = 0; i < 4; i++)
                ch.Rest[i] = ch.Value[i];
            ch.Write();
        }
    }

    /// <summary>The rotation of a group of Euler angle curves at a time; an axis without a curve keeps the target's angle.</summary>
    private static Quaternion EulerRotation(BoundGroup group, Channel ch, float t)
    {
        float x = group.C0?.Evaluate(t) ?? 0f;
        float y = group.C1?.Evaluate(t) ?? 0f;
        float z = group.C2?.Evaluate(t) ?? 0f;
        if (group.C0 is null || group.C1 is null || group.C2 is null)
        {
            // A rotation has two sets of Euler angles, (x, y, z) and (180 - x, y + 180, z + 180); past a pitch
            // of 90 the target reads back as the other set. Keep the undriven angles of the set whose driven
            // angles lie nearer the curves, or a pitch over the top would flip the yaw and roll every frame.
            var e = ch.Target!.LocalEulerAngles;
            var other = new Vector3(180f - e.x, e.y + 180f, e.z + 180f);
            if (EulerDistance(group, other, x, y, z) < EulerDistance(group, e, x, y, z))
                e = other;
            if (group.C0 is null) x = e.x;
            if (group.C1 is null) y = e.y;
            if (group.C2 is null) z = e.z;
        }
        return Quaternion.Euler(x, y, z);
    }

    private static float EulerDistance(BoundGroup group, Vector3 e, float x, float y, float z) =>
        (group.C0 is null ? 0f : MathF.Abs(Mathf.DeltaAngle(e.x, x)))
        + (group.C1 is null ? 0f : MathF.Abs(Mathf.DeltaAngle(e.y, y)))
        + (group.C2 is null ? 0f : MathF.Abs(Mathf.DeltaAngle(e.z, z)));

    /// <summary>The rotation of a group of quaternion component curves at a time; a component without a curve keeps the target's.</summary>
    private static Quaternion QuaternionRotation(BoundGroup group, Channel ch, float t)
    {
        var q = ch.Target!.LocalRotation;
        if (group.C0 is not null) q.x = group.C0.Evaluate(t);
        if (group.C1 is not null) q.y = group.C1.Evaluate(t);
        if (group.C2 is not null) q.z = group.C2.Evaluate(t);
        if (group.C3 is not null) q.w = group.C3.Evaluate(t);
        return Quaternion.Normalize(q);
    }

    private static void SetRotation(Channel ch, Quaternion q)
    {
        ch.Value[0] = q.x;
        ch.Value[1] = q.y;
        ch.Value[2] = q.z;
        ch.Value[3] = q.w;
    }

    private void Contribute(AnimationState s, int stamp, int layerStamp)
    {
        float t = s.SampleTime(s.Length);
        float w = s.Weight;
        var groups = s.m_groups;
        for (int g = 0; g < groups.Length; g++)
        {
            var group = groups[g];
            var ch = group.Channel;
            if (ch.IsGone)
            {
                s.m_boundVersion = -1;
                continue;
            }
            if (ch.Stamp != stamp)
            {
                ch.Begin(stamp);
                m_touched.Add(ch);
            }
            if (ch.LayerStamp != layerStamp)
            {
                ch.BeginLayer(layerStamp);
                m_layerTouched.Add(ch);
            }
            switch (group.Kind)
            {
                case GroupKind.Position:
                case GroupKind.Scale:
                case GroupKind.Member:
                    for (int i = 0; i < 3; i++)
                    {
                        var curve = group.Curve(i);
                        if (curve is null)
                            continue;
                        ch.LayerSum[i] += w * curve.Evaluate(t);
                        ch.LayerWeight[i] += w;
                    }
                    break;
                case GroupKind.Euler:
                    ch.AddRotation(EulerRotation(group, ch, t), w);
                    break;
                default:
                    ch.AddRotation(QuaternionRotation(group, ch, t), w);
                    break;
            }
        }
    }

    /// <summary>Adds an additive state's change since its clip's start, times its weight.</summary>
    private void AddOnTop(AnimationState s, int stamp)
    {
        float t = s.SampleTime(s.Length);
        float w = s.Weight;
        var groups = s.m_groups;
        for (int g = 0; g < groups.Length; g++)
        {
            var group = groups[g];
            var ch = group.Channel;
            if (ch.IsGone)
            {
                s.m_boundVersion = -1;
                continue;
            }
            if (ch.Stamp != stamp)
            {
                ch.Begin(stamp);
                ch.Resolve();
                m_touched.Add(ch);
            }
            switch (group.Kind)
            {
                case GroupKind.Position:
                case GroupKind.Scale:
                case GroupKind.Member:
                    for (int i = 0; i < 3; i++)
                    {
                        var curve = group.Curve(i);
                        if (curve is not null)
                            ch.Value[i] += w * (curve.Evaluate(t) - curve.Evaluate(0f));
                    }
                    break;
                case GroupKind.Euler:
                {
                    var now = Quaternion.Euler(group.C0?.Evaluate(t) ?? 0f, group.C1?.Evaluate(t) ?? 0f, group.C2?.Evaluate(t) ?? 0f);
                    var start = Quaternion.Euler(group.C0?.Evaluate(0f) ?? 0f, group.C1?.Evaluate(0f) ?? 0f, group.C2?.Evaluate(0f) ?? 0f);
                    AddRotationDelta(ch, Quaternion.Inverse(start) * now, w);
                    break;
                }
                default:
                {
                    var now = Quaternion.Normalize(new Quaternion(group.C0?.Evaluate(t) ?? 0f, group.C1?.Evaluate(t) ?? 0f, group.C2?.Evaluate(t) ?? 0f, group.C3?.Evaluate(t) ?? 1f));
                    var start = Quaternion.Normalize(new Quaternion(group.C0?.Evaluate(0f) ?? 0f, group.C1?.Evaluate(0f) ?? 0f, group.C2?.Evaluate(0f) ?? 0f, group.C3?.Evaluate(0f) ?? 1f));
                    AddRotationDelta(ch, Quaternion.Inverse(start) * now, w);
                    break;
                }
            }
        }
    }

    private static void AddRotationDelta(Channel ch, Quaternion delta, float weight)
    {
        var q = new Quaternion(ch.Value[0], ch.Value[1], ch.Value[2], ch.Value[3]);
        q = Quaternion.Normalize(q * Quaternion.SlerpUnclamped(Quaternion.identity, delta, weight));
        ch.Value[0] = q.x;
        ch.Value[1] = q.y;
        ch.Value[2] = q.z;
        ch.Value[3] = q.w;
    }

    // Binding: each state's curves resolved once to their targets and compiled member setters.

    private void Bind(AnimationState s)
    {
        if (s.m_boundVersion == s.Clip.Version)
            return;
        s.m_boundVersion = s.Clip.Version;
        s.m_missingTargets = false;
        if (PreparedGroups(s.Clip) is { } prepared)
        {
            s.m_groups = prepared;
            return;
        }
        var scratch = m_bindScratch;
        scratch.Clear();
        var curves = s.Clip.CurveList;
        for (int i = 0; i < curves.Count; i++)
        {
            var cc = curves[i];
            var channel = ResolveChannel(cc, s.Name, out var kind, out int component);
            if (channel is null)
            {
                s.m_missingTargets = true;
                continue;
            }
            GroupFor(scratch, kind, channel).SetCurve(component, cc.Curve);
        }
        s.m_groups = scratch.ToArray();
        scratch.Clear();
    }

    /// <summary>
    /// Makes now the channels a clip's curves drive on this object, as its first play would, so a clip
    /// that plays in the middle of the play (a camera animation a level event starts) binds without
    /// making them then. A curve whose target is not there yet is left to the play, which tells of it.
    /// </summary>
    public void PrepareClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var scratch = m_bindScratch;
        scratch.Clear();
        var curves = clip.CurveList;
        bool complete = true;
        for (int i = 0; i < curves.Count; i++)
        {
            var cc = curves[i];
            var channel = ResolveChannel(cc, null, out var kind, out int component);
            if (channel is null)
            {
                complete = false;
                continue;
            }
            GroupFor(scratch, kind, channel).SetCurve(component, cc.Curve);
        }
        m_prepared.RemoveAll(p => ReferenceEquals(p.Clip, clip));
        // The groups of a clip whose every curve found its target serve each state that plays it later,
        // as long as its curves still find the same targets then.
        if (complete)
            m_prepared.Add(new PreparedClip(clip, clip.Version, scratch.ToArray()));
        scratch.Clear();
    }

    /// <summary>
    /// The prepared groups of a clip when they still hold: the clip is as it was prepared and each of its
    /// curves finds the same channel, in the group it was put in; otherwise none, and the state binds anew.
    /// </summary>
    private BoundGroup[]? PreparedGroups(AnimationClip clip)
    {
        for (int p = 0; p < m_prepared.Count; p++)
        {
            var prepared = m_prepared[p];
            if (!ReferenceEquals(prepared.Clip, clip))
                continue;
            if (prepared.Version != clip.Version)
                return null;
            var curves = clip.CurveList;
            for (int i = 0; i < curves.Count; i++)
            {
                var cc = curves[i];
                var channel = ResolveChannel(cc, null, out var kind, out int component);
                if (channel is null || !InGroup(prepared.Groups, kind, channel, component, cc.Curve))
                    return null;
            }
            return prepared.Groups;
        }
        return null;
    }

    private static bool InGroup(BoundGroup[] groups, GroupKind kind, Channel channel, int component, AnimationCurve curve)
    {
        for (int g = 0; g < groups.Length; g++)
        {
            var group = groups[g];
            if (group.Kind == kind && ReferenceEquals(group.Channel, channel))
                return ReferenceEquals(group.Curve(component), curve);
        }
        return false;
    }

    private sealed record PreparedClip(AnimationClip Clip, int Version, BoundGroup[] Groups);

    /// <summary>
    /// The channel a curve drives and its group; none when its target or member is missing, which is
    /// logged for a state's binding (<paramref name="stateName"/> set) and passed over quietly otherwise.
    /// </summary>
    private Channel? ResolveChannel(ClipCurve cc, string? stateName, out GroupKind kind, out int component)
    {
        kind = GroupKind.Member;
        component = 0;
        var target = cc.Path.Length == 0 ? Transform : Transform.Find(cc.Path);
        if (target is null)
        {
            if (stateName is not null)
                Log.Warning("Animation '" + stateName + "' on '" + SceneObject.Name + "': no object at path '" + cc.Path + "'.");
            return null;
        }
        if (cc.Property is { } property)
        {
            int p = (int)property;
            ChannelKind channel;
            (kind, channel, component) = p switch
            {
                <= (int)TransformProperty.LocalPositionZ => (GroupKind.Position, ChannelKind.Position, p - (int)TransformProperty.LocalPositionX),
                <= (int)TransformProperty.LocalRotationW => (GroupKind.Quaternion, ChannelKind.Rotation, p - (int)TransformProperty.LocalRotationX),
                <= (int)TransformProperty.LocalEulerAnglesZ => (GroupKind.Euler, ChannelKind.Rotation, p - (int)TransformProperty.LocalEulerAnglesX),
                _ => (GroupKind.Scale, ChannelKind.Scale, p - (int)TransformProperty.LocalScaleX),
            };
            return ChannelFor(channel, target, null, null);
        }
        // A curve on the material drives the object's renderer's own material copy.
        bool onMaterial = cc.ComponentType is nameof(Material) or "Engine.Material";
        var component2 = onMaterial ? RendererOf(target.SceneObject) : FindComponent(target.SceneObject, cc.ComponentType!);
        var accessor = component2 is null ? null : onMaterial ? MemberAccessor.ForMaterial(cc.Member!) : MemberAccessor.For(component2.GetType(), cc.Member!);
        if (accessor is null)
        {
            if (stateName is not null)
            {
                Log.Warning("Animation '" + stateName + "' on '" + SceneObject.Name + "': " + (onMaterial ? "no renderer for the material value " : "no float member ")
                    + cc.ComponentType + "." + cc.Member + " at path '" + cc.Path + "'.");
            }
            return null;
        }
        return ChannelFor(ChannelKind.Member, target, component2, accessor);
    }

    private static BoundGroup GroupFor(List<BoundGroup> groups, GroupKind kind, Channel channel)
    {
        for (int i = 0; i < groups.Count; i++)
        {
            if (groups[i].Kind == kind && ReferenceEquals(groups[i].Channel, channel))
                return groups[i];
        }
        var g = new BoundGroup { Kind = kind, Channel = channel };
        groups.Add(g);
        return g;
    }

    private Channel ChannelFor(ChannelKind kind, Transform target, Component? component, MemberAccessor? accessor)
    {
        for (int i = 0; i < m_channels.Count; i++)
        {
            var c = m_channels[i];
            if (c.Kind == kind && ReferenceEquals(c.Target, target) && ReferenceEquals(c.Component, component) && ReferenceEquals(c.Accessor, accessor))
                return c;
        }
        // Channels of destroyed targets are dropped when new ones are made.
        m_channels.RemoveAll(static c => c.IsGone);
        var channel = new Channel { Kind = kind, Target = target, Component = component, Accessor = accessor };
        m_channels.Add(channel);
        return channel;
    }

    private static Renderer? RendererOf(SceneObject so)
    {
        var comps = so.m_components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Renderer r && !r.IsDestroyed)
                return r;
        }
        return null;
    }

    private static Component? FindComponent(SceneObject so, string typeName)
    {
        var comps = so.m_components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed)
                continue;
            var t = c.GetType();
            if (t.Name == typeName || t.FullName == typeName)
                return c;
        }
        return null;
    }
}
