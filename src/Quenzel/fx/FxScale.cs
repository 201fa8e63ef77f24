using System.Numerics;

namespace Quenzel.Fx;

/// <summary>Scales the target between two local scales.</summary>
public class FxScale : Effect
{
    protected Vector3 _from;
    protected Vector3 _to;

    /// <summary>A uniform scale: each number goes into x, y and z.</summary>
    public FxScale(float fromScale, float toScale, float fxTime, bool _next = true)
        : this(new Vector3(fromScale), new Vector3(toScale), fxTime, _next) { }

    public FxScale(Vector3 fromScale, Vector3 toScale, float fxTime, bool _next = true) : base(fxTime, _next)
    {
        _from = fromScale;
        _to = toScale;
    }

    /// <summary>Sets the change up afresh between two new scales, to run again from its start.</summary>
    public void Restart(Vector3 fromScale, Vector3 toScale)
    {
        _from = fromScale;
        _to = toScale;
        start = false;
    }

    public override void Update()
    {
        var t = GetTargetObj()?.Transform;
        if (t == null) return;
        t.LocalScale = _from + (_to - _from) * GetCoeff();
    }
}
