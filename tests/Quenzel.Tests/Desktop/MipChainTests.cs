/*
 * Checks EffectsRenderer.MipChain, which takes a square RGBA image and returns its levels in one
 * array, largest first, with their count. One test recomputes each level of a 4x4 image, one
 * follows a soft disc down to a single texel, and one passes sizes and lengths that must throw.
 */
using Quenzel.Desktop;

namespace Quenzel.Tests.Desktop;

/// <summary>The particle disc's smaller sizes, made in code instead of by the GL.</summary>
public class MipChainTests
{
    [Fact]
    public void EachLevelIsTheRoundedMeanOfTheFourTexelsBelowItLaidEndToEnd()
    {
        // 4x4, each channel different, each quadrant different, and rows unlike columns: a wrong
        // row stride, channel offset or level offset gives other numbers.
        var rgba = new byte[4 * 4 * 4];
        // Row 3 of channel 3 starts at 120 + 150 = 270, which the cast wraps to 14; expected
        // values are read back from this array, so they include the wrap.
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                for (int c = 0; c < 4; c++)
                    rgba[(y * 4 + x) * 4 + c] = (byte)(y * 40 + x * 7 + c * 50 + (x == 3 && y == 0 ? 1 : 0));

        var chain = EffectsRenderer.MipChain(rgba, 4, out int levels);

        Assert.Equal(3, levels);
        Assert.Equal(64 + 16 + 4, chain.Length);
        Assert.Equal(rgba, chain[..64]);
        // Adding 2 before dividing rounds to nearest: the top right texels 14, 22, 54 and 61 of
        // channel 0 sum to 151 and give 38, where truncation gives 37.
        byte Mean(int a, int b, int c, int d) => (byte)((a + b + c + d + 2) / 4);
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 2; x++)
                for (int c = 0; c < 4; c++)
                {
                    int At(int xx, int yy) => rgba[(yy * 4 + xx) * 4 + c];
                    byte expected = Mean(At(2 * x, 2 * y), At(2 * x + 1, 2 * y), At(2 * x, 2 * y + 1), At(2 * x + 1, 2 * y + 1));
                    Assert.Equal(expected, chain[64 + (y * 2 + x) * 4 + c]);
                }
        // The 1x1 level starts at 64 + 16 = 80 and averages the already rounded 2x2 level, not the
        // base image.
        for (int c = 0; c < 4; c++)
            Assert.Equal(Mean(chain[64 + c], chain[68 + c], chain[72 + c], chain[76 + c]), chain[80 + c]);
    }

    [Fact]
    public void TheDiscsSmallestLevelKeepsItsWhiteAndAboutItsMeanCover()
    {
        const int size = 64;
        var rgba = new byte[size * size * 4];
        double cover = 0;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1, d2 = dx * dx + dy * dy;
                byte a = (byte)MathF.Round(255 * (d2 >= 1 ? 0 : (1 - d2) * (1 - d2)));
                int i = (y * size + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = a;
                cover += a;
            }

        var chain = EffectsRenderer.MipChain(rgba, size, out int levels);

        Assert.Equal(7, levels); // 64, 32, 16, 8, 4, 2, 1
        var last = chain[^4..];
        Assert.Equal([255, 255, 255], last[..3]);
        // Rounding at each of six levels moves the mean by at most a few steps.
        Assert.InRange(last[3], cover / (size * size) - 3, cover / (size * size) + 3);
    }

    [Theory]
    [InlineData(3, 36)]
    [InlineData(0, 0)]
    [InlineData(4, 60)]
    public void ASideThatIsNoPowerOfTwoOrPixelsOfAnotherSizeAreRefused(int size, int bytes)
    {
        // 36 bytes match a side of 3, so that row fails on the side alone; a side of 4 needs 64
        // bytes, so 60 fails on length.
        Assert.ThrowsAny<ArgumentException>(() => EffectsRenderer.MipChain(new byte[bytes], size, out _));
    }
}
