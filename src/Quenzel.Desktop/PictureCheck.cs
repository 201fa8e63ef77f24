namespace Quenzel.Desktop;

public static class PictureCheck
{
    /// <summary>Bits kept per channel: neighbouring shades of a gradient fall together, different surfaces do not.</summary>
    public const int BitsPerChannel = 3;

    /// <summary>A colour counts once it covers this share of the pixels: stray edge pixels do not make a picture.</summary>
    public const double MinimumShare = 0.001;

    /// <summary>Analyses RGBA8 pixels, row after row.</summary>
    public static PictureFigures Analyse(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0) return new PictureFigures(Math.Max(width, 0), Math.Max(height, 0), 0, 1, 0);
        long pixels = (long)width * height;
        if (rgba.Length < pixels * 4) throw new ArgumentException($"expected {pixels * 4} bytes, got {rgba.Length}", nameof(rgba));

        const int shift = 8 - BitsPerChannel;
        var bins = new int[1 << (3 * BitsPerChannel)];
        double luminance = 0;
        for (long p = 0; p < pixels; p++)
        {
            int i = (int)(p * 4);
            byte r = rgba[i], g = rgba[i + 1], b = rgba[i + 2];
            bins[((r >> shift) << (2 * BitsPerChannel)) | ((g >> shift) << BitsPerChannel) | (b >> shift)]++;
            luminance += 0.2126 * r + 0.7152 * g + 0.0722 * b;
        }
        long threshold = Math.Max(1, (long)Math.Ceiling(pixels * MinimumShare));
        int distinct = 0, largest = 0;
        foreach (int n in bins)
        {
            if (n >= threshold) distinct++;
            largest = Math.Max(largest, n);
        }
        return new PictureFigures(width, height, distinct, (double)largest / pixels, luminance / pixels / 255.0);
    }
}
