using System.Globalization;

namespace Engine.Math;

/// <summary>
/// A 4×4 matrix acting on column vectors (p' = M p); MRC is row R, column C. Camera view space looks
/// down −z and projections map to OpenGL clip space (depth −1 near, +1 far).
/// </summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>
{
    public float M00, M01, M02, M03;
    public float M10, M11, M12, M13;
    public float M20, M21, M22, M23;
    public float M30, M31, M32, M33;

    public static Matrix4x4 Identity => new() { M00 = 1f, M11 = 1f, M22 = 1f, M33 = 1f };
    public static Matrix4x4 Zero => default;

    public float this[int row, int column]
    {
        readonly get
        {
            Check(row, column);
            return row switch
            {
                0 => column switch { 0 => M00, 1 => M01, 2 => M02, _ => M03 },
                1 => column switch { 0 => M10, 1 => M11, 2 => M12, _ => M13 },
                2 => column switch { 0 => M20, 1 => M21, 2 => M22, _ => M23 },
                _ => column switch { 0 => M30, 1 => M31, 2 => M32, _ => M33 },
            };
        }
        set
        {
            Check(row, column);
            switch (row * 4 + column)
            {
                case 0: M00 = value; break;
                case 1: M01 = value; break;
                case 2: M02 = value; break;
                case 3: M03 = value; break;
                case 4: M10 = value; break;
                case 5: M11 = value; break;
                case 6: M12 = value; break;
                case 7: M13 = value; break;
                case 8: M20 = value; break;
                case 9: M21 = value; break;
                case 10: M22 = value; break;
                case 11: M23 = value; break;
                case 12: M30 = value; break;
                case 13: M31 = value; break;
                case 14: M32 = value; break;
                default: M33 = value; break;
            }
        }
    }

    public readonly Vector4 GetColumn(int column) => new(this[0, column], this[1, column], this[2, column], this[3, column]);
    public readonly Vector4 GetRow(int row) => new(this[row, 0], this[row, 1], this[row, 2], this[row, 3]);

    public void SetColumn(int column, Vector4 v)
    {
        this[0, column] = v.X;
        this[1, column] = v.Y;
        this[2, column] = v.Z;
        this[3, column] = v.W;
    }

    public readonly Vector3 GetPosition() => new(M03, M13, M23);

    public readonly Matrix4x4 Transpose => new()
    {
        M00 = M00, M01 = M10, M02 = M20, M03 = M30,
        M10 = M01, M11 = M11, M12 = M21, M13 = M31,
        M20 = M02, M21 = M12, M22 = M22, M23 = M32,
        M30 = M03, M31 = M13, M32 = M23, M33 = M33,
    };

    public readonly float Determinant => new PairMinors(this).Determinant;

    /// <summary>The inverse, or <see cref="Zero"/> when the matrix is singular.</summary>
    public readonly Matrix4x4 Inverse
    {
        get
        {
            var p = new PairMinors(this);
            var det = p.Determinant;
            if (MathF.Abs(det) < 1e-30f)
            {
                return Zero;
            }

            var k = 1f / det;
            return new Matrix4x4
            {
                M00 = (M11 * p.C5 - M12 * p.C4 + M13 * p.C3) * k,
                M01 = (-M01 * p.C5 + M02 * p.C4 - M03 * p.C3) * k,
                M02 = (M31 * p.S5 - M32 * p.S4 + M33 * p.S3) * k,
                M03 = (-M21 * p.S5 + M22 * p.S4 - M23 * p.S3) * k,
                M10 = (-M10 * p.C5 + M12 * p.C2 - M13 * p.C1) * k,
                M11 = (M00 * p.C5 - M02 * p.C2 + M03 * p.C1) * k,
                M12 = (-M30 * p.S5 + M32 * p.S2 - M33 * p.S1) * k,
                M13 = (M20 * p.S5 - M22 * p.S2 + M23 * p.S1) * k,
                M20 = (M10 * p.C4 - M11 * p.C2 + M13 * p.C0) * k,
                M21 = (-M00 * p.C4 + M01 * p.C2 - M03 * p.C0) * k,
                M22 = (M30 * p.S4 - M31 * p.S2 + M33 * p.S0) * k,
                M23 = (-M20 * p.S4 + M21 * p.S2 - M23 * p.S0) * k,
                M30 = (-M10 * p.C3 + M11 * p.C1 - M12 * p.C0) * k,
                M31 = (M00 * p.C3 - M01 * p.C1 + M02 * p.C0) * k,
                M32 = (-M30 * p.S3 + M31 * p.S1 - M32 * p.S0) * k,
                M33 = (M20 * p.S3 - M21 * p.S1 + M22 * p.S0) * k,
            };
        }
    }

    public static Matrix4x4 Translate(Vector3 v)
    {
        var m = Identity;
        m.M03 = v.X;
        m.M13 = v.Y;
        m.M23 = v.Z;
        return m;
    }

    public static Matrix4x4 Scale(Vector3 v) => new() { M00 = v.X, M11 = v.Y, M22 = v.Z, M33 = 1f };

    public static Matrix4x4 Rotate(Quaternion q)
    {
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        return new Matrix4x4
        {
            M00 = 1f - 2f * (y * y + z * z), M01 = 2f * (x * y - w * z), M02 = 2f * (x * z + w * y),
            M10 = 2f * (x * y + w * z), M11 = 1f - 2f * (x * x + z * z), M12 = 2f * (y * z - w * x),
            M20 = 2f * (x * z - w * y), M21 = 2f * (y * z + w * x), M22 = 1f - 2f * (x * x + y * y),
            M33 = 1f,
        };
    }

    /// <summary>Scale first, then rotate, then translate.</summary>
    public static Matrix4x4 TRS(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var m = Rotate(rotation);
        m.M00 *= scale.X; m.M10 *= scale.X; m.M20 *= scale.X;
        m.M01 *= scale.Y; m.M11 *= scale.Y; m.M21 *= scale.Y;
        m.M02 *= scale.Z; m.M12 *= scale.Z; m.M22 *= scale.Z;
        m.M03 = position.X;
        m.M13 = position.Y;
        m.M23 = position.Z;
        return m;
    }

    /// <summary>OpenGL perspective projection of a view space that looks down −z.</summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fieldOfViewDegrees * Quaternion.Deg2Rad * 0.5f);
        var depth = near - far;
        return new Matrix4x4
        {
            M00 = f / aspect,
            M11 = f,
            M22 = (far + near) / depth,
            M23 = 2f * far * near / depth,
            M32 = -1f,
        };
    }

    /// <summary>OpenGL orthographic projection of a view space that looks down −z.</summary>
    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float near, float far) => new()
    {
        M00 = 2f / (right - left),
        M11 = 2f / (top - bottom),
        M22 = -2f / (far - near),
        M03 = -(right + left) / (right - left),
        M13 = -(top + bottom) / (top - bottom),
        M23 = -(far + near) / (far - near),
        M33 = 1f,
    };

    /// <summary>Transforms a point, dividing by the resulting w (for projections).</summary>
    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        var x = M00 * p.X + M01 * p.Y + M02 * p.Z + M03;
        var y = M10 * p.X + M11 * p.Y + M12 * p.Z + M13;
        var z = M20 * p.X + M21 * p.Y + M22 * p.Z + M23;
        var w = M30 * p.X + M31 * p.Y + M32 * p.Z + M33;
        var k = 1f / w;
        return new Vector3(x * k, y * k, z * k);
    }

    /// <summary>Transforms a point by an affine matrix (no w divide).</summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        M00 * p.X + M01 * p.Y + M02 * p.Z + M03,
        M10 * p.X + M11 * p.Y + M12 * p.Z + M13,
        M20 * p.X + M21 * p.Y + M22 * p.Z + M23);

    /// <summary>Transforms a direction: no translation.</summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        M00 * v.X + M01 * v.Y + M02 * v.Z,
        M10 * v.X + M11 * v.Y + M12 * v.Z,
        M20 * v.X + M21 * v.Y + M22 * v.Z);

    /// <summary>Writes the sixteen values column after column, the layout OpenGL uniforms expect.</summary>
    public readonly void CopyToColumnMajor(Span<float> destination)
    {
        if (destination.Length < 16)
        {
            throw new ArgumentException("needs room for 16 values", nameof(destination));
        }

        destination[0] = M00; destination[1] = M10; destination[2] = M20; destination[3] = M30;
        destination[4] = M01; destination[5] = M11; destination[6] = M21; destination[7] = M31;
        destination[8] = M02; destination[9] = M12; destination[10] = M22; destination[11] = M32;
        destination[12] = M03; destination[13] = M13; destination[14] = M23; destination[15] = M33;
    }

    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b) => new()
    {
        M00 = a.M00 * b.M00 + a.M01 * b.M10 + a.M02 * b.M20 + a.M03 * b.M30,
        M01 = a.M00 * b.M01 + a.M01 * b.M11 + a.M02 * b.M21 + a.M03 * b.M31,
        M02 = a.M00 * b.M02 + a.M01 * b.M12 + a.M02 * b.M22 + a.M03 * b.M32,
        M03 = a.M00 * b.M03 + a.M01 * b.M13 + a.M02 * b.M23 + a.M03 * b.M33,
        M10 = a.M10 * b.M00 + a.M11 * b.M10 + a.M12 * b.M20 + a.M13 * b.M30,
        M11 = a.M10 * b.M01 + a.M11 * b.M11 + a.M12 * b.M21 + a.M13 * b.M31,
        M12 = a.M10 * b.M02 + a.M11 * b.M12 + a.M12 * b.M22 + a.M13 * b.M32,
        M13 = a.M10 * b.M03 + a.M11 * b.M13 + a.M12 * b.M23 + a.M13 * b.M33,
        M20 = a.M20 * b.M00 + a.M21 * b.M10 + a.M22 * b.M20 + a.M23 * b.M30,
        M21 = a.M20 * b.M01 + a.M21 * b.M11 + a.M22 * b.M21 + a.M23 * b.M31,
        M22 = a.M20 * b.M02 + a.M21 * b.M12 + a.M22 * b.M22 + a.M23 * b.M32,
        M23 = a.M20 * b.M03 + a.M21 * b.M13 + a.M22 * b.M23 + a.M23 * b.M33,
        M30 = a.M30 * b.M00 + a.M31 * b.M10 + a.M32 * b.M20 + a.M33 * b.M30,
        M31 = a.M30 * b.M01 + a.M31 * b.M11 + a.M32 * b.M21 + a.M33 * b.M31,
        M32 = a.M30 * b.M02 + a.M31 * b.M12 + a.M32 * b.M22 + a.M33 * b.M32,
        M33 = a.M30 * b.M03 + a.M31 * b.M13 + a.M32 * b.M23 + a.M33 * b.M33,
    };

    public static Vector4 operator *(Matrix4x4 m, Vector4 v) => new(
        m.M00 * v.X + m.M01 * v.Y + m.M02 * v.Z + m.M03 * v.W,
        m.M10 * v.X + m.M11 * v.Y + m.M12 * v.Z + m.M13 * v.W,
        m.M20 * v.X + m.M21 * v.Y + m.M22 * v.Z + m.M23 * v.W,
        m.M30 * v.X + m.M31 * v.Y + m.M32 * v.Z + m.M33 * v.W);

    public static bool operator ==(Matrix4x4 a, Matrix4x4 b) => a.Equals(b);
    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !a.Equals(b);

    public readonly bool Equals(Matrix4x4 other) =>
        GetColumn(0) == other.GetColumn(0) && GetColumn(1) == other.GetColumn(1) &&
        GetColumn(2) == other.GetColumn(2) && GetColumn(3) == other.GetColumn(3);

    public override readonly bool Equals(object? obj) => obj is Matrix4x4 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(GetColumn(0), GetColumn(1), GetColumn(2), GetColumn(3));

    public override readonly string ToString() => string.Format(
        CultureInfo.InvariantCulture,
        "{0:F5}\t{1:F5}\t{2:F5}\t{3:F5}\n{4:F5}\t{5:F5}\t{6:F5}\t{7:F5}\n{8:F5}\t{9:F5}\t{10:F5}\t{11:F5}\n{12:F5}\t{13:F5}\t{14:F5}\t{15:F5}\n",
        M00, M01, M02, M03, M10, M11, M12, M13, M20, M21, M22, M23, M30, M31, M32, M33);

    private static void Check(int row, int column)
    {
        if ((uint)row > 3 || (uint)column > 3)
        {
            throw new IndexOutOfRangeException("matrix index out of range");
        }
    }

    /// <summary>
    /// The 2×2 determinants of the top two rows (S) and the bottom two rows (C), taken over each pair of columns:
    /// the determinant and the inverse are both built from them.
    /// </summary>
    private readonly struct PairMinors
    {
        public readonly float S0, S1, S2, S3, S4, S5;
        public readonly float C0, C1, C2, C3, C4, C5;

        public PairMinors(in Matrix4x4 m)
        {
            S0 = m.M00 * m.M11 - m.M10 * m.M01;
            S1 = m.M00 * m.M12 - m.M10 * m.M02;
            S2 = m.M00 * m.M13 - m.M10 * m.M03;
            S3 = m.M01 * m.M12 - m.M11 * m.M02;
            S4 = m.M01 * m.M13 - m.M11 * m.M03;
            S5 = m.M02 * m.M13 - m.M12 * m.M03;
            C5 = m.M22 * m.M33 - m.M32 * m.M23;
            C4 = m.M21 * m.M33 - m.M31 * m.M23;
            C3 = m.M21 * m.M32 - m.M31 * m.M22;
            C2 = m.M20 * m.M33 - m.M30 * m.M23;
            C1 = m.M20 * m.M32 - m.M30 * m.M22;
            C0 = m.M20 * m.M31 - m.M30 * m.M21;
        }

        public float Determinant => S0 * C5 - S1 * C4 + S2 * C3 + S3 * C2 - S4 * C1 + S5 * C0;
    }
}
