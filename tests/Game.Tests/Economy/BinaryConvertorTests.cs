/*
 * Pins the text format in which BinaryConvertor wraps stored values: a head marker, the characters
 * as base-2 digits, and a tail marker. The tests fix the exact digits first, then the way back for
 * ints and ASCII text, and then the refusals. Refusals are checked on both forms, the Try methods
 * that give a reason and the plain ones that throw FormatException.
 */
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.Economy;

public class BinaryConvertorTests
{
    private const string H = BinaryConvertor._HeadKey, T = BinaryConvertor._TailKey;

    [Fact]
    public void MarkersAreTwoDifferent22DigitTextsOf0And1()
    {
        foreach (var m in new[] { H, T })
        {
            // The decoder cuts the markers by position, so their length is part of the format of
            // stored entries.
            Assert.Equal(22, m.Length);
            Assert.All(m, c => Assert.True(c is '0' or '1'));
        }
        Assert.NotEqual(H, T);
    }

    /// <summary>
    /// Each character code is padded to eight digits: a is 97, giving 01100001. Code 256 needs
    /// nine.
    /// </summary>
    [Theory]
    [InlineData("abc", "011000010110001001100011")]
    [InlineData("", "")]
    [InlineData("\u0100", "100000000")]       // above 255: all nine digits, nothing cut
    [InlineData("\0", "00000000")]
    public void Text_becomes_eight_digit_groups_between_the_markers(string text, string digits) =>
        Assert.Equal(H + digits + T, BinaryConvertor.StringToBinaryString(text));

    /// <summary>
    /// The digits are those of the characters, not of the number: 7 is the character with code 55,
    /// 00110111, and -5 is two characters, codes 45 and 53.
    /// </summary>
    [Theory]
    [InlineData(7, "00110111")]
    [InlineData(-5, "0010110100110101")]
    public void IntegersAreEncodedAsTheirDecimalText(int n, string digits) =>
        Assert.Equal(H + digits + T, BinaryConvertor.IntToBinaryString(n));

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void IntegersComeBackUnchanged(int n) =>
        Assert.Equal(n, BinaryConvertor.BinaryStringToInt(BinaryConvertor.IntToBinaryString(n)));

    [Theory]
    [InlineData("")]
    [InlineData("gold")]
    [InlineData("superball")]
    [InlineData(" ~!09azAZ\t")]
    public void PlainAsciiTextComesBackUnchanged(string text) =>
        Assert.Equal(text, BinaryConvertor.BinaryStringToString(BinaryConvertor.StringToBinaryString(text)));

    [Fact]
    public void TheMarkersAreCutByPositionNotCompared()
    {
        // The digits between are codes 52 and 50, the characters 4 and 2, so the result is 42
        // although neither marker is the real one.
        string other = new('1', 22);
        Assert.Equal(42, BinaryConvertor.BinaryStringToInt(other + "0011010000110010" + other));
    }

    /// <summary>
    /// The two markers take 44 characters, so the second row, at 43, is one too short.
    /// </summary>
    public static TheoryData<string, string> NotAnEntry => new()
    {
        { "", "shorter" },
        { (H + T)[1..], "shorter" },
        { "00110111", "shorter" },
        { H + "0011011x" + T, "not base-2 digits" },
        { H + "00110112" + T, "not base-2 digits" },
        { H + "0011 111" + T, "not base-2 digits" },
        { H + "11101001" + T, "not UTF-8" },            // a lone lead byte
        { H + "11111111" + T, "not UTF-8" },
    };

    [Theory]
    [MemberData(nameof(NotAnEntry))]
    public void ATextThatIsNotAnEntryIsRefusedWithTheReason(string raw, string reason)
    {
        Assert.False(BinaryConvertor.TryBinaryStringToString(raw, out _, out var why));
        Assert.Contains(reason, why);
        Assert.Throws<FormatException>(() => BinaryConvertor.BinaryStringToString(raw));
        Assert.False(BinaryConvertor.TryBinaryStringToInt(raw, out _, out _));
    }

    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("2147483648")]     // one past the top
    [InlineData("-2147483649")]
    [InlineData(" 5")]
    [InlineData("1,000")]
    [InlineData("1.5")]
    [InlineData("é")]              // 233 is a lone UTF-8 lead byte once decoded
    public void An_entry_that_is_not_a_decimal_int_is_refused(string text)
    {
        // The entry itself is well formed, so the refusal has to come from decoding or from
        // reading the decimal text.
        var raw = BinaryConvertor.StringToBinaryString(text);
        Assert.False(BinaryConvertor.TryBinaryStringToInt(raw, out _, out var why));
        Assert.NotEmpty(why);
        Assert.Throws<FormatException>(() => BinaryConvertor.BinaryStringToInt(raw));
    }
}
