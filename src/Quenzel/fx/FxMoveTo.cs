using System.Numerics;

namespace Quenzel.Fx;

/// <summary>Moves the target to a point, in its parent's space or in world space.</summary>
public class FxMoveTo : Effect
{
    protected bool first = true;
    protected bool local = true;
    protected Vector3 toPos;
    protected Vector3 fromPos;

    public FxMoveTo(Vector3 pos, bool localPos, float fxTime, bool _next = true) : base(fxTime, _next)
    {
        toPos = pos;
        local = localPos;
    }

    public Vector3 endPos => toPos;

    /// <summary>Where the target stood when the effect began; meaningful after its first update.</summary>
    public Vector3 startPos => fromPos;

    public override void Update()
    {
        var t = GetTargetObj()?.Transform;
        if (t == null) return;
        if (first)
        {
            fromPos = local ? t.LocalPosition : t.Position;
            first = false;
        }
        var p = fromPos + (toPos - fromPos) * GetCoeff();
        if (local) t.LocalPosition = p;
        else t.Position = p;
    }
}
