using Engine;

namespace Game;

/// <summary>What a spline follower does after the last segment.</summary>
public enum eWrapMode
{
    ONCE = 0,
    LOOP = 1,
}

/// <summary>Node rotation from the marker's own rotation, or looking along the path.</summary>
public enum eOrientationMode
{
    NODE = 0,
    TANGENT = 1,
}

/// <summary>How the curve gets the extra end nodes that its first and last segment need.</summary>
public enum eEndPointsMode
{
    AUTO = 0,
    AUTOCLOSED = 1,
    EXPLICIT = 2,
}

/// <summary>One timed node of a spline; shared by reference inside the node list.</summary>
public class SplineNode
{
    public Vector3 Point;
    public Quaternion Rot;
    public float Time;
    /// <summary>Ease in and out; stored for the level data, no evaluation reads it.</summary>
    public Vector2 EaseIO;

    public SplineNode(Vector3 p, Quaternion q, float t, Vector2 io)
    {
        Point = p;
        Rot = q;
        Time = t;
        EaseIO = io;
    }

    public SplineNode(SplineNode o)
    {
        Point = o.Point;
        Rot = o.Rot;
        Time = o.Time;
        EaseIO = o.EaseIO;
    }
}

/// <summary>One ring of a tube mesh: centre, radius and colour (the rope renderer's input).</summary>
public class TubeVertex
{
    public Vector3 point;
    public float radius;
    public Color color;

    public TubeVertex(Vector3 pt, float r, Color c)
    {
        point = pt;
        radius = r;
        color = c;
    }
}
