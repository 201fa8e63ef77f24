using System.Numerics;

namespace Quenzel.Engine;

/// <summary>Small helpers over System.Numerics in the game's conventions (degrees; Euler z, then x, then y).</summary>
public static class MathX
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>
    /// <paramref name="a"/> + <paramref name="b"/>, held at <see cref="int.MaxValue"/> or
    /// <see cref="int.MinValue"/> instead of wrapping: a counter at its top stays there.
    /// </summary>
    public static int AddSaturating(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    /// <summary>Hermite ease of <paramref name="x"/> between the edges: 0 at or below <paramref name="edge0"/>,
    /// 1 at or above <paramref name="edge1"/>; equal edges make a plain step.</summary>
    public static float SmoothStep(float edge0, float edge1, float x)
    {
        if (edge1 == edge0) return x < edge0 ? 0f : 1f;
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Rotation from Euler angles in degrees, applied about z first, then x, then y.</summary>
    public static Quaternion Euler(float xDeg, float yDeg, float zDeg) =>
        Quaternion.CreateFromYawPitchRoll(yDeg * Deg2Rad, xDeg * Deg2Rad, zDeg * Deg2Rad);

    public static Quaternion Euler(Vector3 deg) => Euler(deg.X, deg.Y, deg.Z);

    /// <summary>Rotation from Euler angles in radians, applied about z first, then x, then y.</summary>
    public static Quaternion EulerRad(Vector3 rad) => Quaternion.CreateFromYawPitchRoll(rad.Y, rad.X, rad.Z);

    /// <summary>Euler angles in degrees (z, then x, then y) of a rotation; each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // R = Ry * Rx * Rz; the pitch comes from the rotated forward axis.
        var m = Matrix4x4.CreateFromQuaternion(q);
        float sinX = Math.Clamp(-m.M32, -1f, 1f);
        float x = MathF.Asin(sinX);
        float y, z;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0;
        }
        return new Vector3(Wrap(x * Rad2Deg), Wrap(y * Rad2Deg), Wrap(z * Rad2Deg));
    }

    private static float Wrap(float deg)
    {
        deg %= 360f;
        return deg < 0 ? deg + 360f : deg;
    }

    public static Vector3 Min(Vector3 a, Vector3 b) => Vector3.Min(a, b);
}
