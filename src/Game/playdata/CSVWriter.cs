using System.Text;

namespace BrickDuel.Game;

/// <summary>Writes a text buffer to path + name + ".csv" as UTF-8 with a byte-order mark, replacing the file.</summary>
public static class CSVWriter
{
    private static readonly Encoding Utf8WithMark = new UTF8Encoding(encoderShouldEmitUTF8Identifier: true);

    /// <summary>IO failures go to the caller.</summary>
    public static void Write(string name, string path, StringBuilder data)
    {
        string file = path + name + ".csv";
        using var writer = new StreamWriter(file, append: false, Utf8WithMark);
        writer.Write(data.ToString());
        writer.Write('\n');
        writer.Flush();
    }
}
