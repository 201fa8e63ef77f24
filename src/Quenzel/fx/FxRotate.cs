using System.Numerics;
using Quenzel.Engine;

namespace Quenzel.Fx;

/// <summary>Turns the target's local x angle (degrees), keeping its other two angles as they are.</summary>
public class FxRotateX : Effect
{
    protected float _from;
    protected float _to;

    public FxRotateX(float from, float to, float fxTime, bool _next = true) : base(fxTime, _next)
    {
        _from = from;
        _to = to;
    }

    public override void Update() => RotateAngle.Turn(this, _from, _to, Axis.X);
}

/// <summary>Turns the target's local y angle (degrees), keeping its other two angles as they are.</summary>
public class FxRotateY : Effect
{
    protected float _from;
    protected float _to;

    public FxRotateY(float from, float to, float fxTime, bool _next = true) : base(fxTime, _next)
    {
        _from = from;
        _to = to;
    }

    public override void Update() => RotateAngle.Turn(this, _from, _to, Axis.Y);
}

/// <summary>Turns the target's local z angle (degrees), keeping its other two angles as they are.</summary>
public class FxRotateZ : Effect
{
    protected float _from;
    protected float _to;

    public FxRotateZ(float from, float to, float fxTime, bool _next = true) : base(fxTime, _next)
    {
        _from = from;
        _to = to;
    }

    public override void Update() => RotateAngle.Turn(this, _from, _to, Axis.Z);
}

internal enum Axis { X, Y, Z }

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

/// <summary>Sets all three local angles (degrees) between two orientations; nothing of the current rotation survives.</summary>
public class FxRotateXYZ : Effect
{
    protected Vector3 _from;
    protected Vector3 _to;

    public FxRotateXYZ(Vector3 from, Vector3 to, float fxTime, bool _next = true) : base(fxTime, _next)
    {
        _from = from;
        _to = to;
    }

    public override void Update()
    {
        var t = GetTargetObj()?.Transform;
        if (t == null) return;
        t.LocalRotation = MathX.Euler(IsEnd() ? _to : _from + (_to - _from) * GetCoeff());
    }
}
