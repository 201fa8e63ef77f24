using System.Numerics;
using Quenzel.Engine;
using Quenzel.Engine.Rendering;
using Quenzel.Progress;
using Quenzel.Tower;

namespace Quenzel.Fx;

/// <summary>
/// The light and chips of a ring breaking: small chips in the ring's colour and a brief flash at
/// the break, both thrown a little towards the camera, quicker and brighter as a streak raises
/// the pitch. While the ball burns the chips and the flash turn to fire, and the next ring down
/// glows warm until the ball reaches it. With reduced flash, flashes come at most every
/// <see cref="Flashes.ReducedMinGap"/> seconds and at less than half the strength.
/// </summary>
public sealed class BreakFx : Component
{
    /// <summary>The pitch (1 at rest, rising 0.06 a ring) at which the burst is at its fastest and brightest.</summary>
    public const float FullPitch = 1.8f;

    public ParticleEmitter? m_chips;
    public ParticleEmitter? m_flash;
    public ParticleEmitter? m_sparks;
    public Color m_fireColor = Color.FromHex("#FFB23A");

    private float _lastFlash = float.NegativeInfinity;
    private Figure? _warmRing;
    private int _warmLife; // a pooled ring in a later life is another ring

    /// <summary>Flashes shown so far (tests count them).</summary>
    public int FlashCount { get; private set; }

    /// <summary>The strength of the last flash, 0 … 1.</summary>
    public float LastFlashStrength { get; private set; }

    /// <summary>How far a streak has raised the burst: 0 at rest, 1 at <see cref="FullPitch"/> and above.</summary>
    public static float Intensity(float pitch) => Math.Clamp((pitch - 1f) / (FullPitch - 1f), 0f, 1f);

    /// <summary>
    /// The velocity of one broken segment: to its own side of the tower (by where it shows, its
    /// centre, not its pivot on the axis), outward from the axis, a little up and a little towards
    /// the camera, faster as the pitch rises. Low enough that no piece climbs into the HUD.
    /// </summary>
    public static Vector3 DebrisVelocity(Vector3 segmentCentre, Vector3 axis, float pitch)
    {
        var flat = new Vector2(segmentCentre.X - axis.X, segmentCentre.Z - axis.Z);
        var outward = flat.LengthSquared() > 1e-8f ? Vector2.Normalize(flat) : Vector2.Zero;
        float side = segmentCentre.X < axis.X ? -1f : 1f;
        float speed = 1f + 0.6f * Intensity(pitch);
        var v = new Vector3(side * 4.5f + outward.X * 2f, 2.4f, outward.Y * 1.2f - 2f);
        return v * speed;
    }

    /// <summary>A ring broke at <paramref name="at"/> (the ball's place) while the session's pitch was <paramref name="pitch"/>.</summary>
    public void Play(Figure ring, Vector3 at, float pitch, bool burning)
    {
        float k = Intensity(pitch);
        var colour = burning ? m_fireColor : ring.m_c1.WithAlpha(1f);
        // Chips a shade lighter than the ring, so they read against the debris of the same colour.
        var chip = Color.Lerp(colour, Color.White, 0.45f);
        var front = at + new Vector3(0, 0.05f, -0.35f);
        if (m_chips != null)
        {
            m_chips.Transform.Position = front;
            m_chips.StartColor = chip;
            m_chips.EndColor = chip.WithAlpha(0);
            m_chips.SpeedMin = 2.2f * (1 + 0.6f * k);
            m_chips.SpeedMax = 4.2f * (1 + 0.6f * k);
            m_chips.Emit(10 + (int)(8 * k));
        }
        bool reduced = Stats.Instance.reducedFlash;
        float now = Engine.Clock.Time;
        if (!reduced || now - _lastFlash >= Flashes.ReducedMinGap)
        {
            _lastFlash = now;
            float strength = (0.45f + 0.55f * k) * (reduced ? Flashes.ReducedStrength : 1f);
            LastFlashStrength = strength;
            FlashCount++;
            var light = burning ? m_fireColor : Color.Lerp(colour, Color.White, 0.65f);
            if (m_flash != null)
            {
                m_flash.Transform.Position = front;
                m_flash.StartColor = light.WithAlpha(0.85f * strength);
                m_flash.EndColor = light.WithAlpha(0);
                m_flash.StartSize = 0.8f + 0.6f * k;
                m_flash.EndSize = 1.8f + 1.2f * k;
                m_flash.Emit(1);
            }
            if (m_sparks != null && !reduced)
            {
                m_sparks.Transform.Position = front;
                m_sparks.StartColor = light.WithAlpha(strength);
                m_sparks.EndColor = light.WithAlpha(0);
                m_sparks.SpeedMin = 2.5f * (1 + k);
                m_sparks.SpeedMax = 4f * (1 + k);
                m_sparks.Emit(14 + (int)(16 * k));
            }
        }
        if (burning) WarmNext(ring); else Cool();
    }

    /// <summary>The ball stopped burning: the warm ring goes back to its own colour.</summary>
    public void Cool()
    {
        if (WarmRing is { } ring) Tint(ring, ring.m_c1);
        _warmRing = null;
    }

    /// <summary>The ring the fire lights now, if any.</summary>
    public Figure? WarmRing => _warmRing is { IsDestroyed: false, IsKilled: false } r && r.Life == _warmLife ? r : null;

    private void WarmNext(Figure broken)
    {
        Cool();
        var core = broken.Transform.Parent;
        if (core == null) return;
        for (int i = 0; i < core.ChildCount; i++)
        {
            var f = core.GetChild(i).GameObject.GetComponent<Figure>();
            if (f == null || f == broken || f.IsKilled || !f.GameObject.ActiveSelf) continue;
            _warmRing = f;
            _warmLife = f.Life;
            Tint(f, Color.Lerp(f.m_c1, m_fireColor, 0.45f));
            return;
        }
    }

    private static void Tint(Figure ring, Color c)
    {
        // The bricks of a ring share one material; walls keep theirs.
        for (int i = 0; i < ring.m_parts.Count; i++)
        {
            var p = ring.m_parts[i];
            if (p.IsDestroyed || p.IsWall()) continue;
            var mr = p.GetComponent<MeshRenderer>();
            if (mr?.SharedMaterial is { } m) { m.Color = c.WithAlpha(m.Color.A); return; }
        }
    }

    /// <summary>The emitters, in the world rather than under the turning tower.</summary>
    public static BreakFx Create(App app)
    {
        var go = app.CreateObject("BreakFx");
        var fx = go.AddComponent<BreakFx>();

        var chips = app.CreateObject("chips", go.Transform).AddComponent<ParticleEmitter>();
        chips.MaxParticles = 96;
        chips.LifeMin = 0.35f; chips.LifeMax = 0.65f;
        chips.Direction = Vector3.Normalize(new Vector3(0, 0.45f, -1f)); chips.SpreadDeg = 70;
        chips.Gravity = new Vector3(0, -14f, 0); chips.Drag = 0.6f;
        chips.StartSize = 0.14f; chips.EndSize = 0.05f; chips.Radius = 0.15f;
        fx.m_chips = chips;

        var flash = app.CreateObject("flash", go.Transform).AddComponent<ParticleEmitter>();
        flash.MaxParticles = 8;
        flash.LifeMin = 0.12f; flash.LifeMax = 0.14f;
        flash.SpeedMin = 0; flash.SpeedMax = 0;
        flash.Additive = true;
        fx.m_flash = flash;

        var sparks = app.CreateObject("sparks", go.Transform).AddComponent<ParticleEmitter>();
        sparks.MaxParticles = 120;
        sparks.LifeMin = 0.15f; sparks.LifeMax = 0.3f;
        sparks.Direction = Vector3.UnitY; sparks.SpreadDeg = 100; sparks.Drag = 4f;
        sparks.StartSize = 0.09f; sparks.EndSize = 0.015f;
        sparks.Additive = true;
        fx.m_sparks = sparks;
        return fx;
    }
}
