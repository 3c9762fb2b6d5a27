/*
 * Loads a picture on its first request and hands out the same texture afterwards; the cache owns
 * the textures and unloads them in Dispose, so callers must not unload them.
 */
using BrickDuel.Engine;
using Raylib_cs;

namespace BrickDuel.Desktop.Render;

/// <summary>Pictures by asset path, loaded once; a missing or broken one warns once and draws nothing.</summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<string, Texture2D?> _byPath = new(StringComparer.Ordinal);

    public Texture2D? Get(string? relative)
    {
        if (string.IsNullOrWhiteSpace(relative)) return null;
        if (_byPath.TryGetValue(relative, out var cached)) return cached;
        Texture2D? result = null;
        var path = Assets.PicturePath(relative);  // warns by itself when missing
        if (path != null)
        {
            var tex = Raylib.LoadTexture(path);
            if (Raylib.IsTextureValid(tex))
            {
                // Has to precede the trilinear filter, which blends between mipmap levels when a
                // picture is drawn small.
                Raylib.GenTextureMipmaps(ref tex);
                Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
                Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
                result = tex;
            }
            else Log.Warning($"picture \"{relative}\" could not be loaded");
        }
        // Failures are stored as null as well, so a bad path isn't tried again on each frame.
        _byPath[relative] = result;
        return result;
    }

    public void Dispose()
    {
        foreach (var t in _byPath.Values) if (t is Texture2D tex) Raylib.UnloadTexture(tex);
        _byPath.Clear();
    }
}
