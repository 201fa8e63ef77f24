using System.Numerics;
using Quenzel.Engine.Rendering;
using Raylib_cs;
using EngineColor = Quenzel.Engine.Color;

namespace Quenzel.Desktop;

/// <summary>
/// Draws the particles as camera-facing soft discs and the trails as ribbons, through rlgl's
/// batch in the scene's 3D pass. The disc picture is made once; nothing is allocated per frame.
/// </summary>
internal sealed unsafe class EffectsRenderer : IDisposable
{
    private const int DiscSize = 64;
    private Texture2D _disc;

    public EffectsRenderer()
    {
        // White with a smooth fall-off in alpha: tinted per particle, soft at every size.
        var pixels = new byte[DiscSize * DiscSize * 4];
        for (int y = 0; y < DiscSize; y++)
            for (int x = 0; x < DiscSize; x++)
            {
                float dx = (x + 0.5f) / DiscSize * 2 - 1, dy = (y + 0.5f) / DiscSize * 2 - 1;
                float d2 = dx * dx + dy * dy;
                float a = d2 >= 1 ? 0 : (1 - d2) * (1 - d2);
                int i = (y * DiscSize + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = EngineColor.ToByte(a);
            }
        // The smaller sizes are made here and uploaded with it: asking the GL to make them cost
        // about 90 ms at start-up on a software renderer (it compiles blit shaders for it).
        var chain = MipChain(pixels, DiscSize, out int levels);
        fixed (byte* p = chain)
        {
            var image = new Image { Data = p, Width = DiscSize, Height = DiscSize, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            _disc = Raylib.LoadTextureFromImage(image);
        }
        if (_disc.Id != 0) Raylib.SetTextureFilter(_disc, TextureFilter.Trilinear);
    }

    /// <summary>
    /// A square RGBA picture followed by each half-size level down to 1x1, every texel the mean
    /// of the four below it (rounded to nearest), laid end to end as a mipmapped upload wants them.
    /// </summary>
    /// <param name="size">The side in texels, a power of two.</param>
    public static byte[] MipChain(ReadOnlySpan<byte> rgba, int size, out int levels)
    {
        if (size <= 0 || (size & (size - 1)) != 0) throw new ArgumentOutOfRangeException(nameof(size), size, "a power of two");
        if (rgba.Length != size * size * 4) throw new ArgumentException($"{size}x{size} RGBA wants {size * size * 4} bytes, got {rgba.Length}", nameof(rgba));
        levels = 1;
        int total = 0;
        for (int s = size; s >= 1; s /= 2) { total += s * s * 4; if (s > 1) levels++; }
        var chain = new byte[total];
        rgba.CopyTo(chain);
        int from = 0, to = size * size * 4;
        for (int s = size; s > 1; s /= 2)
        {
            int half = s / 2;
            for (int y = 0; y < half; y++)
                for (int x = 0; x < half; x++)
                    for (int c = 0; c < 4; c++)
                    {
                        int a = from + ((2 * y * s) + 2 * x) * 4 + c, b = a + s * 4;
                        chain[to + (y * half + x) * 4 + c] = (byte)((chain[a] + chain[a + 4] + chain[b] + chain[b + 4] + 2) / 4);
                    }
            from = to;
            to += half * half * 4;
        }
        return chain;
    }

    /// <summary>Call inside the 3D pass with the view matrices set; leaves depth writes on and culling as it found it.</summary>
    public void Draw(RenderRegistry registry, Vector3 eye, Vector3 right, Vector3 up, float now)
    {
        var trails = registry.Trails;
        var emitters = registry.Emitters;
        if (trails.Count == 0 && emitters.Count == 0) return;

        // Meshes were drawn straight away; the batch starts empty and is flushed under the 3D matrices.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();

        for (int i = 0; i < trails.Count; i++)
            if (trails[i].IsActiveAndEnabled) DrawTrail(trails[i], eye, right, now);

        bool anyAdditive = false;
        for (int i = 0; i < emitters.Count; i++)
        {
            var e = emitters[i];
            if (!e.IsActiveAndEnabled || e.ParticleCount == 0) continue;
            if (e.Additive) { anyAdditive = true; continue; }
            DrawParticles(e, right, up);
        }
        if (anyAdditive)
        {
            Raylib.BeginBlendMode(BlendMode.Additive);
            for (int i = 0; i < emitters.Count; i++)
            {
                var e = emitters[i];
                if (e.IsActiveAndEnabled && e.Additive && e.ParticleCount > 0) DrawParticles(e, right, up);
            }
            Raylib.EndBlendMode();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void DrawParticles(ParticleEmitter emitter, Vector3 right, Vector3 up)
    {
        if (_disc.Id == 0) return;
        var particles = emitter.Particles;
        Rlgl.SetTexture(_disc.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var c = emitter.ColorOf(p);
            if (c.A <= 0.002f || p.Size <= 0) continue;
            // Size is the disc's diameter.
            var r = right * (p.Size * 0.5f);
            var u = up * (p.Size * 0.5f);
            Colour(c);
            Vertex(p.Position - r + u, 0, 0);
            Vertex(p.Position - r - u, 0, 1);
            Vertex(p.Position + r - u, 1, 1);
            Vertex(p.Position + r + u, 1, 0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void DrawTrail(TrailRenderer trail, Vector3 eye, Vector3 right, float now)
    {
        int n = trail.PointCount;
        if (n < 2) return;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        var previous = Edge(trail, 0, n, eye, right, now, out var previousColour);
        for (int i = 1; i < n; i++)
        {
            var current = Edge(trail, i, n, eye, right, now, out var colour);
            Colour(previousColour);
            Vertex(previous.Left, 0, 0);
            Vertex(previous.Right, 0, 1);
            Colour(colour);
            Vertex(current.Right, 1, 1);
            Vertex(current.Left, 1, 0);
            previous = current;
            previousColour = colour;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static (Vector3 Left, Vector3 Right) Edge(TrailRenderer trail, int i, int n, Vector3 eye, Vector3 right, float now, out EngineColor colour)
    {
        var point = trail.GetPoint(i);
        var before = trail.GetPoint(Math.Max(i - 1, 0)).Position;
        var after = trail.GetPoint(Math.Min(i + 1, n - 1)).Position;
        float age = Ribbon.AgeShare(now, point.Born, trail.Time);
        float width = trail.StartWidth + (trail.EndWidth - trail.StartWidth) * age;
        colour = EngineColor.Lerp(trail.StartColor, trail.EndColor, age);
        var half = Ribbon.HalfSide(before, after, point.Position, eye, right, width);
        return (point.Position - half, point.Position + half);
    }

    private static void Colour(EngineColor c) =>
        Rlgl.Color4ub(EngineColor.ToByte(c.R), EngineColor.ToByte(c.G), EngineColor.ToByte(c.B), EngineColor.ToByte(c.A));

    private static void Vertex(Vector3 v, float u, float t)
    {
        Rlgl.TexCoord2f(u, t);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    public void Dispose()
    {
        if (_disc.Id != 0) Raylib.UnloadTexture(_disc);
        _disc = default;
    }
}
