using System.Numerics;

namespace Quenzel.Fx;

/// <summary>Moves the target by an offset in local space, from wherever it stands when the effect begins.</summary>
public class FxMove : Effect
{
    protected bool first = true;
    protected Vector3 fromPos;
    public Vector3 offset;

    public FxMove(Vector3 _offset, float fxTime, bool _next = true) : base(fxTime, _next) => offset = _offset;

    public override void Update()
    {
        var t = GetTargetObj()?.Transform;
        if (t == null) return;
        if (first)
        {
            fromPos = t.LocalPosition;
            first = false;
        }
        t.LocalPosition = fromPos + offset * GetCoeff();
    }
}
