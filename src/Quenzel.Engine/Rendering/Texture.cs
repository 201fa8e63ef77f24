/*
 * Pairs a pixel array with its size, checked once on construction.
 */
namespace Quenzel.Engine.Rendering;

/// <summary>A picture made in code: RGBA8 pixels, row 0 at the top.</summary>
public sealed class Texture : Asset
{
    public Texture(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        ArgumentNullException.ThrowIfNull(rgba);
        // Four bytes a pixel: a 2 by 3 picture needs exactly 24.
        if (rgba.Length != width * height * 4) throw new ArgumentException($"expected {width * height * 4} bytes", nameof(rgba));
        // The array is kept, not copied, so later writes to it show here.
        Width = width; Height = height; Pixels = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
}
