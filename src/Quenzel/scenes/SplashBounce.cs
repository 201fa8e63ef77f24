/*
 * Bounces a UI rectangle along the absolute value of a sine, measured from the offsets stored in
 * Start so that movement never accumulates.
 */
using System.Numerics;
using Quenzel.Engine;
using Quenzel.Engine.UI;

namespace Quenzel.Scenes;

/// <summary>A little ball that bounces on the splash screen.</summary>
public sealed class SplashBounce : Component
{
    private UIRect? _rect;
    private Vector2 _min, _max;

    protected override void Start()
    {
        _rect = GetComponent<UIRect>();
        if (_rect != null) { _min = _rect.OffsetMin; _max = _rect.OffsetMax; }
    }

    protected override void Update()
    {
        if (_rect == null) return;
        float t = Engine.Clock.Time;
        float h = MathF.Abs(MathF.Sin(t * 5f)) * 140f;
        // Full size from h = 40 upwards, 0.925 at h = 20 and 0.85 at the ground.
        float squash = 1 - 0.15f * MathF.Max(0, 1 - h / 40f);
        _rect.OffsetMin = _min - new Vector2(0, h);
        _rect.OffsetMax = _max - new Vector2(0, h);
        _rect.Scale = squash;
    }
}
