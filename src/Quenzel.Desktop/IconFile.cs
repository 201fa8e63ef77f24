/*
 * Encodes a texture's RGBA bytes as a PNG held in memory, and can wrap that PNG in a single-image
 * icon. Ico calls Png and puts a 22-byte header before the result. Png packs the rows with zlib
 * and emits the signature and three chunks in order, each framed by Chunk with a checksum from
 * Crc32. Nothing is shared between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Quenzel.Engine.Rendering;

namespace Quenzel.Desktop;

/// <summary>Writes pictures as PNG, and PNGs as a Windows icon file.</summary>
public static class IconFile
{
    /// <summary>An icon file holding one PNG picture (Windows reads PNG icons from Vista on).</summary>
    public static byte[] Ico(Texture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (picture.Width > 256 || picture.Height > 256) throw new ArgumentException("an icon is at most 256 pixels square", nameof(picture));
        var png = Png(picture);
        // The 6-byte directory and one 16-byte entry put the PNG at offset 22; bytes not written
        // below stay zero, as reserved fields must.
        var ico = new byte[6 + 16 + png.Length];
        var span = ico.AsSpan();
        BinaryPrimitives.WriteUInt16LittleEndian(span[2..], 1); // type: icon
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], 1); // one image
        span[6] = (byte)(picture.Width % 256); // 0 means 256
        span[7] = (byte)(picture.Height % 256);
        BinaryPrimitives.WriteUInt16LittleEndian(span[10..], 1); // colour planes
        BinaryPrimitives.WriteUInt16LittleEndian(span[12..], 32); // bits per pixel
        BinaryPrimitives.WriteUInt32LittleEndian(span[14..], (uint)png.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(span[18..], 22);
        png.CopyTo(span[22..]);
        return ico;
    }

    /// <summary>An RGBA picture as a PNG file.</summary>
    public static byte[] Png(Texture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        // Each row starts with a filter byte, left 0 for no filtering. A 2x2 picture takes 2 * 9 =
        // 18 bytes, with row 1's pixels starting at 10.
        var raw = new byte[picture.Height * (picture.Width * 4 + 1)];
        for (int y = 0; y < picture.Height; y++)
            picture.Pixels.AsSpan(y * picture.Width * 4, picture.Width * 4).CopyTo(raw.AsSpan(y * (picture.Width * 4 + 1) + 1));
        using var packed = new MemoryStream();
        // Disposing the compressor writes its final block and checksum, so this must end before
        // packed is read; leaveOpen keeps packed usable.
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);

        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 to 12 stay zero: deflate, standard filtering, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)picture.Width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)picture.Height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", packed.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    private static void Chunk(Stream into, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)data.Length);
        into.Write(word);
        // Type and data are joined because the checksum covers both, but not the length.
        var typed = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) typed[i] = (byte)type[i];
        data.CopyTo(typed, 4);
        into.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        into.Write(word);
    }

    /// <summary>
    /// Bitwise CRC-32, lowest bit first, with the register inverted at start and end as PNG
    /// requires.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}
