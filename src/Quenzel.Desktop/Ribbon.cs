using System.Numerics;

namespace Quenzel.Desktop;

/// <summary>The geometry of a trail's ribbon, free of raylib.</summary>
public static class Ribbon
{
    /// <summary>How far along its life a trail point is: 0 when just dropped, 1 when about to vanish.</summary>
    public static float AgeShare(float now, float born, float lifetime) =>
        lifetime > 0 ? Math.Clamp((now - born) / lifetime, 0f, 1f) : 1f;

    /// <summary>
    /// Half the ribbon's cross-piece at a point: across the direction of travel and across the line
    /// of sight, so the strip shows its face to the camera. Where the two line up (a trail coming
    /// straight at the eye), <paramref name="fallback"/> (the camera's right) is used instead.
    /// </summary>
    public static Vector3 HalfSide(Vector3 previous, Vector3 next, Vector3 point, Vector3 eye, Vector3 fallback, float width)
    {
        var along = next - previous;
        var sight = point - eye;
        var side = Vector3.Cross(along, sight);
        float lengthSq = side.LengthSquared();
        float scale = along.LengthSquared() * sight.LengthSquared();
        // Compare with the inputs' own sizes: a tiny step seen from afar is still a good direction.
        if (!(lengthSq > scale * 1e-6f) || lengthSq <= 0) side = fallback;
        float l = side.Length();
        return l > 0 ? side * (width * 0.5f / l) : Vector3.Zero;
    }
}
