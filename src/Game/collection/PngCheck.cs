/*
 * Walks the chunks of an in-memory PNG once, checking checksums, keeping the header fields and
 * joining the IDAT bodies, then inflates the joined data just to count its bytes. The first failed
 * check returns, so the order of checks decides which reason the caller sees. Pixel values are not
 * examined.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace BrickDuel.Game;

/// <summary>
/// Tells whether a file is a PNG that decodes: signature, chunk checksums, a sane header and image data
/// that inflates to the size the header promises. The renderer would otherwise fail on it silently.
/// </summary>
public static class PngCheck
{
    public static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    private const int MaxSide = 8192;

    /// <summary>Null when the file decodes, else the reason.</summary>
    public static string? Problem(byte[] file)
    {
        if (file.Length < Signature.Length || !file.AsSpan(0, Signature.Length).SequenceEqual(Signature)) return "not a PNG file";
        int at = Signature.Length;
        int width = 0, height = 0, bitDepth = 0, colourType = 0, interlace = 0;
        bool header = false, end = false;
        using var data = new MemoryStream();
        // Twelve bytes is the smallest chunk: length, type and checksum, four each, around an
        // empty body.
        while (at + 12 <= file.Length)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at));
            // Must come before the casts and slices below, which rely on the length fitting inside
            // the file.
            if (length > file.Length - at - 12) return "a chunk runs past the end of the file";
            var type = file.AsSpan(at + 4, 4);
            var body = file.AsSpan(at + 8, (int)length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at + 8 + (int)length));
            if (Crc32(file.AsSpan(at + 4, 4 + (int)length)) != crc) return $"chunk {System.Text.Encoding.ASCII.GetString(type)} fails its checksum";
            if (type.SequenceEqual("IHDR"u8))
            {
                if (length != 13) return "bad header";
                // Clamped so that a huge unsigned value can't turn negative in the cast; the size
                // check below then rejects it.
                width = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(body), int.MaxValue);
                height = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(body[4..]), int.MaxValue);
                bitDepth = body[8]; colourType = body[9]; interlace = body[12];
                header = true;
            }
            else if (type.SequenceEqual("IDAT"u8)) data.Write(body);
            else if (type.SequenceEqual("IEND"u8)) { end = true; break; }
            at += 12 + (int)length;
        }
        if (!header) return "no header";
        if (!end) return "the file is cut short";
        if (width < 1 || height < 1 || width > MaxSide || height > MaxSide) return $"unusable size {width}×{height}";
        int channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0 || bitDepth is not (1 or 2 or 4 or 8 or 16)) return "unknown pixel format";
        // Rounds up to whole bytes: 10 one-bit grey pixels give (10 + 7) / 8 = 2.
        long rowBytes = ((long)width * channels * bitDepth + 7) / 8;
        // Each row is preceded by one filter byte, so 4 such rows expect 4 * 3 = 12. Interlaced
        // images get -1, which turns the size comparisons off.
        long expected = interlace == 0 ? height * (rowBytes + 1) : -1;
        try
        {
            // Writing left the position at the end; without the rewind nothing would be inflated.
            data.Position = 0;
            using var z = new ZLibStream(data, CompressionMode.Decompress);
            var buffer = new byte[16384];
            long total = 0;
            int n;
            while ((n = z.Read(buffer, 0, buffer.Length)) > 0)
            {
                total += n;
                // Checked inside the loop, so inflating stops soon after the expected size is
                // passed.
                if (expected >= 0 && total > expected) return "more image data than the header says";
            }
            if (expected >= 0 && total < expected) return "image data cut short";
            // Only interlaced images get here with zero bytes, as otherwise at least 2 are
            // expected.
            if (total == 0) return "no image data";
        }
        catch (InvalidDataException) { return "image data does not inflate"; }
        return null;
    }

    /// <summary>The CRC-32 PNG chunks carry (over type and data).</summary>
    public static uint Crc32(ReadOnlySpan<byte> bytes) => System.IO.Hashing.Crc32.HashToUInt32(bytes);
}
