using System.Numerics;

namespace Quenzel.Fx;

internal static class RotateAngle
{
    /// <summary>Turns one local Euler angle of the effect's target, keeping the other two as they are now.</summary>
    public static void Turn(Effect fx, float from, float to, Axis axis)
    {
        var t = fx.GetTargetObj()?.Transform;
        if (t == null) return;
        var e = t.LocalEulerAngles;
        float a = At(fx, from, to);
        t.LocalEulerAngles = axis switch
        {
            Axis.X => new Vector3(a, e.Y, e.Z),
            Axis.Y => new Vector3(e.X, a, e.Z),
            _ => new Vector3(e.X, e.Y, a),
        };
    }

    /// <summary>The angle for this update; the final update lands exactly on the end angle.</summary>
    public static float At(Effect fx, float from, float to) => fx.IsEnd() ? to : from + fx.GetCoeff() * (to - from);
}
