/*
 * Checks the painted application icon: that the icon file in the source tree matches what the
 * painter produces, and that the picture and its PNG encoding are sound. IconArt.Paint gives raw
 * pixels of four bytes each, and IconFile wraps them as ICO or PNG. With an environment variable
 * set, the first test rewrites the file in the source tree before comparing.
 */
using Quenzel.Desktop;
using Raylib_cs;

namespace Quenzel.Tests.Desktop;

public class IconTests
{
    private static string RepoFile(params string[] parts)
    {
        // Tests run from a build output folder, so this climbs until it meets the folder holding
        // the solution file. Reaching the root without finding it fails the assertion.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Quenzel.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine([dir!.FullName, .. parts]);
    }

    [Fact]
    public void TheExecutableIconIsThePaintedOne()
    {
        // The icon file is made by the painter; after changing the picture, refresh it with
        // QUENZEL_WRITE_ICON=1 dotnet test --filter TheExecutableIconIsThePaintedOne
        var expected = IconFile.Ico(IconArt.Paint(IconArt.FileSize));
        string path = RepoFile("src", "Quenzel.Desktop", "quenzel.ico");
        if (Environment.GetEnvironmentVariable("QUENZEL_WRITE_ICON") == "1") File.WriteAllBytes(path, expected);
        // Compared byte for byte, so any change in painting or encoding calls for a refreshed
        // file.
        Assert.Equal(expected, File.ReadAllBytes(path));
    }

    [Fact]
    public void ThePaintedIconIsARealPictureWithATransparentOutline()
    {
        var icon = IconArt.Paint(IconArt.FileSize);
        // Pixels are stored as red, green, blue, alpha; index 3 is the alpha of the top left one.
        Assert.Equal(0, icon.Pixels[3]); // the corner is outside the rounded square
        // Row times width plus column gives the pixel, and times 4 gives its first byte.
        int centre = (IconArt.FileSize / 2 * IconArt.FileSize + IconArt.FileSize / 2) * 4;
        Assert.Equal(255, icon.Pixels[centre + 3]);
        var colours = new HashSet<int>();
        // Reads a pixel's four bytes as one number, which is enough to tell colours apart whatever
        // the byte order.
        for (int i = 0; i < icon.Pixels.Length; i += 4) colours.Add(BitConverter.ToInt32(icon.Pixels, i));
        Assert.True(colours.Count >= 4, $"{colours.Count} colours");

        // The PNG inside decodes back to the same pixels.
        string file = Path.Combine(Path.GetTempPath(), $"quenzel-icon-{Guid.NewGuid():N}.png");
        File.WriteAllBytes(file, IconFile.Png(icon));
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        var image = Raylib.LoadImage(file);
        // The decoded image is in memory by now, so the file can go before any assertion has a
        // chance to fail.
        File.Delete(file);
        try
        {
            Assert.Equal(IconArt.FileSize, image.Width);
            Assert.Equal(IconArt.FileSize, image.Height);
            // Uneven steps of 17 and 13 sample the whole picture without comparing each pixel.
            for (int y = 0; y < IconArt.FileSize; y += 17)
                for (int x = 0; x < IconArt.FileSize; x += 13)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    int i = (y * IconArt.FileSize + x) * 4;
                    Assert.Equal((icon.Pixels[i], icon.Pixels[i + 1], icon.Pixels[i + 2], icon.Pixels[i + 3]), (c.R, c.G, c.B, c.A));
                }
        }
        finally { Raylib.UnloadImage(image); }
    }
}
