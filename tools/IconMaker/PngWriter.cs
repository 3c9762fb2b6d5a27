/*
 * Encodes raw pixels into a complete PNG in memory. Encode filters each row against the one above,
 * compresses the result and hands the pieces to Chunk, which adds the length and checksum around
 * each.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using BrickDuel.Game;

namespace BrickDuel.Tools.IconMaker;

/// <summary>Writes 8-bit RGBA pictures as PNG: one header, one deflated data chunk, the end chunk.</summary>
public static class PngWriter
{
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        using var raw = new MemoryStream();
        int stride = width * 4;
        var prev = new byte[stride];
        var line = new byte[stride + 1];
        for (int y = 0; y < height; y++)
        {
            // "up" filter: rows of flat colour shrink to runs of zeros
            line[0] = 2;
            // The cast wraps modulo 256: 10 below 250 is stored as 16, and a decoder gets 250 + 16
            // = 266, again 10. The first row is filtered against zeros.
            for (int i = 0; i < stride; i++) line[i + 1] = (byte)(rgba[y * stride + i] - prev[i]);
            raw.Write(line);
            Array.Copy(rgba, y * stride, prev, 0, stride);
        }
        using var packed = new MemoryStream();
        // Disposing the ZLibStream writes its last block and checksum, so it must happen before
        // packed is read.
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) raw.WriteTo(z);

        using var png = new MemoryStream();
        png.Write(PngCheck.Signature);
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        header[8] = 8;   // bits per channel
        header[9] = 6;   // RGBA
        Chunk(png, "IHDR"u8, header);
        Chunk(png, "IDAT"u8, packed.ToArray());
        Chunk(png, "IEND"u8, Array.Empty<byte>());
        return png.ToArray();
    }

    private static void Chunk(Stream s, ReadOnlySpan<byte> type, byte[] data)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(n, (uint)data.Length);
        s.Write(n);
        var typed = new byte[4 + data.Length];
        type.CopyTo(typed);
        data.CopyTo(typed, 4);
        s.Write(typed);
        // The checksum covers type and data, whereas the length written above counts the data
        // alone.
        BinaryPrimitives.WriteUInt32BigEndian(n, PngCheck.Crc32(typed));
        s.Write(n);
    }
}
