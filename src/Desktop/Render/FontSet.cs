using System.Diagnostics;
using System.Globalization;
using System.Text;
using BrickDuel.Engine;
using Raylib_cs;

namespace BrickDuel.Desktop.Render;

/// <summary>
/// The shipped sans-serif in regular and bold, rasterised large and filtered down so text stays
/// crisp from small labels to banners. Characters the shipped font lacks (a Hangul or Han name) are drawn
/// with a system font that has them, found through fontconfig; missing files fall back to Raylib's font.
/// </summary>
internal sealed class FontSet : IDisposable
{
    public const int BaseSize = 96;
    public const string RegularPath = "fonts/DejaVuSans.ttf", BoldPath = "fonts/DejaVuSans-Bold.ttf";

    private readonly List<Font> _owned = new();
    private readonly HashSet<int> _covered;
    private readonly Dictionary<int, Fallback?> _byCodepoint = new();
    private readonly Dictionary<string, Fallback> _byFile = new(StringComparer.Ordinal);
    private readonly HashSet<int> _loggedMissing = new();
    private readonly SystemFonts _system = SystemFonts.Query();
    private bool _toldProblem;
    public Font Regular { get; }
    public Font Bold { get; }

    /// <summary>A system font and the codepoints rasterised from it so far (grown and reloaded on demand).</summary>
    private sealed class Fallback
    {
        public required string File;
        public readonly SortedSet<int> Codepoints = new();
        public byte[]? Bytes;
        public Font Font;
        public bool Loaded;
        public bool Dirty;
    }

    public FontSet()
    {
        var codepoints = Codepoints();
        var regular = Load(RegularPath, codepoints);
        var bold = Load(BoldPath, codepoints);
        if (regular == null || bold == null)
        {
            Log.Warning($"font {(regular == null ? RegularPath : BoldPath)} missing under {Assets.Root}; using the built-in font");
        }
        var fallback = Raylib.GetFontDefault();
        Regular = regular ?? bold ?? fallback;
        Bold = bold ?? regular ?? fallback;
        _covered = new HashSet<int>(codepoints);
        if (regular == null && bold == null) _covered.RemoveWhere(c => c > 126);
    }

    private Font? Load(string relative, int[] codepoints)
    {
        var path = Assets.FullPath(relative);
        if (path == null || !File.Exists(path)) return null;
        var font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
        if (!Raylib.IsFontValid(font) || font.GlyphCount == 0) return null;
        Smooth(ref font);
        _owned.Add(font);
        return font;
    }

    private static void Smooth(ref Font font)
    {
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
    }

    /// <summary>Latin-1 and more of Latin, Greek and Cyrillic, plus the symbols the interface uses.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 0x250; c++) list.Add(c);             // Latin-1, Latin extended A and B
        for (int c = 0x370; c < 0x3FF; c++) list.Add(c);           // Greek
        for (int c = 0x400; c < 0x460; c++) list.Add(c);           // Cyrillic
        for (int c = 0x2010; c <= 0x2027; c++) list.Add(c);        // dashes, quotes, bullet, ellipsis
        for (int c = 0x2190; c <= 0x2195; c++) list.Add(c);        // arrows
        list.AddRange([0x20AC, 0x2122, 0x221E, 0x2605, 0x2606, 0x2665, 0x266A, 0x266B, 0x2713, 0x2715, 0x2716, 0x25B6, 0x25C0, 0x25CF, 0x25CB, 0x2699, 0x224B]);
        return list.ToArray();
    }

    /// <summary>
    /// Splits a line into runs of one font each: the shipped font where it has the glyph, else the
    /// system font found for that character (or the shipped one when none has it).
    /// </summary>
    public List<(Font Font, string Text)> Runs(string line, bool bold)
    {
        var main = bold ? Bold : Regular;
        var runs = new List<(Font, string)>();
        var sb = new StringBuilder();
        Fallback? current = null;
        bool first = true;
        var e = StringInfo.GetTextElementEnumerator(line);
        while (e.MoveNext())
        {
            var element = (string)e.Current;
            int cp = char.ConvertToUtf32(element, 0);
            var fb = _covered.Contains(cp) || cp < 32 ? null : FallbackFor(cp);
            if (!first && fb != current)
            {
                runs.Add((current == null ? main : FontOf(current), sb.ToString()));
                sb.Clear();
            }
            current = fb;
            first = false;
            sb.Append(element);
        }
        if (sb.Length > 0) runs.Add((current == null ? main : FontOf(current), sb.ToString()));
        return runs;
    }

    private Font FontOf(Fallback fb)
    {
        if (fb.Dirty || !fb.Loaded)
        {
            if (fb.Loaded) Raylib.UnloadFont(fb.Font);
            var cps = fb.Codepoints.ToArray();
            fb.Bytes ??= ReadSystemFont(fb.File);
            var font = fb.Bytes == null ? null : LoadSystemFont(fb.Bytes, cps);
            fb.Loaded = font != null;
            fb.Font = font ?? Regular;
            fb.Dirty = false;
        }
        return fb.Font;
    }

    private Fallback? FallbackFor(int cp)
    {
        if (_byCodepoint.TryGetValue(cp, out var known))
            return known;
        if (_system.Problem != null && !_toldProblem)
        {
            _toldProblem = true;
            Log.Warning(_system.Problem);
        }
        var file = _system.FileFor(cp);
        Fallback? fb = null;
        if (file != null)
        {
            if (!_byFile.TryGetValue(file, out fb)) _byFile[file] = fb = new Fallback { File = file };
            fb.Codepoints.Add(cp);
            // also the common characters, so a run of the fallback font spaces like the text around it
            for (int c = 32; c < 127; c++) fb.Codepoints.Add(c);
            fb.Dirty = true;
        }
        else if (_loggedMissing.Add(cp)) Log.Warning($"no installed font has U+{cp:X4}; it is drawn with the shipped font");
        _byCodepoint[cp] = fb;
        return fb;
    }

    /// <summary>A system .ttf/.otf, or the first face of a .ttc collection (Raylib reads only single fonts).</summary>
    private static byte[]? ReadSystemFont(string file)
    {
        try
        {
            var bytes = File.ReadAllBytes(file);
            if (bytes.Length > 4 && bytes[0] == 't' && bytes[1] == 't' && bytes[2] == 'c' && bytes[3] == 'f')
                bytes = TrueTypeCollection.FirstFace(bytes);
            if (bytes == null) Log.Warning($"system font {file}: no usable face in the collection");
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"system font {file} unreadable: {e.Message}");
            return null;
        }
    }

    private static Font? LoadSystemFont(byte[] bytes, int[] codepoints)
    {
        string ext = bytes.Length > 4 && bytes[0] == 'O' && bytes[1] == 'T' && bytes[2] == 'T' && bytes[3] == 'O' ? ".otf" : ".ttf";
        var font = Raylib.LoadFontFromMemory(ext, bytes, BaseSize, codepoints, codepoints.Length);
        if (!Raylib.IsFontValid(font) || font.GlyphCount == 0) return null;
        Smooth(ref font);
        return font;
    }

    public void Dispose()
    {
        foreach (var f in _owned) Raylib.UnloadFont(f);
        _owned.Clear();
        foreach (var fb in _byFile.Values) if (fb.Loaded) Raylib.UnloadFont(fb.Font);
        _byFile.Clear();
    }
}

/// <summary>
/// The installed fonts fontconfig would fall back to for sans-serif, best first, with the characters each has.
/// Asked once when a font set loads, so drawing a character the shipped font lacks never starts a process.
/// </summary>
public sealed class SystemFonts
{
    private readonly List<(string File, (int Lo, int Hi)[] Ranges)> _chain;

    /// <summary>Why there are no system fonts (fontconfig missing); told the first time one is needed.</summary>
    public string? Problem { get; }

    private SystemFonts(List<(string, (int, int)[])> chain, string? problem)
    {
        _chain = chain;
        Problem = problem;
    }

    /// <summary>One <c>fc-match -s</c>: the whole fallback chain of sans-serif with each font's charset.</summary>
    public static SystemFonts Query()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}\t%{charset}\n");
            psi.ArgumentList.Add("sans-serif");
            using var p = Process.Start(psi);
            if (p == null) return new SystemFonts(new(), null);
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return new SystemFonts(new(), null); }
            return Parse(output, File.Exists);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return new SystemFonts(new(), $"fontconfig (fc-match) not available ({e.Message}); characters the shipped font lacks show as boxes");
        }
    }

    /// <summary>Lines of "file TAB charset"; fonts Raylib cannot read (bitmap formats) or that are gone are left out.</summary>
    public static SystemFonts Parse(string output, Func<string, bool> exists)
    {
        var chain = new List<(string, (int, int)[])>();
        foreach (var line in output.Split('\n'))
        {
            int tab = line.IndexOf('\t');
            if (tab <= 0) continue;
            var file = line[..tab].Trim();
            var ext = Path.GetExtension(file).ToLowerInvariant();
            if (ext is not (".ttf" or ".otf" or ".ttc") || !exists(file)) continue;
            chain.Add((file, Ranges(line[(tab + 1)..])));
        }
        return new SystemFonts(chain, null);
    }

    /// <summary>The first font of the chain that has the character, or null.</summary>
    public string? FileFor(int codepoint)
    {
        foreach (var (file, ranges) in _chain)
            foreach (var (lo, hi) in ranges)
                if (codepoint >= lo && codepoint <= hi) return file;
        return null;
    }

    /// <summary>fontconfig charsets are space-separated hex ranges: "20-7e a0-17f 4e00".</summary>
    private static (int, int)[] Ranges(string charset)
    {
        var ranges = new List<(int, int)>();
        foreach (var part in charset.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var range = part.Split('-');
            if (!int.TryParse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int lo)) continue;
            int hi = lo;
            if (range.Length > 1 && !int.TryParse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out hi)) continue;
            ranges.Add((lo, hi));
        }
        return ranges.ToArray();
    }
}

/// <summary>Cuts the first face out of a TrueType collection as a standalone font file.</summary>
public static class TrueTypeCollection
{
    public static byte[]? FirstFace(byte[] ttc)
    {
        try
        {
            uint U32(int at) => (uint)(ttc[at] << 24 | ttc[at + 1] << 16 | ttc[at + 2] << 8 | ttc[at + 3]);
            int U16(int at) => ttc[at] << 8 | ttc[at + 1];
            if (U32(8) < 1) return null;
            int face = (int)U32(12);
            int numTables = U16(face + 4);
            int headerLen = 12 + 16 * numTables;
            var tables = new List<(int Record, int Offset, int Length)>();
            for (int i = 0; i < numTables; i++)
            {
                int rec = face + 12 + 16 * i;
                tables.Add((rec, (int)U32(rec + 8), (int)U32(rec + 12)));
            }
            int size = headerLen + tables.Sum(t => (t.Length + 3) & ~3);
            var output = new byte[size];
            Array.Copy(ttc, face, output, 0, headerLen);
            int pos = headerLen;
            for (int i = 0; i < tables.Count; i++)
            {
                var (_, offset, length) = tables[i];
                Array.Copy(ttc, offset, output, pos, length);
                int rec = 12 + 16 * i;  // this table's record in the new header
                output[rec + 8] = (byte)(pos >> 24); output[rec + 9] = (byte)(pos >> 16);
                output[rec + 10] = (byte)(pos >> 8); output[rec + 11] = (byte)pos;
                pos += (length + 3) & ~3;
            }
            return output;
        }
        catch (IndexOutOfRangeException)
        {
            return null;
        }
    }
}
