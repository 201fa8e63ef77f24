using System.Numerics;
using Quenzel.Engine.Physics;

namespace Quenzel.Fx;

/// <summary>Moves the target's rigid body to a world point through physics moves, so contacts stay right.</summary>
public class FxMoveRigidTo : Effect
{
    protected bool first = true;
    protected Vector3 toPos;
    protected Vector3 fromPos;

    public FxMoveRigidTo(Vector3 pos, float fxTime, bool _next = true) : base(fxTime, _next) => toPos = pos;

    public Vector3 endPos => toPos;

    /// <summary>Sets the move up afresh towards a new point, to run again from its start.</summary>
    public void Restart(Vector3 pos, float fxTime)
    {
        toPos = pos;
        effectTime = fxTime;
        first = true;
        start = false;
    }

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
