/*
 * Keeps a trail's recent positions in a ring buffer, where _head is the slot written next and the
 * _count slots before it are live. Awake allocates the buffer, OnEnable empties it and registers
 * the trail, and the registry's Simulate then passes in the time to expire, move or add points.
 */
using System.Numerics;

namespace Quenzel.Engine.Rendering;

/// <summary>A ribbon behind a moving object: points dropped as it moves, each fading out after <see cref="Time"/> seconds.</summary>
public sealed class TrailRenderer : Component
{
    public struct Point { public Vector3 Position; public float Born; }

    [NotCopied] private Point[] _points = [];
    [NotCopied] private int _head, _count;

    public float Time { get; set; } = 0.35f;
    public float StartWidth { get; set; } = 0.3f;
    public float EndWidth { get; set; } = 0f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.Clear;
    public float MinVertexDistance { get; set; } = 0.05f;
    public int MaxPoints { get; set; } = 64;
    public bool Emitting { get; set; } = true;

    public int PointCount => _count;

    /// <summary>Point i, 0 the oldest.</summary>
    public Point GetPoint(int i) => _points[(_head - _count + i + _points.Length * 2) % _points.Length];

    /// <summary>
    /// MaxPoints is read only here, so a later change does not resize the buffer.
    /// </summary>
    protected internal override void Awake() => _points = new Point[Math.Max(2, MaxPoints)];
    protected internal override void OnEnable() { Clear(); Engine.Render.AddTrail(this); }
    protected internal override void OnDisable() => App?.Render.RemoveTrail(this);

    public void Clear() { _head = 0; _count = 0; }

    internal void Simulate(float now)
    {
        while (_count > 0 && now - GetPoint(0).Born > Time) _count--;
        if (!Emitting) return;
        var pos = Transform.Position;
        if (_count > 0 && Vector3.DistanceSquared(GetPoint(_count - 1).Position, pos) < MinVertexDistance * MinVertexDistance)
        {
            // Keep the newest point on the object so the ribbon never lags behind it.
            ref var last = ref _points[(_head - 1 + _points.Length) % _points.Length];
            // Born stays as it was, so a resting object's last point still expires.
            last.Position = pos;
            return;
        }
        _points[_head] = new Point { Position = pos, Born = now };
        _head = (_head + 1) % _points.Length;
        // When full, the write above has replaced the oldest point, so the count stays.
        if (_count < _points.Length) _count++;
    }
}
