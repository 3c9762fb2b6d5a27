/*
 * Turns float samples into a complete WAV file in memory, clipping and rounding each through
 * ToPcm16, and saves it in one go.
 */
using System.Text;

namespace BrickDuel.Desktop.Sounds;

/// <summary>Plain 16-bit PCM mono WAV files.</summary>
public static class WavWriter
{
    public const int SampleRate = 44100;

    /// <summary>Samples in −1…1; anything outside is clipped rather than wrapped.</summary>
    public static byte[] Encode(ReadOnlySpan<float> samples, int sampleRate = SampleRate)
    {
        int dataBytes = samples.Length * 2;
        using var ms = new MemoryStream(44 + dataBytes);
        using (var w = new BinaryWriter(ms, Encoding.ASCII, leaveOpen: true))
        {
            w.Write(Encoding.ASCII.GetBytes("RIFF"));
            // Counts everything after the first 8 bytes: 1000 samples give 2000 data bytes, 2036
            // here and a 2044-byte file. The written types matter, as int and short set the field
            // widths.
            w.Write(36 + dataBytes);
            w.Write(Encoding.ASCII.GetBytes("WAVE"));
            w.Write(Encoding.ASCII.GetBytes("fmt "));
            w.Write(16);                 // fmt chunk size
            w.Write((short)1);           // PCM
            w.Write((short)1);           // mono
            w.Write(sampleRate);
            w.Write(sampleRate * 2);     // byte rate
            w.Write((short)2);           // block align
            w.Write((short)16);          // bits per sample
            w.Write(Encoding.ASCII.GetBytes("data"));
            w.Write(dataBytes);
            foreach (var s in samples) w.Write(ToPcm16(s));
        }
        return ms.ToArray();
    }

    public static short ToPcm16(float s)
    {
        // Must come before the clamp, which lets NaN through to the cast.
        if (float.IsNaN(s)) return 0;
        float c = Math.Clamp(s, -1f, 1f);
        // Scaling by 32767 keeps both sides even: −1 becomes −32767, and −32768 is never produced.
        return (short)MathF.Round(c * 32767f);
    }

    public static void Write(string path, ReadOnlySpan<float> samples, int sampleRate = SampleRate)
    {
        // The full path gives a bare file name a folder too, the current one.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, Encode(samples, sampleRate));
    }
}
