using System.Numerics;

namespace Quenzel.Engine.Rendering;

/// <summary>
/// A particle emitter simulated by the engine (so it behaves the same with or without a
/// window): bursts and a steady rate, each particle living a random time, moving under its
/// velocity and gravity, growing or shrinking and fading from start to end colour. Particles
/// live in a preallocated array; emitting allocates nothing, and an emitter that goes leaves its
/// array to the next emitter of its size.
/// </summary>
public sealed class ParticleEmitter : Component
{
    [NotCopied] private Particle[] _particles = [];
    [NotCopied] private int _count;
    [NotCopied] private float _emitDebt, _playTime;
    [NotCopied] private bool _playing, _played;

    public int MaxParticles { get; set; } = 64;
    /// <summary>Particles per second while playing.</summary>
    public float Rate { get; set; }
    /// <summary>Particles emitted at once when play starts.</summary>
    public int Burst { get; set; }
    /// <summary>Seconds the emitter emits after Play; ignored when looping.</summary>
    public float Duration { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    /// <summary>Removes the emitter's object once it has stopped and every particle has died (splash copies).</summary>
    public bool DestroyWhenDone { get; set; }

    public float LifeMin { get; set; } = 0.5f;
    public float LifeMax { get; set; } = 1f;
    public float SpeedMin { get; set; } = 1f;
    public float SpeedMax { get; set; } = 2f;
    /// <summary>Directions: a cone about <see cref="Direction"/> of this half-angle in degrees (180: all round).</summary>
    public float SpreadDeg { get; set; } = 180f;
    public Vector3 Direction { get; set; } = Vector3.UnitY;
    /// <summary>Start offset radius around the emitter.</summary>
    public float Radius { get; set; }
    public float StartSize { get; set; } = 0.1f;
    public float EndSize { get; set; } = 0.02f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.Clear;
    public Vector3 Gravity { get; set; }
    public float Drag { get; set; }
    /// <summary>Scales every emission (the quality level lowers it).</summary>
    public float Density { get; set; } = 1f;
    /// <summary>Glowing particles draw additively (flames).</summary>
    public bool Additive { get; set; }

    public bool IsPlaying => _playing;
    public bool IsAlive => _playing || _count > 0;
    public int ParticleCount => _count;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    protected internal override void Awake()
    {
        // An array an emitter that went left, if one of this size waits: what it held is never read.
        _particles = Engine.Render.TakeParticles(Math.Max(1, MaxParticles));
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDestroy()
    {
        App?.Render.GiveBackParticles(_particles);
        _particles = [];
        _count = 0;
    }

    protected internal override void OnEnable() => Engine.Render.AddEmitter(this);
    protected internal override void OnDisable() => App?.Render.RemoveEmitter(this);

    public void Play()
    {
        if (_particles.Length < MaxParticles)
        {
            var render = App?.Render;
            render?.GiveBackParticles(_particles);
            _particles = render?.TakeParticles(Math.Max(1, MaxParticles)) ?? new Particle[Math.Max(1, MaxParticles)];
        }
        _playing = true;
        _played = true;
        _playTime = 0;
        _emitDebt = 0;
        Emit((int)MathF.Round(Burst * Density));
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => _playing = false;

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="n"/> particles now (as many as fit).</summary>
    public void Emit(int n)
    {
        if (App == null) return;
        var rnd = App.Random;
        var origin = Transform.Position;
        var dir = Vector3.Normalize(Vector3.TransformNormal(Direction, Matrix4x4.CreateFromQuaternion(Transform.Rotation)));
        for (int i = 0; i < n && _count < _particles.Length; i++)
        {
            ref var p = ref _particles[_count++];
            var d = RandomDirection(rnd, dir, SpreadDeg);
            p.Position = origin + (Radius > 0 ? d * Radius * rnd.Value : Vector3.Zero);
            p.Velocity = d * rnd.Range(SpeedMin, SpeedMax);
            p.Age = 0;
            p.Life = rnd.Range(LifeMin, LifeMax);
            p.Size = StartSize;
            p.Spin = rnd.Range(0f, 6.283f);
        }
    }

    private static Vector3 RandomDirection(GameRandom rnd, Vector3 axis, float spreadDeg)
    {
        // Uniform over the spherical cap of the given half-angle around the axis.
        float cosMax = MathF.Cos(Math.Clamp(spreadDeg, 0, 180) * MathX.Deg2Rad);
        float z = 1 - rnd.Value * (1 - cosMax);
        float phi = rnd.Range(0f, 2 * MathF.PI);
        float r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        var local = new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
        var q = Rotations.LookRotation(axis, MathF.Abs(axis.Y) > 0.99f ? Vector3.UnitX : Vector3.UnitY);
        return Vector3.Transform(local, q);
    }

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds (the engine calls it every frame).</summary>
    internal void Simulate(float dt)
    {
        if (_playing)
        {
            _playTime += dt;
            if (Rate > 0)
            {
                _emitDebt += Rate * Density * dt;
                int n = (int)_emitDebt;
                _emitDebt -= n;
                Emit(n);
            }
            if (!Loop && _playTime >= Duration) _playing = false;
        }
        float damp = Drag > 0 ? MathF.Max(0, 1 - Drag * dt) : 1f;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + Gravity * dt) * damp;
            p.Position += p.Velocity * dt;
            float t = p.Age / p.Life;
            p.Size = StartSize + (EndSize - StartSize) * t;
        }
        if (DestroyWhenDone && _played && !IsAlive) Engine.Destroy(GameObject);
    }

    /// <summary>The colour of a particle at its age.</summary>
    public Color ColorOf(in Particle p) => Color.Lerp(StartColor, EndColor, p.Age / p.Life);
}
