namespace Engine;

/// <summary>The space a rotation or translation is given in.</summary>
public enum Space
{
    World = 0,
    Self = 1,
}

/// <summary>
/// Position, rotation and scale of a scene object, and its place in the hierarchy.
/// Local values are stored; world values are composed from the parents on demand and kept until
/// this transform or a parent changes, so a pose read many times a frame is worked out once.
/// </summary>
public sealed class Transform : Component
{
    internal Transform? m_parent;
    internal readonly List<Transform> m_children = new();
    /// <summary>Colliders taking part on this object and below it: a change of this transform marks them as moved.</summary>
    internal int m_colliderCount;
    private Vector3 m_localPosition = Vector3.zero;
    private Quaternion m_localRotation = Quaternion.identity;
    private Vector3 m_localScale = Vector3.one;

    /// <summary>
    /// Counts changes to any transform (local values or parent), so what is worked out from world
    /// positions (a renderer's bounds) can be kept while nothing has moved. Only ever grows, never
    /// reset: a value once seen is not seen again.
    /// </summary>
    internal static long s_changes;

    /// <summary>
    /// The change count of this transform's own latest change (its local values or its parent): a value
    /// worked out from world poses at count N still holds while no transform up the chain is past N.
    /// </summary>
    internal long m_changedAt;

    // World values kept with the change count they were worked out at (-1: none kept). Each is made
    // exactly as the parent chain would make it, so a kept value has the same bits as a fresh one.
    private Vector3 m_worldPosition;
    private long m_worldPositionAt = -1;
    private Quaternion m_worldRotation;
    private long m_worldRotationAt = -1;
    private Matrix4x4 m_localToWorld;
    private long m_localToWorldAt = -1;
    // Whether this is a plain holder (see IsPlainHolder), as of the own change count it was worked out at.
    private bool m_plain;
    private long m_plainCheckedAt = -1;

    /// <summary>True when neither this transform nor a parent changed after the change count <paramref name="count"/>.</summary>
    internal bool UnchangedSince(long count)
    {
        if (count < 0)
            return false;
        // Nothing anywhere has changed since: no walk up the chain.
        if (count == s_changes)
            return true;
        for (var t = this; t is not null; t = t.m_parent)
        {
            if (t.m_changedAt > count)
                return false;
        }
        return true;
    }

    // Every change of local values or parent comes here: the count moves on and marks this transform.
    private void Changed()
    {
        m_changedAt = ++s_changes;
        if (m_colliderCount > 0)
            PhysicsModule.MarkMoved(this, false);
    }

    public Vector3 LocalPosition
    {
        get => m_localPosition;
        set
        {
            m_localPosition = value;
            Changed();
        }
    }

    public Quaternion LocalRotation
    {
        get => m_localRotation;
        set
        {
            m_localRotation = value.normalized;
            Changed();
        }
    }

    public Vector3 LocalScale
    {
        get => m_localScale;
        set
        {
            m_localScale = value;
            Changed();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => m_localRotation.eulerAngles;
        set
        {
            m_localRotation = Quaternion.Euler(value);
            Changed();
        }
    }

    public Vector3 Position
    {
        get
        {
            if (m_parent is null)
                return m_localPosition;
            if (UnchangedSince(m_worldPositionAt))
            {
                // Still as worked out, and so as of now: the next read before any change takes it without a walk.
                m_worldPositionAt = s_changes;
                return m_worldPosition;
            }
            var p = m_parent.TransformPoint(m_localPosition);
            m_worldPosition = p;
            m_worldPositionAt = s_changes;
            return p;
        }
        set
        {
            m_localPosition = m_parent is null ? value : m_parent.InverseTransformPoint(value);
            Changed();
        }
    }

    public Quaternion Rotation
    {
        get
        {
            if (m_parent is null)
                return m_localRotation;
            if (UnchangedSince(m_worldRotationAt))
            {
                // Still as worked out, and so as of now: the next read before any change takes it without a walk.
                m_worldRotationAt = s_changes;
                return m_worldRotation;
            }
            var r = m_parent.Rotation * m_localRotation;
            m_worldRotation = r;
            m_worldRotationAt = s_changes;
            return r;
        }
        set
        {
            m_localRotation = (m_parent is null ? value : Quaternion.Inverse(m_parent.Rotation) * value).normalized;
            Changed();
        }
    }

    public Vector3 EulerAngles
    {
        get => Rotation.eulerAngles;
        set => Rotation = Quaternion.Euler(value);
    }

    /// <summary>World scale, approximated as the product of the local scales.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = m_localScale;
            for (var p = m_parent; p is not null; p = p.m_parent)
                s = Vector3.Scale(s, p.m_localScale);
            return s;
        }
    }

    public Vector3 Forward
    {
        get => Rotation * Vector3.forward;
        set => Rotation = Quaternion.LookRotation(value);
    }

    public Vector3 Right
    {
        get => Rotation * Vector3.right;
        set => Rotation = Quaternion.FromToRotation(Vector3.right, value);
    }

    public Vector3 Up
    {
        get => Rotation * Vector3.up;
        set => Rotation = Quaternion.FromToRotation(Vector3.up, value);
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (UnchangedSince(m_localToWorldAt))
            {
                // Still as worked out, and so as of now: the next read before any change takes it without a walk.
                m_localToWorldAt = s_changes;
                return m_localToWorld;
            }
            var m = Matrix4x4.TRS(m_localPosition, m_localRotation, m_localScale);
            if (m_parent is not null)
                m = m_parent.LocalToWorldMatrix * m;
            m_localToWorld = m;
            m_localToWorldAt = s_changes;
            return m;
        }
    }

    public Matrix4x4 WorldToLocalMatrix => LocalToWorldMatrix.inverse;

    /// <summary>Both at once, as one change: the colliders below are marked once.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (m_parent is null)
        {
            m_localPosition = position;
            m_localRotation = rotation.normalized;
        }
        else
        {
            m_localPosition = m_parent.InverseTransformPoint(position);
            m_localRotation = (Quaternion.Inverse(m_parent.Rotation) * rotation).normalized;
        }
        Changed();
    }

    /// <summary>
    /// <see cref="SetPositionAndRotation"/> of a transform without a parent, but without marking its colliders as
    /// <see cref="Changed"/> does: only for the rigid world's write-back of a body's pose, which marks them itself
    /// and says when that is safe (<c>RigidWorld.WriteBackPose</c>).
    /// </summary>
    internal void SetRootPoseUnmarked(Vector3 position, Quaternion rotation)
    {
        m_localPosition = position;
        m_localRotation = rotation.normalized;
        m_changedAt = ++s_changes;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        LocalPosition = position;
        LocalRotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 point)
    {
        // This transform's step, then each parent's, up to the root.
        for (var t = this; t is not null; t = t.m_parent)
        {
            if (t.StepKeeps(point))
                continue;
            var scaled = Vector3.Scale(t.m_localScale, point);
            point = t.m_localPosition + (IsUnrotated(t.m_localRotation) && AllPartsFiniteAndNotZero(scaled) ? scaled : t.m_localRotation * scaled);
        }
        return point;
    }

    public Vector3 InverseTransformPoint(Vector3 point)
    {
        // The parents' steps come first, from the root down, unless every one of them keeps the point as it is.
        if (m_parent is not null && !m_parent.StepsToTheRootKeep(point))
            point = m_parent.InverseTransformPoint(point);
        if (StepKeeps(point))
            return point;
        var offset = point - m_localPosition;
        var local = IsUnrotated(m_localRotation) && AllPartsFiniteAndNotZero(offset) ? offset : Quaternion.Inverse(m_localRotation) * offset;
        // Most transforms have a unit scale, and dividing by one gives the same bits: no divisions then.
        if (m_localScale.x == 1f && m_localScale.y == 1f && m_localScale.z == 1f)
            return local;
        return new Vector3(Div(local.x, m_localScale.x), Div(local.y, m_localScale.y), Div(local.z, m_localScale.z));
    }

    /// <summary>
    /// Whether this transform's own step, either way, gives <paramref name="point"/> back with the same bits, so
    /// that it may be skipped: true for a plain holder (at the origin, unturned, at unit scale) and a point whose
    /// parts are all finite and not zero. Only for such a point: through the step a zero part may come back as the
    /// zero of the other sign and a non-finite one as NaN, so any other point takes the step.
    /// </summary>
    private bool StepKeeps(Vector3 point) => IsPlainHolder && AllPartsFiniteAndNotZero(point);

    /// <summary>Whether this transform's step and each parent's, up to the root, keep <paramref name="point"/> (<see cref="StepKeeps"/>).</summary>
    private bool StepsToTheRootKeep(Vector3 point)
    {
        if (!AllPartsFiniteAndNotZero(point))
            return false;
        for (var t = this; t is not null; t = t.m_parent)
        {
            if (!t.IsPlainHolder)
                return false;
        }
        return true;
    }

    // At the origin, unturned and at unit scale (a pool's holders, a scene's root objects); what StepKeeps
    // relies on. Worked out again only after the transform's own values changed.
    private bool IsPlainHolder
    {
        get
        {
            if (m_plainCheckedAt != m_changedAt)
            {
                m_plain = m_localPosition.x == 0f && m_localPosition.y == 0f && m_localPosition.z == 0f && IsUnrotated(m_localRotation)
                    && m_localScale.x == 1f && m_localScale.y == 1f && m_localScale.z == 1f;
                m_plainCheckedAt = m_changedAt;
            }
            return m_plain;
        }
    }

    /// <summary>Rotates a direction into world space (scale ignored).</summary>
    public Vector3 TransformDirection(Vector3 direction) => Rotation * direction;

    public Vector3 InverseTransformDirection(Vector3 direction) => Quaternion.Inverse(Rotation) * direction;

    /// <summary>Transforms a vector into world space with rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 vector) => TransformPoint(vector) - TransformPoint(Vector3.zero);

    public Vector3 InverseTransformVector(Vector3 vector) => InverseTransformPoint(vector) - InverseTransformPoint(Vector3.zero);

    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    // The holders of pooled objects and most parents are not rotated. The rotation (0, 0, 0, 1) and its
    // inverse add only signed zeros to each part of a vector, which leave a finite part other than zero
    // as it was: such a vector skips the rotation with the same bits (a zero or non-finite part takes it).
    private static bool IsUnrotated(Quaternion q) => q.x == 0f && q.y == 0f && q.z == 0f && q.w == 1f;

    // The points and vectors that pass an unturned rotation, or a plain holder's whole step, with the same bits.
    private static bool AllPartsFiniteAndNotZero(Vector3 v) =>
        v.x != 0f && v.y != 0f && v.z != 0f && float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.World)
            Position += translation;
        else
            Position += TransformDirection(translation);
    }

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 eulerAngles, Space relativeTo = Space.Self)
    {
        var q = Quaternion.Euler(eulerAngles);
        if (relativeTo == Space.Self)
            LocalRotation = m_localRotation * q;
        else
            Rotation = q * Rotation;
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self)
            LocalRotation = m_localRotation * Quaternion.AngleAxis(angle, axis);
        else
            Rotation = Quaternion.AngleAxis(angle, axis) * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quaternion.AngleAxis(angle, axis);
        Position = point + q * (Position - point);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.up);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - Position;
        if (dir.sqrMagnitude < 1e-12f)
            return;
        Rotation = Quaternion.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.up);

    // Hierarchy.

    public Transform? Parent
    {
        get => m_parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.m_parent is not null)
                t = t.m_parent;
            return t;
        }
    }

    public int ChildCount => m_children.Count;

    public Transform GetChild(int index) => m_children[index];

    public int GetSiblingIndex() => m_parent is null ? 0 : m_parent.m_children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (m_parent is null)
            return;
        var list = m_parent.m_children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public bool IsChildOf(Transform parent)
    {
        for (var t = this; t is not null; t = t.m_parent)
        {
            if (ReferenceEquals(t, parent))
                return true;
        }
        return false;
    }

    /// <summary>A descendant by name or by a "a/b/c" path of names; none when missing.</summary>
    public Transform? Find(string path) => FindPath(path.AsSpan());

    internal Transform? FindPath(ReadOnlySpan<char> path)
    {
        var t = this;
        int start = 0;
        while (start <= path.Length)
        {
            int found = path[start..].IndexOf('/');
            int slash = found < 0 ? -1 : start + found;
            int end = slash < 0 ? path.Length : slash;
            var part = path[start..end];
            Transform? next = null;
            if (part.Length == 0)
                next = t;
            else
            {
                for (int i = 0; i < t.m_children.Count; i++)
                {
                    var child = t.m_children[i];
                    if (!child.IsDestroyed && part.SequenceEqual(child.SceneObject.Name))
                    {
                        next = child;
                        break;
                    }
                }
            }
            if (next is null)
                return null;
            t = next;
            if (slash < 0)
                break;
            start = slash + 1;
        }
        return t;
    }

    /// <summary>The path of names from the root below it to this transform ("" for the root itself).</summary>
    public string GetPathFrom(Transform root)
    {
        var names = new List<string>();
        for (var t = this; t is not null && !ReferenceEquals(t, root); t = t.m_parent)
            names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    public void DetachChildren()
    {
        // A child that comes alive at the root may remove its siblings in its enable step.
        for (int i = m_children.Count - 1; i >= 0; i--)
        {
            if (i < m_children.Count)
                m_children[i].SetParent(null, true);
        }
    }

    /// <summary>Moves this transform under another (or to the root of its scene).</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, m_parent) || IsDestroyed)
            return;
        if (parent is not null && parent.IsChildOf(this))
        {
            Log.Error("Cannot parent '" + SceneObject.Name + "' under its own descendant '" + parent.SceneObject.Name + "'.");
            return;
        }
        Vector3 worldPos = default;
        Quaternion worldRot = default;
        Vector3 worldScale = default;
        if (worldPositionStays)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }

        var so = SceneObject;
        if (m_parent is null)
            so.m_scene?.RemoveRoot(so);
        else
            m_parent.m_children.Remove(this);

        // The colliders below go with this transform: the old parents no longer hold them, the new ones do.
        int carried = m_colliderCount;
        for (var p = m_parent; p is not null && carried > 0; p = p.m_parent)
            p.m_colliderCount -= carried;
        m_parent = parent;
        m_changedAt = ++s_changes;
        for (var p = m_parent; p is not null && carried > 0; p = p.m_parent)
            p.m_colliderCount += carried;
        if (parent is null)
        {
            so.m_scene?.AddRoot(so);
        }
        else
        {
            parent.m_children.Add(this);
            var target = parent.SceneObject;
            if (!ReferenceEquals(target.m_scene, so.m_scene) || target.m_template != so.m_template)
                EngineHost.Require().MoveSubtree(so, target.m_scene, target.m_template);
        }

        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
            var parentScale = parent?.LossyScale ?? Vector3.one;
            m_localScale = new Vector3(Div(worldScale.x, parentScale.x), Div(worldScale.y, parentScale.y), Div(worldScale.z, parentScale.z));
            m_changedAt = ++s_changes;
        }
        // Moved, and perhaps under another body.
        if (m_colliderCount > 0)
            PhysicsModule.MarkMoved(this, true);
        var host = EngineHost.Require();
        if (so.IsDestroyPending)
            host.RefreshPending(so);
        host.RefreshActivation(so);
    }
}
