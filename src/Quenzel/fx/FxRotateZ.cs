namespace Quenzel.Fx;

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
