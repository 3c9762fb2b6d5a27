using BrickDuel.Desktop.Render;

namespace BrickDuel.Desktop.Tests;

public sealed class FontFallbackTests
{
    // what "fc-match -s -f '%{file}\t%{charset}\n' sans-serif" prints, best first
    private const string Chain =
        "/fonts/Main.ttf\t20-7e a0-17f\n" +
        "/fonts/misc-fixed.pcf.gz\t20-7e ac00-d7a3\n" +          // a bitmap font Raylib cannot read
        "/fonts/Gone.ttf\t4e00-9fff\n" +                         // listed but no longer on disk
        "/fonts/Hangul.otf\tzz 20-7e ac00-d7a3 -\n" +             // a garbled part is skipped, the rest counts
        "/fonts/Cjk.ttc\t3000-303f 4e00-9fff\n" +
        "no tab on this line\n" +
        "/fonts/Symbols.TTF\t2600 2601-26ff\n";

    [Theory]
    [InlineData('A', "/fonts/Main.ttf")]
    [InlineData(0x17F, "/fonts/Main.ttf")]
    [InlineData(0xAC00, "/fonts/Hangul.otf")]      // not the unreadable bitmap font ahead of it
    [InlineData(0x4E2D, "/fonts/Cjk.ttc")]         // not the missing file ahead of it
    [InlineData(0x2600, "/fonts/Symbols.TTF")]
    [InlineData(0x2665, "/fonts/Symbols.TTF")]
    [InlineData(0x1F600, null)]                     // no font of the chain has it
    public void The_first_readable_font_of_the_chain_that_has_the_character_is_used(int codepoint, string? file)
    {
        var fonts = SystemFonts.Parse(Chain, f => f != "/fonts/Gone.ttf");
        Assert.Equal(file, fonts.FileFor(codepoint));
        Assert.Null(fonts.Problem);
    }

    [Fact]
    public void AnEmptyAnswerHasNoFallback()
    {
        Assert.Null(SystemFonts.Parse("", _ => true).FileFor(0xAC00));
    }
}
