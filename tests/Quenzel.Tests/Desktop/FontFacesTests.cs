/*
 * Checks the font faces that are read and rasterised on the processor alone, without a window. One
 * test walks through the glyphs of the three bundled faces and compares each with its place in the
 * atlas; the other feeds in files that are no fonts. Faces hold native memory, so each test also
 * frees what it read.
 */
using Quenzel.Desktop;
using Raylib_cs;

namespace Quenzel.Tests.Desktop;

/// <summary>The faces read and rasterised off the window's thread, before any GL exists.</summary>
public class FontFacesTests
{
    [Fact]
    public void TheBundledFacesAreRasterisedWithEveryGlyphCutFromItsAtlas()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        using var faces = Fonts.Faces.Read();
        foreach (var face in new[] { faces.Bold, faces.Regular, faces.Display })
        {
            Assert.True(face.Present);
            // 95 printable ASCII characters plus 19 symbols make 114.
            Assert.Equal(114, face.Count); // printable ASCII and the 19 symbols
            var atlas = face.Atlas;
            Assert.Equal(PixelFormat.UncompressedGrayAlpha, atlas.Format);
            int inked = 0;
            for (int i = 0; i < face.Count; i++)
            {
                var glyph = face.Glyph(i);
                var rec = face.Place(i);
                // The whole rectangle must lie inside the atlas, hence the upper bounds reduced by
                // its own size.
                Assert.InRange(rec.X, 0, atlas.Width - rec.Width);
                Assert.InRange(rec.Y, 0, atlas.Height - rec.Height);
                // The glyph's own picture is its place in the atlas, as raylib's loaded faces have it.
                Assert.Equal(((int)rec.Width, (int)rec.Height, PixelFormat.UncompressedGrayAlpha), (glyph.Image.Width, glyph.Image.Height, glyph.Image.Format));
                if (glyph.Value == 'A')
                {
                    Assert.True(glyph.AdvanceX > 0);
                    // Probes the middle of the letter at three quarters of its height and, failing
                    // that, a point near the foot of its left leg. Ink at either one shows that
                    // the rectangle really covers a drawn letter.
                    var ink = Raylib.GetImageColor(atlas, (int)(rec.X + rec.Width / 2), (int)(rec.Y + rec.Height * 0.75f));
                    Assert.True(ink.A > 0 || Raylib.GetImageColor(atlas, (int)(rec.X + rec.Width * 0.2f), (int)(rec.Y + rec.Height * 0.9f)).A > 0);
                    inked++;
                }
            }
            // Exactly one 'A' per face was found, so the ink check can't have been skipped.
            Assert.Equal(1, inked);
        }
        // Freeing twice frees nothing twice.
        faces.Dispose();
        // The using declaration disposes the faces once more at the end of the method, which is
        // the second freeing.
        Assert.False(faces.Bold.Present);
    }

    /// <summary>
    /// Null content means that the file is not created at all, as opposed to one that exists with
    /// no bytes.
    /// </summary>
    public static TheoryData<string, byte[]?> NotFaces => new()
    {
        { "missing.ttf", null },
        { "empty.ttf", [] },
        { "text.ttf", "not a font at all, just words"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(NotFaces))]
    public void AFileThatIsNoFaceGivesNoFaceAndNoCrash(string name, byte[]? content)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        string folder = Path.Combine(Path.GetTempPath(), $"quenzel-faces-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        try
        {
            string path = Path.Combine(folder, name);
            if (content != null) File.WriteAllBytes(path, content);
            var face = Fonts.Face.Read(path);
            Assert.False(face.Present);
            // Freeing a face that was never loaded must be harmless too, so callers need not check
            // Present first.
            face.Free();
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
