/*
 * Checks PictureCheck.Analyse, which judges from raw RGBA pixels whether a frame looks like a real
 * picture. Each test paints a synthetic image through the Picture helper and reads back the
 * distinct colour count, the share of the dominant colour or the verdict. In equal bands the
 * verdict turns between five and six colours, while specks and close shades must not raise the
 * count.
 */
using Quenzel.Desktop;

namespace Quenzel.Tests.Desktop;

public class PictureCheckTests
{
    /// <summary>
    /// A width of 120 divides evenly by each band count used (1, 2, 5, 6 and 8), so the bands of a
    /// picture are equally wide.
    /// </summary>
    private const int W = 120, H = 100;

    private static byte[] Picture(Func<int, int, (byte R, byte G, byte B)> colourAt)
    {
        var rgba = new byte[W * H * 4];
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                var (r, g, b) = colourAt(x, y);
                int i = (y * W + x) * 4;
                rgba[i] = r; rgba[i + 1] = g; rgba[i + 2] = b; rgba[i + 3] = 255;
            }
        return rgba;
    }

    private static readonly (byte, byte, byte)[] Palette =
        [(230, 57, 80), (255, 180, 0), (0, 166, 153), (61, 123, 255), (142, 92, 247), (244, 241, 238), (20, 20, 30), (120, 200, 90)];

    public static TheoryData<string, int, bool> Cases => new()
    {
        // name, colours used (in vertical bands), expected verdict
        { "black frame", 1, false },
        { "two halves", 2, false },
        { "five bands", 5, false },
        { "six bands", 6, true },
        { "eight bands", 8, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void BandsOfColourPassOnlyWhenThereAreEnough(string name, int colours, bool real)
    {
        // Integer division picks the band: with 6 colours, x = 19 gives 114 / 120 = 0, x = 20
        // gives 1 and x = 119 gives 5, so the index stays below the colour count.
        var figures = PictureCheck.Analyse(Picture((x, _) => Palette[x * colours / W]), W, H);
        Assert.Equal(colours, figures.DistinctColours);
        Assert.True(real == figures.LooksReal, $"{name}: {figures}");
    }

    [Fact]
    public void SpecksOnAFlatPictureDoNotMakeItReal()
    {
        // A few stray pixels in many colours, as a failed frame with driver noise might have.
        var figures = PictureCheck.Analyse(Picture((x, y) => y == 0 && x < Palette.Length ? Palette[x] : ((byte)40, (byte)40, (byte)40)), W, H);
        // The specks are 8 of 12,000 pixels, so the grey holds about 99.93% of the picture.
        Assert.Equal(1, figures.DistinctColours);
        Assert.False(figures.LooksReal);
        Assert.True(figures.DominantShare > 0.99);
    }

    [Fact]
    public void NeighbouringShadesOfAGradientCountAsFewColours()
    {
        // 100 rows of a smooth grey ramp over 32 levels: the quantiser sees it as one or two colours.
        var figures = PictureCheck.Analyse(Picture((_, y) => ((byte)(64 + y * 32 / H), (byte)(64 + y * 32 / H), (byte)(64 + y * 32 / H))), W, H);
        // The ramp runs from 64 in row 0 to 95 in row 99, so counting exact values would give 32
        // colours.
        Assert.InRange(figures.DistinctColours, 1, 2);
        Assert.False(figures.LooksReal);
    }

    [Fact]
    public void ShortPixelDataIsRefused() =>
        Assert.Throws<ArgumentException>(() => PictureCheck.Analyse(new byte[10], W, H));
}
