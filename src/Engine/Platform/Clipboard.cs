namespace BrickDuel.Engine;

/// <summary>The system clipboard, as the host gives it (a window has one; headless has none).</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text; null when it holds none.</summary>
    string? GetText();

    void SetText(string text);
}
