using System.Numerics;

namespace Velmoranth.Engine;

/// <summary>Angle and rotation helpers over System.Numerics, in degrees, rotation order Z, X, Y.</summary>
public static class MathEx
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Rotation from Euler angles in degrees: roll about Z, then pitch about X, then yaw about Y.</summary>
    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Deg2Rad, degrees.X * Deg2Rad, degrees.Z * Deg2Rad);

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    /// <summary>Euler angles in degrees, each in [0, 360), such that <see cref="FromEuler(Vector3)"/> gives the
    /// same rotation back. Pitch (X) comes out in [0, 90] or [270, 360); at a pitch of ±90 degrees yaw and
    /// roll turn about the same axis, and the whole turn is put into yaw (roll 0).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // Doubles keep the angles within a few millionths of a degree of the float input.
        double len = Math.Sqrt((double)q.X * q.X + (double)q.Y * q.Y + (double)q.Z * q.Z + (double)q.W * q.W);
        if (len < 1e-12) return Vector3.Zero;
        double x = q.X / len, y = q.Y / len, z = q.Z / len, w = q.W / len;
        double sinPitch = 2 * (w * x - y * z);
        double pitch, yaw, roll;
        if (Math.Abs(sinPitch) >= 1 - 1e-9)
        {
            pitch = Math.CopySign(Math.PI / 2, sinPitch);
            yaw = 2 * Math.Atan2(y, w);
            roll = 0;
        }
        else
        {
            pitch = Math.Asin(sinPitch);
            yaw = Math.Atan2(2 * (w * y + x * z), 1 - 2 * (x * x + y * y));
            roll = Math.Atan2(2 * (w * z + x * y), 1 - 2 * (x * x + z * z));
        }
        const double toDeg = 180.0 / Math.PI;
        return new Vector3(Wrap((float)(pitch * toDeg)), Wrap((float)(yaw * toDeg)), Wrap((float)(roll * toDeg)));
    }

    /// <summary>An angle in degrees moved into [0, 360).</summary>
    public static float Wrap(float degrees)
    {
        float r = degrees % 360f;
        if (r < 0) r += 360f;
        return r >= 360f ? 0f : r;
    }

    /// <summary>The rotation whose forward (+Z) points along <paramref name="forward"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(in Matrix4x4 m) =>
        float.IsFinite(m.M11) && float.IsFinite(m.M12) && float.IsFinite(m.M13) && float.IsFinite(m.M14) &&
        float.IsFinite(m.M21) && float.IsFinite(m.M22) && float.IsFinite(m.M23) && float.IsFinite(m.M24) &&
        float.IsFinite(m.M31) && float.IsFinite(m.M32) && float.IsFinite(m.M33) && float.IsFinite(m.M34) &&
        float.IsFinite(m.M41) && float.IsFinite(m.M42) && float.IsFinite(m.M43) && float.IsFinite(m.M44);
}
