using System.Numerics;
using Quenzel.Engine;
using Quenzel.Engine.Physics;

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

/// <summary>Moves the target's rigid body to a world point through physics moves, so contacts stay right.</summary>
public class FxMoveRigidTo : Effect
{
    protected bool first = true;
    protected Vector3 toPos;
    protected Vector3 fromPos;

    public FxMoveRigidTo(Vector3 pos, float fxTime, bool _next = true) : base(fxTime, _next) => toPos = pos;

    public Vector3 endPos => toPos;

    /// <summary>Where the target stood when the effect began; meaningful after its first update.</summary>
    public Vector3 startPos => fromPos;

    public override void Update()
    {
        var go = GetTargetObj();
        var body = go?.GetComponent<Rigidbody>();
        if (go == null || body == null) return;
        if (first)
        {
            fromPos = go.Transform.Position;
            first = false;
        }
        body.MovePosition(fromPos + (toPos - fromPos) * GetCoeff());
    }
}
