using System.Globalization;

namespace Engine;

/// <summary>
/// An axis-aligned rectangle from (x, y) with width and height; +y up.
/// Contains includes the min edges and excludes the max edges, so tiled rects never share a point.
/// </summary>
public struct Rect : IEquatable<Rect>, IFormattable
{
    public float x;
    public float y;
    public float width;
    public float height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public Rect(Vector2 position, Vector2 size)
    {
        x = position.x;
        y = position.y;
        width = size.x;
        height = size.y;
    }

    public static Rect zero => new(0f, 0f, 0f, 0f);

    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    public Vector2 position
    {
        readonly get => new(x, y);
        set
        {
            x = value.x;
            y = value.y;
        }
    }

    public Vector2 size
    {
        readonly get => new(width, height);
        set
        {
            width = value.x;
            height = value.y;
        }
    }

    /// <summary>The middle of the rect; setting it moves the rect and keeps its size.</summary>
    public Vector2 center
    {
        readonly get => new(x + width * 0.5f, y + height * 0.5f);
        set
        {
            x = value.x - width * 0.5f;
            y = value.y - height * 0.5f;
        }
    }

    public readonly Vector2 min => new(xMin, yMin);
    public readonly Vector2 max => new(xMax, yMax);

    /// <summary>Setting it moves the left edge and keeps the right one.</summary>
    public float xMin
    {
        readonly get => MathF.Min(x, x + width);
        set
        {
            float oldMax = xMax;
            x = value;
            width = oldMax - x;
        }
    }

    /// <summary>Setting it moves the bottom edge and keeps the top one.</summary>
    public float yMin
    {
        readonly get => MathF.Min(y, y + height);
        set
        {
            float oldMax = yMax;
            y = value;
            height = oldMax - y;
        }
    }

    public float xMax
    {
        readonly get => MathF.Max(x, x + width);
        set => width = value - x;
    }

    public float yMax
    {
        readonly get => MathF.Max(y, y + height);
        set => height = value - y;
    }

    /// <summary>True for points inside, on the min edges included and the max edges excluded.</summary>
    public readonly bool Contains(Vector2 point) =>
        point.x >= xMin && point.x < xMax && point.y >= yMin && point.y < yMax;

    /// <summary>True when the two rects share some area; touching edges do not count.</summary>
    public readonly bool Overlaps(Rect other) =>
        other.xMax > xMin && other.xMin < xMax && other.yMax > yMin && other.yMin < yMax;

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    public readonly bool Equals(Rect other) =>
        x.Equals(other.x) && y.Equals(other.y) && width.Equals(other.width) && height.Equals(other.height);

    public override readonly bool Equals(object? obj) => obj is Rect other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);

    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        format ??= "F2";
        formatProvider ??= CultureInfo.InvariantCulture;
        return "(x:" + x.ToString(format, formatProvider) + ", y:" + y.ToString(format, formatProvider)
            + ", width:" + width.ToString(format, formatProvider) + ", height:" + height.ToString(format, formatProvider) + ")";
    }
}
