using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Engine;

/// <summary>
/// A 4x4 transform acting on column vectors: <c>m * v</c>, fields named m(row)(column).
/// TRS builds translate * rotate * scale, so a point is scaled, then rotated, then moved.
/// View matrices are the inverse of the camera's TRS; the camera looks down +z in view space.
/// </summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>, IFormattable
{
    public float m00, m01, m02, m03;
    public float m10, m11, m12, m13;
    public float m20, m21, m22, m23;
    public float m30, m31, m32, m33;

    /// <summary>Builds the matrix from its four columns.</summary>
    public Matrix4x4(Vector4 column0, Vector4 column1, Vector4 column2, Vector4 column3)
    {
        m00 = column0.x; m01 = column1.x; m02 = column2.x; m03 = column3.x;
        m10 = column0.y; m11 = column1.y; m12 = column2.y; m13 = column3.y;
        m20 = column0.z; m21 = column1.z; m22 = column2.z; m23 = column3.z;
        m30 = column0.w; m31 = column1.w; m32 = column2.w; m33 = column3.w;
    }

    public static Matrix4x4 zero => default;

    public static Matrix4x4 identity => new()
    {
        m00 = 1f,
        m11 = 1f,
        m22 = 1f,
        m33 = 1f,
    };

    /// <summary>Element at row, column.</summary>
    public float this[int row, int column]
    {
        readonly get => this[row + column * 4];
        set => this[row + column * 4] = value;
    }

    /// <summary>Element by column-major index: row + column * 4.</summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => m00, 1 => m10, 2 => m20, 3 => m30,
            4 => m01, 5 => m11, 6 => m21, 7 => m31,
            8 => m02, 9 => m12, 10 => m22, 11 => m32,
            12 => m03, 13 => m13, 14 => m23, 15 => m33,
            _ => throw new IndexOutOfRangeException("Matrix4x4 index must be 0 to 15."),
        };
        set
        {
            switch (index)
            {
                case 0: m00 = value; break;
                case 1: m10 = value; break;
                case 2: m20 = value; break;
                case 3: m30 = value; break;
                case 4: m01 = value; break;
                case 5: m11 = value; break;
                case 6: m21 = value; break;
                case 7: m31 = value; break;
                case 8: m02 = value; break;
                case 9: m12 = value; break;
                case 10: m22 = value; break;
                case 11: m32 = value; break;
                case 12: m03 = value; break;
                case 13: m13 = value; break;
                case 14: m23 = value; break;
                case 15: m33 = value; break;
                default: throw new IndexOutOfRangeException("Matrix4x4 index must be 0 to 15.");
            }
        }
    }

    public readonly Vector4 GetColumn(int index) => index switch
    {
        0 => new Vector4(m00, m10, m20, m30),
        1 => new Vector4(m01, m11, m21, m31),
        2 => new Vector4(m02, m12, m22, m32),
        3 => new Vector4(m03, m13, m23, m33),
        _ => throw new IndexOutOfRangeException("Matrix4x4 column must be 0 to 3."),
    };

    public readonly Vector4 GetRow(int index) => index switch
    {
        0 => new Vector4(m00, m01, m02, m03),
        1 => new Vector4(m10, m11, m12, m13),
        2 => new Vector4(m20, m21, m22, m23),
        3 => new Vector4(m30, m31, m32, m33),
        _ => throw new IndexOutOfRangeException("Matrix4x4 row must be 0 to 3."),
    };

    public void SetColumn(int index, Vector4 column)
    {
        this[0, index] = column.x;
        this[1, index] = column.y;
        this[2, index] = column.z;
        this[3, index] = column.w;
    }

    public void SetRow(int index, Vector4 row)
    {
        this[index, 0] = row.x;
        this[index, 1] = row.y;
        this[index, 2] = row.z;
        this[index, 3] = row.w;
    }

    /// <summary>The translation part: where the origin goes.</summary>
    public readonly Vector3 GetPosition() => new(m03, m13, m23);

    public readonly bool isIdentity => this == identity;

    public readonly float determinant =>
        m00 * Minor(m11, m12, m13, m21, m22, m23, m31, m32, m33)
        - m01 * Minor(m10, m12, m13, m20, m22, m23, m30, m32, m33)
        + m02 * Minor(m10, m11, m13, m20, m21, m23, m30, m31, m33)
        - m03 * Minor(m10, m11, m12, m20, m21, m22, m30, m31, m32);

    public readonly Matrix4x4 transpose => Transpose(this);

    /// <summary>The inverse matrix; zero when this matrix is singular.</summary>
    public readonly Matrix4x4 inverse => Inverse(this);

    /// <summary>Translate * rotate * scale.</summary>
    public static Matrix4x4 TRS(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        Matrix4x4 m = Rotate(rotation);
        m.m00 *= scale.x; m.m10 *= scale.x; m.m20 *= scale.x;
        m.m01 *= scale.y; m.m11 *= scale.y; m.m21 *= scale.y;
        m.m02 *= scale.z; m.m12 *= scale.z; m.m22 *= scale.z;
        m.m03 = position.x;
        m.m13 = position.y;
        m.m23 = position.z;
        return m;
    }

    public void SetTRS(Vector3 position, Quaternion rotation, Vector3 scale) => this = TRS(position, rotation, scale);

    public static Matrix4x4 Translate(Vector3 offset)
    {
        Matrix4x4 m = identity;
        m.m03 = offset.x;
        m.m13 = offset.y;
        m.m23 = offset.z;
        return m;
    }

    public static Matrix4x4 Scale(Vector3 scale)
    {
        Matrix4x4 m = default;
        m.m00 = scale.x;
        m.m11 = scale.y;
        m.m22 = scale.z;
        m.m33 = 1f;
        return m;
    }

    /// <summary>The rotation as a matrix; q is assumed unit length.</summary>
    public static Matrix4x4 Rotate(Quaternion q)
    {
        float xx = q.x * q.x, yy = q.y * q.y, zz = q.z * q.z;
        float xy = q.x * q.y, xz = q.x * q.z, yz = q.y * q.z;
        float wx = q.w * q.x, wy = q.w * q.y, wz = q.w * q.z;
        Matrix4x4 m = default;
        m.m00 = 1f - 2f * (yy + zz); m.m01 = 2f * (xy - wz); m.m02 = 2f * (xz + wy);
        m.m10 = 2f * (xy + wz); m.m11 = 1f - 2f * (xx + zz); m.m12 = 2f * (yz - wx);
        m.m20 = 2f * (xz - wy); m.m21 = 2f * (yz + wx); m.m22 = 1f - 2f * (xx + yy);
        m.m33 = 1f;
        return m;
    }

    /// <summary>The rotation of the upper 3x3 part, with any scale divided out.</summary>
    public readonly Quaternion rotation
    {
        get
        {
            Vector3 right = new Vector3(m00, m10, m20).normalized;
            Vector3 up = new Vector3(m01, m11, m21).normalized;
            Vector3 forward = new Vector3(m02, m12, m22).normalized;
            return Quaternion.FromRotationMatrix(right.x, up.x, forward.x, right.y, up.y, forward.y, right.z, up.z, forward.z);
        }
    }

    /// <summary>Lengths of the transformed axes; sign is lost.</summary>
    public readonly Vector3 lossyScale => new(
        new Vector3(m00, m10, m20).magnitude,
        new Vector3(m01, m11, m21).magnitude,
        new Vector3(m02, m12, m22).magnitude);

    /// <summary>
    /// Perspective projection for a camera looking down +z in view space, vertical field of view in degrees.
    /// View-space depth near maps to clip z / w = -1 and far to +1; clip w is the view-space z (m32 = 1),
    /// +x stays right and +y stays up in normalised device coordinates.
    /// </summary>
    public static Matrix4x4 Perspective(float fov, float aspect, float zNear, float zFar)
    {
        float cot = 1f / MathF.Tan(fov * 0.5f * Mathf.Deg2Rad);
        float depth = zFar - zNear;
        Matrix4x4 m = default;
        m.m00 = cot / aspect;
        m.m11 = cot;
        m.m22 = (zFar + zNear) / depth;
        m.m23 = -2f * zFar * zNear / depth;
        m.m32 = 1f;
        return m;
    }

    /// <summary>
    /// Orthographic projection for a camera looking down +z: the box maps onto [-1, 1] on every axis,
    /// view-space depth near to -1 and far to +1.
    /// </summary>
    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float zNear, float zFar)
    {
        Matrix4x4 m = default;
        m.m00 = 2f / (right - left);
        m.m03 = -(right + left) / (right - left);
        m.m11 = 2f / (top - bottom);
        m.m13 = -(top + bottom) / (top - bottom);
        m.m22 = 2f / (zFar - zNear);
        m.m23 = -(zFar + zNear) / (zFar - zNear);
        m.m33 = 1f;
        return m;
    }

    /// <summary>Transforms a point including the perspective divide by w.</summary>
    public readonly Vector3 MultiplyPoint(Vector3 point)
    {
        float x = m00 * point.x + m01 * point.y + m02 * point.z + m03;
        float y = m10 * point.x + m11 * point.y + m12 * point.z + m13;
        float z = m20 * point.x + m21 * point.y + m22 * point.z + m23;
        float w = m30 * point.x + m31 * point.y + m32 * point.z + m33;
        float inv = 1f / w;
        return new Vector3(x * inv, y * inv, z * inv);
    }

    /// <summary>Transforms a point by an affine matrix, ignoring the bottom row.</summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 point) => new(
        m00 * point.x + m01 * point.y + m02 * point.z + m03,
        m10 * point.x + m11 * point.y + m12 * point.z + m13,
        m20 * point.x + m21 * point.y + m22 * point.z + m23);

    /// <summary>Transforms a direction: no translation.</summary>
    public readonly Vector3 MultiplyVector(Vector3 vector) => new(
        m00 * vector.x + m01 * vector.y + m02 * vector.z,
        m10 * vector.x + m11 * vector.y + m12 * vector.z,
        m20 * vector.x + m21 * vector.y + m22 * vector.z);

    public static Matrix4x4 Transpose(Matrix4x4 m)
    {
        Matrix4x4 t;
        t.m00 = m.m00; t.m01 = m.m10; t.m02 = m.m20; t.m03 = m.m30;
        t.m10 = m.m01; t.m11 = m.m11; t.m12 = m.m21; t.m13 = m.m31;
        t.m20 = m.m02; t.m21 = m.m12; t.m22 = m.m22; t.m23 = m.m32;
        t.m30 = m.m03; t.m31 = m.m13; t.m32 = m.m23; t.m33 = m.m33;
        return t;
    }

    /// <summary>General inverse by cofactors; zero when m is singular.</summary>
    public static Matrix4x4 Inverse(Matrix4x4 m)
    {
        // 2x2 sub-determinants of the top two rows (s) and the bottom two rows (c).
        float s0 = m.m00 * m.m11 - m.m10 * m.m01;
        float s1 = m.m00 * m.m12 - m.m10 * m.m02;
        float s2 = m.m00 * m.m13 - m.m10 * m.m03;
        float s3 = m.m01 * m.m12 - m.m11 * m.m02;
        float s4 = m.m01 * m.m13 - m.m11 * m.m03;
        float s5 = m.m02 * m.m13 - m.m12 * m.m03;

        float c5 = m.m22 * m.m33 - m.m32 * m.m23;
        float c4 = m.m21 * m.m33 - m.m31 * m.m23;
        float c3 = m.m21 * m.m32 - m.m31 * m.m22;
        float c2 = m.m20 * m.m33 - m.m30 * m.m23;
        float c1 = m.m20 * m.m32 - m.m30 * m.m22;
        float c0 = m.m20 * m.m31 - m.m30 * m.m21;

        float det = s0 * c5 - s1 * c4 + s2 * c3 + s3 * c2 - s4 * c1 + s5 * c0;
        if (det == 0f || !float.IsFinite(det))
            return zero;
        float inv = 1f / det;

        Matrix4x4 r;
        r.m00 = (m.m11 * c5 - m.m12 * c4 + m.m13 * c3) * inv;
        r.m01 = (-m.m01 * c5 + m.m02 * c4 - m.m03 * c3) * inv;
        r.m02 = (m.m31 * s5 - m.m32 * s4 + m.m33 * s3) * inv;
        r.m03 = (-m.m21 * s5 + m.m22 * s4 - m.m23 * s3) * inv;

        r.m10 = (-m.m10 * c5 + m.m12 * c2 - m.m13 * c1) * inv;
        r.m11 = (m.m00 * c5 - m.m02 * c2 + m.m03 * c1) * inv;
        r.m12 = (-m.m30 * s5 + m.m32 * s2 - m.m33 * s1) * inv;
        r.m13 = (m.m20 * s5 - m.m22 * s2 + m.m23 * s1) * inv;

        r.m20 = (m.m10 * c4 - m.m11 * c2 + m.m13 * c0) * inv;
        r.m21 = (-m.m00 * c4 + m.m01 * c2 - m.m03 * c0) * inv;
        r.m22 = (m.m30 * s4 - m.m31 * s2 + m.m33 * s0) * inv;
        r.m23 = (-m.m20 * s4 + m.m21 * s2 - m.m23 * s0) * inv;

        r.m30 = (-m.m10 * c3 + m.m11 * c1 - m.m12 * c0) * inv;
        r.m31 = (m.m00 * c3 - m.m01 * c1 + m.m02 * c0) * inv;
        r.m32 = (-m.m30 * s3 + m.m31 * s1 - m.m32 * s0) * inv;
        r.m33 = (m.m20 * s3 - m.m21 * s1 + m.m22 * s0) * inv;
        return r;
    }

    /// <summary>Composition: (a * b) * v transforms v by b first, then by a.</summary>
    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b)
    {
        // Row i of the product is a(i,0) b's row 0 + a(i,1) its row 1 + a(i,2) its row 2 + a(i,3) its row 3,
        // added in that order: each lane does what each element's own sum does, with the same bits.
        ref var rowsOfB = ref Unsafe.As<Matrix4x4, Vector128<float>>(ref b);
        var b0 = rowsOfB;
        var b1 = Unsafe.Add(ref rowsOfB, 1);
        var b2 = Unsafe.Add(ref rowsOfB, 2);
        var b3 = Unsafe.Add(ref rowsOfB, 3);
        Matrix4x4 r;
        Unsafe.SkipInit(out r);
        ref var rows = ref Unsafe.As<Matrix4x4, Vector128<float>>(ref r);
        rows = Row(a.m00, a.m01, a.m02, a.m03, b0, b1, b2, b3);
        Unsafe.Add(ref rows, 1) = Row(a.m10, a.m11, a.m12, a.m13, b0, b1, b2, b3);
        Unsafe.Add(ref rows, 2) = Row(a.m20, a.m21, a.m22, a.m23, b0, b1, b2, b3);
        Unsafe.Add(ref rows, 3) = Row(a.m30, a.m31, a.m32, a.m33, b0, b1, b2, b3);
        return r;
    }

    private static Vector128<float> Row(float x, float y, float z, float w, Vector128<float> b0, Vector128<float> b1, Vector128<float> b2, Vector128<float> b3) =>
        Vector128.Create(x) * b0 + Vector128.Create(y) * b1 + Vector128.Create(z) * b2 + Vector128.Create(w) * b3;

    public static Vector4 operator *(Matrix4x4 m, Vector4 v) => new(
        m.m00 * v.x + m.m01 * v.y + m.m02 * v.z + m.m03 * v.w,
        m.m10 * v.x + m.m11 * v.y + m.m12 * v.z + m.m13 * v.w,
        m.m20 * v.x + m.m21 * v.y + m.m22 * v.z + m.m23 * v.w,
        m.m30 * v.x + m.m31 * v.y + m.m32 * v.z + m.m33 * v.w);

    /// <summary>Approximate: every column is == (squared distance below 1e-10).</summary>
    public static bool operator ==(Matrix4x4 a, Matrix4x4 b) =>
        a.GetColumn(0) == b.GetColumn(0) && a.GetColumn(1) == b.GetColumn(1)
        && a.GetColumn(2) == b.GetColumn(2) && a.GetColumn(3) == b.GetColumn(3);

    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !(a == b);

    public readonly bool Equals(Matrix4x4 other) =>
        GetColumn(0).Equals(other.GetColumn(0)) && GetColumn(1).Equals(other.GetColumn(1))
        && GetColumn(2).Equals(other.GetColumn(2)) && GetColumn(3).Equals(other.GetColumn(3));

    public override readonly bool Equals(object? obj) => obj is Matrix4x4 other && Equals(other);

    public override readonly int GetHashCode() =>
        HashCode.Combine(GetColumn(0), GetColumn(1), GetColumn(2), GetColumn(3));

    /// <summary>Four rows of tab-separated values with five decimals in the invariant culture.</summary>
    public override readonly string ToString() => ToString("F5", CultureInfo.InvariantCulture);
    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        format ??= "F5";
        formatProvider ??= CultureInfo.InvariantCulture;
        var text = new System.Text.StringBuilder();
        for (int row = 0; row < 4; row++)
        {
            for (int column = 0; column < 4; column++)
            {
                if (column > 0)
                    text.Append('\t');
                text.Append(this[row, column].ToString(format, formatProvider));
            }
            text.Append('\n');
        }
        return text.ToString();
    }

    private static float Minor(float a, float b, float c, float d, float e, float f, float g, float h, float i) =>
        a * (e * i - f * h) - b * (d * i - f * g) + c * (d * h - e * g);
}
