using BrickDuel.Engine;
using Raylib_cs;

namespace BrickDuel.Desktop.Render;

/// <summary>
/// The shipped sans-serif in regular and bold, rasterised large and filtered down so text stays
/// crisp from small labels to banners. Missing files fall back to Raylib's built-in font.
/// </summary>
internal sealed class FontSet : IDisposable
{
    public const int BaseSize = 96;
    public const string RegularPath = "fonts/DejaVuSans.ttf", BoldPath = "fonts/DejaVuSans-Bold.ttf";

    private readonly List<Font> _owned = new();
    public Font Regular { get; }
    public Font Bold { get; }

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
    }

    private Font? Load(string relative, int[] codepoints)
    {
        var path = Assets.FullPath(relative);
        if (path == null || !File.Exists(path)) return null;
        var font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
        if (!Raylib.IsFontValid(font) || font.GlyphCount == 0) return null;
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        _owned.Add(font);
        return font;
    }

    /// <summary>Latin-1 plus the few symbols the interface uses (×, arrows, stars, notes, ticks).</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        for (int c = 0x2010; c <= 0x2027; c++) list.Add(c);        // dashes, quotes, bullet, ellipsis
        for (int c = 0x2190; c <= 0x2195; c++) list.Add(c);        // arrows
        list.AddRange(new[] { 0x20AC, 0x2122, 0x221E, 0x2605, 0x2606, 0x2665, 0x266A, 0x266B, 0x2713, 0x2715, 0x2716, 0x25B6, 0x25C0, 0x25CF, 0x25CB });
        return list.ToArray();
    }

    public void Dispose()
    {
        foreach (var f in _owned) Raylib.UnloadFont(f);
        _owned.Clear();
    }
}
