using System.Numerics;

namespace Whiskerfling.Engine.Core;

/// <summary>Angle and rotation helpers. Angles are in degrees.</summary>
public static class MathX
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Rotation from Euler angles in degrees, applied z, then x, then y.</summary>
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Deg2Rad, x * Deg2Rad, z * Deg2Rad);

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
        Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Deg2Rad);

    /// <summary>
    /// The rotation whose forward axis (+z) is <paramref name="forward"/> and whose up axis (+y) leans to
    /// <paramref name="up"/>; identity for a zero forward. A forward along the up axis takes +z as the up instead.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = SafeNormalize(forward);
        if (f == Vector3.Zero)
        {
            return Quaternion.Identity;
        }
        var x = SafeNormalize(Vector3.Cross(up, f));
        if (x == Vector3.Zero)
        {
            x = SafeNormalize(Vector3.Cross(MathF.Abs(f.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX, f));
        }
        var y = Vector3.Cross(f, x);
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0f,
            y.X, y.Y, y.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>The angle in degrees between two rotations; 0 when they are all but equal.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        var dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b)));
        return dot > 0.999999f ? 0f : 2f * MathF.Acos(MathF.Min(dot, 1f)) * Rad2Deg;
    }

    /// <summary>Turns from <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="maxDegrees"/>, along the shortest arc.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        var angle = Angle(from, to);
        if (angle == 0f)
        {
            return to;
        }
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    /// <summary>Euler angles in degrees (each in [0, 360)) of a rotation built as y * x * z.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // Double precision keeps the angles exact close to x = +-90, where y and z merge.
        double w = q.W, qx = q.X, qy = q.Y, qz = q.Z;
        var n = Math.Sqrt(w * w + qx * qx + qy * qy + qz * qz);
        if (n < 1e-12)
        {
            return Vector3.Zero;
        }
        w /= n;
        qx /= n;
        qy /= n;
        qz /= n;
        // Elements of R = Ry * Rx * Rz: m12 = -sin x, m10 = cos x sin z, m11 = cos x cos z.
        var m12 = 2 * (qy * qz - w * qx);
        var m10 = 2 * (qx * qy + w * qz);
        var m11 = 1 - 2 * (qx * qx + qz * qz);
        var cosX = Math.Sqrt(m10 * m10 + m11 * m11);
        var x = Math.Atan2(-m12, cosX);
        double y, z;
        if (cosX > 1e-6)
        {
            y = Math.Atan2(2 * (qx * qz + w * qy), 1 - 2 * (qx * qx + qy * qy));
            z = Math.Atan2(m10, m11);
        }
        else
        {
            // Gimbal lock: only y - z (or y + z) is defined; put it all in y.
            y = Math.Atan2(-2 * (qx * qz - w * qy), 1 - 2 * (qy * qy + qz * qz));
            z = 0;
        }
        const double toDeg = 180.0 / Math.PI;
        return new Vector3(Wrap((float)(x * toDeg)), Wrap((float)(y * toDeg)), Wrap((float)(z * toDeg)));
    }

    public static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0)
        {
            d += 360f;
        }
        return d >= 360f ? 0f : d;
    }

    /// <summary>Normalised vector, or zero when its length is at most 1e-5.</summary>
    public static Vector3 SafeNormalize(Vector3 v)
    {
        var len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }

    public static Vector2 SafeNormalize(Vector2 v)
    {
        var len = v.Length();
        return len > 1e-5f ? v / len : Vector2.Zero;
    }

    /// <summary>Spherical interpolation between two directions.</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        var la = a.Length();
        var lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f)
        {
            return Vector3.Lerp(a, b, t);
        }
        var na = a / la;
        var nb = b / lb;
        var dot = Math.Clamp(Vector3.Dot(na, nb), -1f, 1f);
        var theta = MathF.Acos(dot);
        if (theta < 1e-4f)
        {
            return Vector3.Lerp(a, b, t);
        }
        Vector3 dir;
        if (MathF.PI - theta < 1e-4f)
        {
            // Opposite directions: rotate about any perpendicular axis.
            var axis = MathF.Abs(na.X) < 0.9f ? Vector3.Cross(na, Vector3.UnitX) : Vector3.Cross(na, Vector3.UnitY);
            dir = Vector3.Transform(na, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), theta * t));
        }
        else
        {
            var s = MathF.Sin(theta);
            dir = na * (MathF.Sin((1 - t) * theta) / s) + nb * (MathF.Sin(t * theta) / s);
        }
        return dir * (la + (lb - la) * t);
    }
}
