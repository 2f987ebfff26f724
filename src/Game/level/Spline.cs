using Engine;

namespace Game;

/// <summary>
/// A smooth path through the marker objects placed under it in a level: the markers, ordered by
/// name, become timed nodes of a Catmull-Rom curve with rotations interpolated between them.
/// </summary>
public class Spline : Behaviour
{
    /// <summary>The text logged when a spline has too few markers to make a curve.</summary>
    public const string InvalidPointsText = "Invalid number of points";

    public float Duration = 10f;
    public eWrapMode WrapMode = eWrapMode.ONCE;
    public eOrientationMode OrientationMode = eOrientationMode.TANGENT;
    public bool AutoClose;
    /// <summary>Kept with the level data; no behaviour depends on it.</summary>
    public bool AutoRolling;

    public eEndPointsMode mEndPointsMode = eEndPointsMode.AUTO;
    public List<SplineNode> mNodes = new();
    public bool mRotations;

    private static readonly NameComparer2 s_name_order = new();

    /// <summary>Builds the nodes when the level loads the spline; a spline that cannot be built stays empty.</summary>
    protected override void Awake()
    {
        Reset();
        SetupSplineInterpolator();
    }

    public virtual void Reset()
    {
        mNodes = new List<SplineNode>();
        mEndPointsMode = eEndPointsMode.AUTO;
        mRotations = false;
    }

    public virtual void AddPoint(Vector3 pos, Quaternion quat, float timeInSeconds, Vector2 easeInOut) =>
        mNodes.Add(new SplineNode(pos, quat, timeInSeconds, easeInOut));

    /// <summary>
    /// Validates and completes the node list. A list too short for its mode is logged and emptied, so
    /// that every start on the spline is refused; returns whether the spline is usable.
    /// </summary>
    public virtual bool SetInput()
    {
        if (mNodes.Count < 2)
            return Fail();
        if (mRotations)
        {
            // Neighbouring rotations on the same hemisphere, so interpolation takes the short way.
            for (int i = 0; i < mNodes.Count - 1; i++)
            {
                var a = mNodes[i].Rot;
                var b = mNodes[i + 1].Rot;
                if (Quaternion.Dot(a, b) < 0f)
                    mNodes[i + 1].Rot = new Quaternion(-b.x, -b.y, -b.z, -b.w);
            }
        }
        switch (mEndPointsMode)
        {
            case eEndPointsMode.EXPLICIT:
                if (mNodes.Count <= 3)
                    return Fail();
                break;
            case eEndPointsMode.AUTO:
                // The same records again, so the end tangents are half the chord to the neighbour.
                mNodes.Insert(0, mNodes[0]);
                mNodes.Add(mNodes[mNodes.Count - 1]);
                break;
        }
        return true;
    }

    private bool Fail()
    {
        Log.Error(InvalidPointsText + ": " + Name);
        mNodes.Clear();
        return false;
    }

    public virtual void SetExplicitMode() => mEndPointsMode = eEndPointsMode.EXPLICIT;

    /// <summary>Closes the path back to the first node at the joining time, with phantom nodes that continue the loop.</summary>
    public virtual void SetAutoCloseMode(float joiningPointTime)
    {
        if (mNodes.Count < 2)
            return;
        mEndPointsMode = eEndPointsMode.AUTOCLOSED;
        var first = mNodes[0];
        mNodes.Add(new SplineNode(first) { Time = joiningPointTime });
        var d1 = mNodes[1].Point - first.Point;
        var d2 = mNodes[mNodes.Count - 2].Point - first.Point;
        mNodes.Insert(0, new SplineNode(first) { Point = first.Point + d2.normalized * d1.magnitude, Time = 0f });
        var closing = mNodes[mNodes.Count - 1];
        mNodes.Add(new SplineNode(closing) { Point = first.Point + d1.normalized * d2.magnitude });
    }

    /// <summary>
    /// Places the follower's transform for a time on the path and returns the segment it lies on
    /// (at most one segment further per call); a once-played path ends the follower's spline.
    /// </summary>
    public virtual int UpdateInternal(float timeParam, int idx, SplineControllerEx follower)
    {
        int count = mNodes.Count;
        if (count < 4)
        {
            follower.SplineFinished();
            return idx;
        }
        idx = Mathf.Clamp(idx, 1, count - 3);
        var target = follower.GetTransformRef();
        var offset = follower.GetPosOffset();
        if (timeParam >= mNodes[idx + 1].Time)
        {
            if (idx < count - 3)
                idx++;
            else if (WrapMode == eWrapMode.ONCE)
            {
                var last = mNodes[count - 2];
                if (mRotations)
                    target.SetPositionAndRotation(last.Point + offset, last.Rot);
                else
                    target.Position = last.Point + offset;
                follower.SplineFinished();
                return 0;
            }
            else
            {
                idx = 1;
                timeParam = 0f;
            }
        }
        float t = SegmentParam(idx, timeParam);
        var point = GetHermiteInternal(idx, t) + offset;
        if (mRotations)
            target.SetPositionAndRotation(point, GetSquad(idx, t));
        else
            target.Position = point;
        return idx;
    }

    // A segment of zero length (a spline of Duration 0) is at its end at once rather than undefined.
    private float SegmentParam(int idx, float time)
    {
        float t0 = mNodes[idx].Time;
        float len = mNodes[idx + 1].Time - t0;
        return len > 0f ? (time - t0) / len : 1f;
    }

    /// <summary>The segment from the first index upward that contains the time; −1 past the last node or on a spline too short to follow.</summary>
    public virtual int CalcStartIndex(float timeParam, int idx)
    {
        int count = mNodes.Count;
        if (count <= 3)
            return -1;
        for (int i = Math.Max(idx, 1); i <= count - 3; i++)
        {
            if (timeParam < mNodes[i + 1].Time)
                return i;
        }
        return -1;
    }

    /// <summary>Spherical interpolation from node i's rotation to node i + 1's.</summary>
    public virtual Quaternion GetSquad(int idxFirstPoint, float t) =>
        Quaternion.Slerp(mNodes[idxFirstPoint].Rot, mNodes[idxFirstPoint + 1].Rot, t);

    /// <summary>Catmull-Rom point of segment i in Hermite form; t is not clamped.</summary>
    public virtual Vector3 GetHermiteInternal(int idxFirstPoint, float t)
    {
        float t2 = t * t;
        float t3 = t2 * t;
        var p0 = mNodes[idxFirstPoint - 1].Point;
        var p1 = mNodes[idxFirstPoint].Point;
        var p2 = mNodes[idxFirstPoint + 1].Point;
        var p3 = mNodes[idxFirstPoint + 2].Point;
        var t1 = 0.5f * (p2 - p0);
        var tt2 = 0.5f * (p3 - p1);
        return (2f * t3 - 3f * t2 + 1f) * p1 + (3f * t2 - 2f * t3) * p2 + (t3 - 2f * t2 + t) * t1 + (t3 - t2) * tt2;
    }

    /// <summary>The point of the curve at a time; the last real node's point at or past its time.</summary>
    public virtual Vector3 GetHermiteAtTime(float timeParam)
    {
        int count = mNodes.Count;
        if (count < 4)
            return count > 0 ? mNodes[count - 1].Point : Transform.Position;
        if (timeParam >= mNodes[count - 2].Time)
            return mNodes[count - 2].Point;
        int c = 1;
        for (int i = 1; i <= count - 3; i++)
        {
            if (mNodes[i].Time <= timeParam)
                c = i;
        }
        return GetHermiteInternal(c, SegmentParam(c, timeParam));
    }

    // Authoring guides, drawn only while debug lines are asked for (the runner's guides, a test).

    /// <summary>The path as a polyline.</summary>
    protected override void OnDrawGuides() => DrawGizmoInternal(Vector3.zero, false, null);

    /// <summary>A selected path twice, half a unit ahead and behind, in the selected colours.</summary>
    protected override void OnDrawGuidesSelected()
    {
        DrawGizmoInternal(new Vector3(0f, 0f, 0.5f), true, null);
        DrawGizmoInternal(new Vector3(0f, 0f, -0.5f), true, null);
    }

    /// <summary>
    /// Draws the path, rebuilt from its markers, as 100 lines from the first marker, shifted by
    /// <paramref name="offset"/>, their colour running from start to end; with a trigger also the
    /// camera's ground rectangle at the shot's start and end.
    /// </summary>
    public virtual void DrawGizmoInternal(Vector3 offset, bool selected, SceneObject? trigger)
    {
        var markers = GetTransforms();
        // Too few markers make no curve; the build would log its failure again in every frame drawn.
        if (markers.Count < 2)
            return;
        // Drawn from where the markers are now; the built path goes back afterwards, so drawing
        // guides never changes the path a follower is on.
        var (nodes, mode, rotations) = (mNodes, mEndPointsMode, mRotations);
        SetupSplineInterpolator();
        var from = markers[0].Position + offset;
        for (int k = 1; k <= 100; k++)
        {
            float f = k / 100f;
            var to = GetHermiteAtTime(k * Duration / 100f) + offset;
            var color = selected ? new Color(1f - f, 1f, 0.5f, 1f) : new Color(1f, 1f - f, 0f, 1f);
            Debug.DrawLine(from, to, color);
            from = to;
        }
        (mNodes, mEndPointsMode, mRotations) = (nodes, mode, rotations);
        if (trigger is null || !trigger)
            return;
        var at = trigger.Transform.Position;
        DrawCameraRanges(markers[0].Position + offset, at, false, Duration);
        DrawCameraRanges(markers[markers.Count - 1].Position + offset, at, true, Duration);
    }

    /// <summary>
    /// Draws, as a closed quadrilateral at the height of <paramref name="splinePoint"/>, the ground the
    /// main camera sees when the shot that <paramref name="triggerPos"/> starts begins, or with
    /// <paramref name="endPoint"/> when it ends after <paramref name="animLength"/> seconds of scrolling.
    /// </summary>
    public static void DrawCameraRanges(Vector3 splinePoint, Vector3 triggerPos, bool endPoint, float animLength)
    {
        var cam = Camera.Main;
        if (cam is null || !cam)
            return;
        var color = endPoint ? new Color(0f, 1f, 1f, 1f) : new Color(0.5f, 1f, 1f, 1f);
        // The level camera stands at its normal set-up when the trigger fires, not where it is now.
        float dz = cam.GetComponent<camera_movement>() is { } level && level
            ? triggerPos.z - level.camera_normal.pos.z
            : triggerPos.z - cam.Transform.Position.z;
        if (endPoint)
            dz += camera_movement.s_speed * animLength;
        var ground = new Plane(Vector3.up, splinePoint);
        var shift = new Vector3(0f, 0f, dz);
        var p0 = GroundCorner(cam, ground, 0f, 0f, shift);
        var p1 = GroundCorner(cam, ground, 1f, 0f, shift);
        var p2 = GroundCorner(cam, ground, 1f, 1f, shift);
        var p3 = GroundCorner(cam, ground, 0f, 1f, shift);
        Debug.DrawLine(p0, p1, color);
        Debug.DrawLine(p1, p2, color);
        Debug.DrawLine(p2, p3, color);
        Debug.DrawLine(p3, p0, color);
        cam.ResetAspect();
    }

    // Where the ray through a viewport corner meets the ground, moved by the shift; the origin for a ray that misses it.
    private static Vector3 GroundCorner(Camera cam, Plane ground, float x, float y, Vector3 shift)
    {
        var ray = cam.ViewportPointToRay(new Vector3(x, y, 0f));
        return ground.Raycast(ray, out float enter) ? ray.GetPoint(enter) + shift : Vector3.zero;
    }

    /// <summary>Deactivates the spline object with all its markers.</summary>
    public virtual void DisableTransforms() => SceneObject.SetActiveRecursively(false);

    /// <summary>Builds the timed nodes from the markers (logged and left empty when there are too few).</summary>
    public virtual void SetupSplineInterpolator()
    {
        var trans = GetTransforms();
        Reset();
        int n = trans.Count;
        if (n < 2)
        {
            // A closed path needs a second marker for its closing tangents too.
            Fail();
            return;
        }
        int c = AutoClose ? 1 : 0;
        float step = Duration / (c + n - 1);
        var ease = new Vector2(0f, 1f);
        for (int i = 0; i < n; i++)
        {
            var marker = trans[i];
            Quaternion rot;
            if (OrientationMode == eOrientationMode.NODE)
                rot = marker.Rotation;
            else if (i < n - 1)
                rot = Quaternion.LookRotation(trans[i + 1].Position - marker.Position, marker.Up);
            else if (AutoClose)
                rot = Quaternion.LookRotation(trans[0].Position - marker.Position, marker.Up);
            else
                rot = marker.Rotation;
            AddPoint(marker.Position, rot, step * i, ease);
        }
        if (AutoClose)
            SetAutoCloseMode(Duration);
        mRotations = true;
        SetInput();
    }

    /// <summary>The active markers at any depth below the spline, in path order (by name, ignoring case).</summary>
    public virtual List<Transform> GetTransforms()
    {
        var list = new List<Transform>();
        Collect(Transform, list);
        list.Sort(s_name_order);
        return list;
    }

    private static void Collect(Transform parent, List<Transform> list)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (!child.SceneObject.ActiveSelf)
                continue;
            list.Add(child);
            Collect(child, list);
        }
    }
}
