using System.Globalization;
using System.Text;

namespace BrickDuel.Game;

/// <summary>
/// Text codec for the wallet's store entries: each UTF-16 code unit becomes its base-2 digits
/// (at least eight), framed by two fixed markers, so the stored entries are not plain numbers.
/// </summary>
public static class BinaryConvertor
{
    // Fixed for good: entries written with one pair of markers cannot be read with another.
    public const string _HeadKey = "1011001110001011010010";
    public const string _TailKey = "0100110101110100101101";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static string StringToBinaryString(string data)
    {
        var sb = new StringBuilder(_HeadKey.Length + data.Length * 8 + _TailKey.Length);
        sb.Append(_HeadKey);
        // a code unit above 255 keeps all its digits; nothing is cut
        foreach (char c in data) sb.Append(Convert.ToString(c, 2).PadLeft(8, '0'));
        sb.Append(_TailKey);
        return sb.ToString();
    }

    public static string IntToBinaryString(int num) => StringToBinaryString(num.ToString(CultureInfo.InvariantCulture));

    /// <summary>Decodes an entry; throws <see cref="FormatException"/> when it is not one (see <see cref="TryBinaryStringToString"/>).</summary>
    public static string BinaryStringToString(string rawData) =>
        TryBinaryStringToString(rawData, out var text, out var why) ? text : throw new FormatException(why);

    /// <summary>Decodes an entry to a decimal integer; throws <see cref="FormatException"/> when it is not one.</summary>
    public static int BinaryStringToInt(string rawData) =>
        TryBinaryStringToInt(rawData, out var value, out var why) ? value : throw new FormatException(why);

    /// <summary>
    /// The markers are cut off by position, not compared. False (with the reason) when the text is
    /// shorter than both markers, a group holds anything but 0/1, or the bytes are not UTF-8.
    /// </summary>
    public static bool TryBinaryStringToString(string? rawData, out string text, out string why)
    {
        text = "";
        int head = _HeadKey.Length, tail = _TailKey.Length;
        if (rawData == null || rawData.Length < head + tail)
        {
            why = $"shorter than the {head + tail} marker characters";
            return false;
        }
        var digits = rawData.AsSpan(head, rawData.Length - head - tail);
        var bytes = new byte[(digits.Length + 7) / 8];
        for (int g = 0; g < bytes.Length; g++)
        {
            // the last group may be short; it is still a base-2 number
            var group = digits.Slice(g * 8, Math.Min(8, digits.Length - g * 8));
            int value = 0;
            foreach (char c in group)
            {
                if (c != '0' && c != '1')
                {
                    why = $"group {g + 1} \"{group}\" is not base-2 digits";
                    return false;
                }
                value = value * 2 + (c - '0');
            }
            bytes[g] = (byte)value;
        }
        string decoded;
        try { decoded = StrictUtf8.GetString(bytes); }
        catch (DecoderFallbackException)
        {
            why = "its bytes are not UTF-8";
            return false;
        }
        why = "";
        text = decoded.Replace(_HeadKey, "").Replace(_TailKey, "");
        return true;
    }

    public static bool TryBinaryStringToInt(string? rawData, out int value, out string why)
    {
        value = 0;
        if (!TryBinaryStringToString(rawData, out var text, out why)) return false;
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value))
        {
            why = $"\"{text}\" is not a decimal integer";
            return false;
        }
        return true;
    }
}
