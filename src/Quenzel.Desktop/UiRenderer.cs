using System.Numerics;
using System.Text;
using Quenzel.Engine;
using Quenzel.Engine.UI;
using Raylib_cs;
using EngineColor = Quenzel.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Quenzel.Desktop;

/// <summary>
/// Draws the engine's canvases over the scene: every live canvas in order, each tree depth-first
/// in child order, active objects only. Texts keep their encoded lines and widths between frames,
/// so a steady interface draws without allocating.
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    private const int EvictEveryFrames = 300;

    /// <summary>A text as last drawn: its lines encoded for raylib, and each line's width per unit of size.</summary>
    private sealed class TextEntry
    {
        /// <summary>The characters last encoded, compared with the text's each frame: a number written in place makes no new string to notice.</summary>
        public char[] Shown = new char[16];
        public int ShownLength;
        /// <summary>Counts the encodings, so that a layer knows its picture shows the last one.</summary>
        public int Generation;
        public Font Face;
        public byte[] Utf8 = new byte[64];
        public int[] Starts = new int[4];
        public float[] Widths = new float[4];
        public int Lines;
    }

    /// <summary>
    /// An outlined or shadowed text drawn once into a picture of its own: its copies (eight for
    /// the outline, two for the shadow) cost the software renderer several times the text's area
    /// every frame, the picture costs it once. Drawn again only when anything it shows changes.
    /// </summary>
    private sealed class TextLayer
    {
        public RenderTexture2D Target;
        public (int Generation, uint Face, float Size, float Spacing, uint Colour, TextAlign Align, float X, float Y, float Width, float Height, int W, int H) Key;
    }

    private readonly Fonts _fonts;
    private readonly SceneRenderer _scene;
    private readonly Dictionary<UIText, TextEntry> _texts = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<UIText, TextLayer> _layers = new(ReferenceEqualityComparer.Instance);
    private readonly List<UIText> _evict = new();
    private readonly Vector2[] _fan = new Vector2[12];
    private int _frame;

    /// <summary>Times an outlined or shadowed text was drawn anew into its picture.</summary>
    public int TextRedraws { get; private set; }

    /// <param name="fonts">The faces, loaded beforehand; the renderer frees them.</param>
    public UiRenderer(SceneRenderer scene, Fonts fonts)
    {
        _fonts = fonts;
        _scene = scene;
    }

    /// <summary>Lays out and draws every live canvas; call between BeginDrawing and EndDrawing, after the scene.</summary>
    public void Draw(UISystem ui)
    {
        _frame++;
        ui.Layout();
        var canvases = ui.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            DrawNode(canvas.GameObject, UiMap.ForCanvas(ui, canvas), 1f);
        }
        DrawFocus(ui);
        if (_frame % EvictEveryFrames == 0) EvictDestroyed();
    }

    /// <summary>The keyboard and gamepad focus: a bright outline with a dark edge, so it shows on light and dark controls alike.</summary>
    private static void DrawFocus(UISystem ui)
    {
        if (!ui.ShowsFocus) return;
        var r = ui.FocusedRectInPixels();
        if (r.Width <= 0 || r.Height <= 0) return;
        float grow = MathF.Max(4f, r.Height * 0.06f);
        float thick = MathF.Max(3f, r.Height * 0.05f);
        var outer = new Rectangle(r.X - grow, r.Y - grow, r.Width + 2 * grow, r.Height + 2 * grow);
        float roundness = MathF.Min(1f, 0.5f);
        Raylib.DrawRectangleRoundedLinesEx(outer, roundness, 12, thick + 2f, new RlColor(20, 22, 40, 200));
        Raylib.DrawRectangleRoundedLinesEx(outer, roundness, 12, thick, new RlColor(255, 255, 255, 255));
    }

    private void DrawNode(GameObject go, UiMap map, float alpha)
    {
        var components = go.Components;
        UIRect? rect = null;
        UIButton? button = null;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case UIRect r when !r.IsDestroyed: rect ??= r; break;
                case UIButton b when b.IsActiveAndEnabled: button ??= b; break;
            }
        }

        // A node's own scale in the screen plane (a pager's pages) shrinks it with everything on it.
        float own = go.Transform.LocalScale.X;
        if (rect != null && own > 0 && MathF.Abs(own - 1f) > 1e-4f) map = map.ScaledAbout(rect.Rect.Center, own);

        if (button != null)
        {
            if (!button.Interactable) alpha *= UiMath.DisabledAlpha;
            else if (button.IsPressed && rect != null) map = map.ScaledAbout(rect.Rect.Center, UiMath.PressedScale);
        }

        if (rect != null)
        {
            var box = map.Apply(rect.Rect);
            for (int i = 0; i < components.Count; i++)
            {
                switch (components[i])
                {
                    case UIImage { IsActiveAndEnabled: true } image: DrawImage(image, box, map.Scale, alpha); break;
                    case UIText { IsActiveAndEnabled: true } text: DrawText(text, box, map.Scale, alpha); break;
                    case UIBall { IsActiveAndEnabled: true } ball: DrawBall(ball, box, alpha); break;
                }
            }
        }

        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (child.ActiveSelf && !child.IsDestroyed) DrawNode(child, map, alpha);
        }
    }

    // ---- images ---------------------------------------------------------------------------

    private void DrawImage(UIImage image, PixelBox box, float unit, float alpha)
    {
        var colour = ToRl(image.Color, alpha);
        if (colour.A == 0 || box.Width <= 0 || box.Height <= 0) return;

        if (image.Sprite is { IsDestroyed: false } sprite && _scene.TextureFor(sprite) is { } texture)
        {
            DrawSprite(texture, box, image, colour);
            return;
        }

        switch (image.Fill)
        {
            case FillMethod.Horizontal:
                var share = UiMath.HorizontalShare(box, image.FillAmount);
                if (share.Width <= 0) return;
                if (image.Shape == ImageShape.Rectangle) { Raylib.DrawRectangleRec(Rect(share), colour); return; }
                // A rounded or round shape keeps its outline: only its left part shows.
                Raylib.BeginScissorMode((int)MathF.Floor(share.X), (int)MathF.Floor(share.Y),
                    (int)MathF.Ceiling(share.Width), (int)MathF.Ceiling(share.Height) + 1);
                DrawShape(image, box, unit, colour);
                Raylib.EndScissorMode();
                return;
            case FillMethod.Radial360:
                DrawRadial(image, box, unit, colour);
                return;
            default:
                DrawShape(image, box, unit, colour);
                return;
        }
    }

    private void DrawShape(UIImage image, PixelBox box, float unit, RlColor colour)
    {
        switch (image.Shape)
        {
            case ImageShape.Rounded:
                float roundness = UiMath.Roundness(box.Width, box.Height, image.CornerRadius * unit);
                if (roundness <= 0) Raylib.DrawRectangleRec(Rect(box), colour);
                else Raylib.DrawRectangleRounded(Rect(box), roundness, 0, colour);
                break;
            case ImageShape.Circle:
                Raylib.DrawCircleSector(box.Centre, box.ShortSide / 2, 0, 360, 0, colour);
                break;
            case ImageShape.Ring:
                var (inner, outer) = RingRadii(image, box, unit);
                Raylib.DrawRing(box.Centre, inner, outer, 0, 360, 0, colour);
                break;
            case ImageShape.Star:
                UiMath.StarCorners(box.Centre, box.ShortSide / 2, _fan.AsSpan(1, 10));
                _fan[0] = box.Centre;
                _fan[11] = _fan[1];
                fixed (Vector2* p = _fan) Raylib.DrawTriangleFan(p, 12, colour);
                break;
            default:
                Raylib.DrawRectangleRec(Rect(box), colour);
                break;
        }
    }

    private void DrawRadial(UIImage image, PixelBox box, float unit, RlColor colour)
    {
        var (start, end) = UiMath.RadialSweep(image.FillAmount);
        if (end <= start) return;
        switch (image.Shape)
        {
            case ImageShape.Ring:
                var (inner, outer) = RingRadii(image, box, unit);
                Raylib.DrawRing(box.Centre, inner, outer, start, end, 0, colour);
                break;
            case ImageShape.Circle:
            case ImageShape.Star:
                Raylib.DrawCircleSector(box.Centre, box.ShortSide / 2, start, end, 0, colour);
                break;
            default:
                int n = UiMath.RadialBoxFan(box, image.FillAmount, _fan);
                fixed (Vector2* p = _fan) if (n >= 3) Raylib.DrawTriangleFan(p, n, colour);
                break;
        }
    }

    private static (float Inner, float Outer) RingRadii(UIImage image, PixelBox box, float unit)
    {
        float outer = box.ShortSide / 2;
        float inner = MathF.Max(0, outer - MathF.Max(image.RingThickness * unit, 1f));
        return (inner, outer);
    }

    private static void DrawSprite(Texture2D texture, PixelBox box, UIImage image, RlColor colour)
    {
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        var dest = box;
        if (image.Fill == FillMethod.Horizontal)
        {
            // Show the left part of the picture itself, not a squeezed whole.
            float f = Math.Clamp(image.FillAmount, 0, 1);
            source.Width *= f;
            dest = UiMath.HorizontalShare(box, f);
            if (dest.Width <= 0) return;
        }
        Raylib.DrawTexturePro(texture, source, Rect(dest), Vector2.Zero, 0f, colour);
    }

    // ---- balls ----------------------------------------------------------------------------

    private const int BallSegments = 48;
    private const int BallRings = 8;

    /// <summary>
    /// A lit ball: its pattern wrapped over a disc (squeezed toward the rim as a sphere's face
    /// is), then a darker rim and a highlight toward the light, up and to the left.
    /// </summary>
    private void DrawBall(UIBall ball, PixelBox box, float alpha)
    {
        var colour = ToRl(ball.Color, alpha);
        if (colour.A == 0 || box.ShortSide <= 0) return;
        var c = box.Centre;
        float r = box.ShortSide / 2;
        var texture = ball.Pattern is { IsDestroyed: false } p ? _scene.TextureFor(p) : null;
        if (texture is { } tex)
        {
            // The mode first: a change of mode starts a draw with the default texture.
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
            // Rings of cells, so the wrap bends smoothly toward the rim.
            for (int k = 0; k < BallRings; k++)
            {
                float t0 = k / (float)BallRings, t1 = (k + 1) / (float)BallRings;
                for (int i = 0; i < BallSegments; i++)
                {
                    float a0 = MathF.Tau * i / BallSegments, a1 = MathF.Tau * (i + 1) / BallSegments;
                    float c0 = MathF.Cos(a0), s0 = MathF.Sin(a0), c1 = MathF.Cos(a1), s1 = MathF.Sin(a1);
                    BallVertex(c, r, c0 * t0, s0 * t0);
                    BallVertex(c, r, c1 * t1, s1 * t1);
                    BallVertex(c, r, c0 * t1, s0 * t1);
                    BallVertex(c, r, c0 * t0, s0 * t0);
                    BallVertex(c, r, c1 * t0, s1 * t0);
                    BallVertex(c, r, c1 * t1, s1 * t1);
                }
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        else Raylib.DrawCircleSector(c, r, 0, 360, BallSegments, colour);
        byte a = colour.A;
        Raylib.DrawRing(c, r * 0.72f, r, 0, 360, BallSegments, new RlColor((byte)0, (byte)0, (byte)0, (byte)(a * 0.10f)));
        Raylib.DrawRing(c, r * 0.88f, r, 0, 360, BallSegments, new RlColor((byte)0, (byte)0, (byte)0, (byte)(a * 0.16f)));
        Raylib.DrawCircleGradient((int)(c.X - r * 0.32f), (int)(c.Y - r * 0.34f), r * 0.42f, new RlColor((byte)255, (byte)255, (byte)255, (byte)(a * 0.55f)), new RlColor((byte)255, (byte)255, (byte)255, (byte)0));
    }

    // A point at (x, y) on the unit disc, textured as the front of a sphere: longitude and latitude from the point.
    private static void BallVertex(Vector2 c, float r, float x, float y)
    {
        float u = 0.5f + MathF.Asin(Math.Clamp(x, -1, 1)) / MathF.PI * 0.5f;
        float v = 0.5f + MathF.Asin(Math.Clamp(y, -1, 1)) / MathF.PI;
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(c.X + x * r, c.Y + y * r);
    }

    // ---- text -----------------------------------------------------------------------------

    private void DrawText(UIText text, PixelBox box, float unit, float alpha)
    {
        var colour = ToRl(text.Color, alpha);
        if (colour.A == 0) return;
        var entry = Entry(text);
        if (entry.Lines == 0) return;
        float size = text.FontSize * unit;
        if (size < 1f) return;

        var font = FaceOf(text);
        float spacing = SpacingOf(text) * size;
        if ((text.Shadow || text.Outline) && DrawLayered(text, entry, font, box, size, spacing, colour)) return;
        DrawCopies(text, entry, font, box, size, spacing, colour);
    }

    private static void DrawCopies(UIText text, TextEntry entry, Font font, PixelBox box, float size, float spacing, RlColor colour)
    {
        if (text.Shadow)
        {
            // Two faint copies, the farther one fainter: a soft edge without a blur pass.
            float a = colour.A / 255f;
            float offset = size * UiMath.ShadowOffset;
            DrawLines(entry, font, box, text.Align, size, spacing, new Vector2(offset * 1.6f), new RlColor((byte)0, (byte)0, (byte)0, EngineColor.ToByte(0.16f * a)));
            DrawLines(entry, font, box, text.Align, size, spacing, new Vector2(offset), new RlColor((byte)0, (byte)0, (byte)0, EngineColor.ToByte(0.32f * a)));
        }
        if (text.Outline)
        {
            // Eight copies around the glyph in the outline ink: a dark edge that holds on any sky.
            var ink = UILook.OutlineColor;
            var edge = new RlColor(EngineColor.ToByte(ink.R), EngineColor.ToByte(ink.G), EngineColor.ToByte(ink.B), EngineColor.ToByte(ink.A * colour.A / 255f));
            float w = MathF.Max(1.25f, size * UILook.OutlineWidth);
            for (int k = 0; k < 8; k++)
            {
                float angle = k * MathF.PI / 4;
                DrawLines(entry, font, box, text.Align, size, spacing, new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * w, edge);
            }
        }
        DrawLines(entry, font, box, text.Align, size, spacing, Vector2.Zero, colour);
    }

    private bool DrawLayered(UIText text, TextEntry entry, Font font, PixelBox box, float size, float spacing, RlColor colour)
    {
        // The block's pixels, with room for the outline, the shadow and glyphs that reach past their advance.
        float left = float.MaxValue, right = float.MinValue;
        for (int i = 0; i < entry.Lines; i++)
        {
            float x = UiMath.LineX(box, entry.Widths[i] * size, text.Align);
            left = MathF.Min(left, x);
            right = MathF.Max(right, x + entry.Widths[i] * size);
        }
        float top = UiMath.BlockTop(box, entry.Lines, size);
        float margin = MathF.Max(1.25f, size * UILook.OutlineWidth) + size * UiMath.ShadowOffset * 1.6f + size * 0.3f + 2f;
        int ox = (int)MathF.Floor(left - margin), oy = (int)MathF.Floor(top - margin);
        int w = (int)MathF.Ceiling(right + margin) - ox, h = (int)MathF.Ceiling(top + entry.Lines * size + margin) - oy;
        if (w <= 0 || h <= 0 || w > 4096 || h > 4096) return false;

        if (!_layers.TryGetValue(text, out var layer))
        {
            layer = new TextLayer();
            _layers.Add(text, layer);
        }
        // Whole-pixel moves keep the picture: the copies are placed relative to the layer's corner.
        var local = new PixelBox(box.X - ox, box.Y - oy, box.Width, box.Height);
        var key = (entry.Generation, font.Texture.Id, size, spacing, (uint)(colour.R | colour.G << 8 | colour.B << 16 | colour.A << 24), text.Align, local.X, local.Y, local.Width, local.Height, w, h);
        if (!key.Equals(layer.Key))
        {
            if (layer.Target.Id == 0 || layer.Target.Texture.Width < w || layer.Target.Texture.Height < h)
            {
                if (layer.Target.Id != 0) _scene.UnloadLayer(layer.Target);
                layer.Target = _scene.LoadLayer(w, h);
                if (layer.Target.Id == 0 || !Raylib.IsRenderTextureValid(layer.Target))
                {
                    layer.Target = default;
                    _layers.Remove(text);
                    return false;
                }
            }
            layer.Key = key;
            TextRedraws++;
            Raylib.BeginTextureMode(layer.Target);
            Raylib.ClearBackground(RlColor.Blank);
            // Colour blended as on the window, coverage added up: the picture then lays over the
            // window premultiplied as the copies would have landed on it one by one.
            Rlgl.SetBlendFactorsSeparate(BlendSrcAlpha, BlendOneMinusSrcAlpha, BlendOne, BlendOneMinusSrcAlpha, BlendAdd, BlendAdd);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            DrawCopies(text, entry, font, local, size, spacing, colour);
            Raylib.EndBlendMode();
            _scene.EndLayer();
        }
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        var t = layer.Target.Texture;
        Raylib.DrawTextureRec(t, new Rectangle(0, t.Height - h, w, -h), new Vector2(ox, oy), RlColor.White);
        Raylib.EndBlendMode();
        return true;
    }

    // GL's blend factors and equation, as rlgl passes them through.
    private const int BlendOne = 1, BlendSrcAlpha = 0x0302, BlendOneMinusSrcAlpha = 0x0303, BlendAdd = 0x8006;

    private Font FaceOf(UIText text) => text.Display ? _fonts.Display : text.Bold ? _fonts.Bold : _fonts.Regular;

    private float SpacingOf(UIText text) => text.Bold || text.Display ? _fonts.BoldSpacing : _fonts.RegularSpacing;

    private static void DrawLines(TextEntry entry, Font font, PixelBox box, TextAlign align, float size, float spacing, Vector2 offset, RlColor colour)
    {
        float top = UiMath.BlockTop(box, entry.Lines, size) + offset.Y;
        fixed (byte* bytes = entry.Utf8)
        {
            for (int i = 0; i < entry.Lines; i++)
            {
                float x = UiMath.LineX(box, entry.Widths[i] * size, align) + offset.X;
                // Whole pixels keep the glyph edges as sharp as the atlas allows.
                var at = new Vector2(MathF.Round(x), MathF.Round(top + i * size));
                Raylib.DrawTextEx(font, (sbyte*)(bytes + entry.Starts[i]), at, size, spacing, colour);
            }
        }
    }

    /// <summary>The encoded lines of a text, redone only when its characters or face change.</summary>
    private TextEntry Entry(UIText text)
    {
        if (!_texts.TryGetValue(text, out var entry))
        {
            entry = new TextEntry();
            _texts.Add(text, entry);
        }
        var source = text.Chars;
        var face = FaceOf(text);
        if (entry.Generation != 0 && source.SequenceEqual(entry.Shown.AsSpan(0, entry.ShownLength)) && entry.Face.Texture.Id == face.Texture.Id) return entry;
        if (entry.Shown.Length < source.Length) entry.Shown = new char[Math.Max(source.Length, entry.Shown.Length * 2)];
        source.CopyTo(entry.Shown);
        entry.ShownLength = source.Length;
        entry.Generation++;
        entry.Face = face;
        Encode(entry, source, face, SpacingOf(text));
        return entry;
    }

    private static void Encode(TextEntry entry, ReadOnlySpan<char> source, Font font, float spacingShare)
    {
        // Trailing line breaks (a log's last newline) would only push the block off centre.
        int length = source.Length;
        while (length > 0 && (source[length - 1] == '\n' || source[length - 1] == '\r')) length--;

        int lines = 0;
        if (length > 0)
        {
            lines = 1;
            for (int i = 0; i < length; i++) if (source[i] == '\n') lines++;
        }
        int bytes = Encoding.UTF8.GetByteCount(source[..length]) + lines;
        if (entry.Utf8.Length < bytes) entry.Utf8 = new byte[Math.Max(bytes, entry.Utf8.Length * 2)];
        if (entry.Starts.Length < lines)
        {
            entry.Starts = new int[Math.Max(lines, entry.Starts.Length * 2)];
            entry.Widths = new float[entry.Starts.Length];
        }

        int at = 0, lineStart = 0, line = 0;
        for (int i = 0; i <= length && lines > 0; i++)
        {
            if (i < length && source[i] != '\n') continue;
            int end = i;
            if (end > lineStart && source[end - 1] == '\r') end--;
            entry.Starts[line] = at;
            at += Encoding.UTF8.GetBytes(source[lineStart..end], entry.Utf8.AsSpan(at));
            entry.Utf8[at++] = 0;
            line++;
            lineStart = i + 1;
        }
        entry.Lines = lines;

        // Widths scale with the size when the spacing does too: measure once at the atlas size.
        float baseSize = Math.Max(font.BaseSize, 1);
        fixed (byte* p = entry.Utf8)
        {
            for (int i = 0; i < lines; i++)
                entry.Widths[i] = Raylib.MeasureTextEx(font, (sbyte*)(p + entry.Starts[i]), baseSize, spacingShare * baseSize).X / baseSize;
        }
    }

    private void EvictDestroyed()
    {
        _evict.Clear();
        foreach (var text in _texts.Keys)
            if (text.IsDestroyed) _evict.Add(text);
        foreach (var text in _evict)
        {
            _texts.Remove(text);
            if (_layers.Remove(text, out var layer) && layer.Target.Id != 0) _scene.UnloadLayer(layer.Target);
        }
        _evict.Clear();
    }

    // ---- helpers --------------------------------------------------------------------------

    private static Rectangle Rect(PixelBox b) => new(b.X, b.Y, b.Width, b.Height);

    private static RlColor ToRl(EngineColor c, float alpha) =>
        new(EngineColor.ToByte(c.R), EngineColor.ToByte(c.G), EngineColor.ToByte(c.B), EngineColor.ToByte(c.A * alpha));

    public void Dispose()
    {
        foreach (var layer in _layers.Values)
            if (layer.Target.Id != 0) Raylib.UnloadRenderTexture(layer.Target);
        _layers.Clear();
        _fonts.Dispose();
    }
}
