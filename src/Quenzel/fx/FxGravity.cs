using System.Numerics;

namespace Quenzel.Fx;

/// <summary>
/// Throws the target up and lets it fall for two seconds. The velocity is a displacement per
/// frame pulled down by game time, which gives the short, snappy arc the effect is tuned for.
/// </summary>
public class FxGravity : Effect
{
    private static readonly Vector3 Pull = new(0, -0.5f, 0);

    protected Vector3 mVelocity;

    public FxGravity() : this(new Vector3(0, 0.2f, 0)) { }

    public FxGravity(Vector3 velocity) : base(2f, true) => mVelocity = velocity;

    public override void Update()
    {
        if (IsEnd()) return;
        var t = GetTargetObj()?.Transform;
        if (t == null) return;
        mVelocity += Pull * FrameTime;
        t.Position += mVelocity;
    }
}
