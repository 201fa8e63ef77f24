using System.Numerics;
using Quenzel.Engine;

namespace Quenzel.Fx;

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

    /// <summary>Sets the effect up afresh between two new orientations, to run again from its start.</summary>
    public void Restart(Vector3 from, Vector3 to)
    {
        _from = from;
        _to = to;
        start = false;
    }

    public override void Update()
    {
        var t = GetTargetObj()?.Transform;
        if (t == null) return;
        t.LocalRotation = MathX.Euler(IsEnd() ? _to : _from + (_to - _from) * GetCoeff());
    }
}
