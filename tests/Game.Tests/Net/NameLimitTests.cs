/*
 * Checks the two ways a name is bounded: UserNameMng.Clean for what the player types, and
 * ForDisplay for what the other side sent. Both cut to 16 text elements and then to 64 UTF-8
 * bytes, while ForDisplay also strips what could disturb the label. The tables hold the cases, and
 * a last test follows a hostile name into the scene's labels.
 */
using System.Globalization;
using System.Text;
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.Net;

/// <summary>Names travel in one protocol line and are drawn in one pill: bounded in characters and in bytes.</summary>
public class NameLimitTests
{
    /// <summary>
    /// Combining accents attach to the letter before them, so all 24,000 count as one text element;
    /// only the byte limit stops them. Each takes 2 bytes.
    /// </summary>
    private static readonly string Marks = new('\u0301', 24_000);

    /// <summary>
    /// Worked sizes: 名 has 3 bytes, so 16 make 48. "Zoë" has 4, leaving 60 for 30 marks. An emoji
    /// has 4, so 16 fill the 64 exactly.
    /// </summary>
    public static TheoryData<string, string, string> Kept => new()
    {
        // case, typed, kept
        { "plain", "Alice", "Alice" },
        { "sixteen wide characters fit in 48 bytes", new string('名', 20), new string('名', 16) },
        { "one letter under thousands of marks", "a" + Marks, "a" + new string('\u0301', 31) },   // 1 + 31 × 2 bytes
        { "marks after a name", "Zoë" + Marks, "Zoë" + new string('\u0301', 30) },
        { "four-byte characters cut whole", string.Concat(Enumerable.Repeat("😀", 20)), string.Concat(Enumerable.Repeat("😀", 16)) },
    };

    [Theory]
    [MemberData(nameof(Kept))]
    public void AStoredNameIsCutByCharactersThenByUtf8Bytes(string @case, string typed, string kept)
    {
        var clean = UserNameMng.Clean(typed);
        Assert.True(kept == clean, @case);
        Assert.True(Encoding.UTF8.GetByteCount(clean!) <= UserNameMng.MaxNameBytes);
        // EnumerateRunes yields U+FFFD for a lone surrogate, so a cut through the middle of an
        // emoji would be caught here.
        Assert.DoesNotContain(clean!.EnumerateRunes(), r => r.Value == 0xFFFD);   // never half a character
    }

    /// <summary>
    /// An escape sequence goes as a whole, including the title text up to the bell; dropping only
    /// the escape character would leave "[31mRed[0m". Direction marks go, but the joiners inside an
    /// emoji stay, or the family would fall apart into single figures.
    /// </summary>
    public static TheoryData<string, string, string> Shown => new()
    {
        // case, sent by the other side, shown
        { "plain", "Bob", "Bob" },
        { "a bell", "Bo\u0007b", "Bob" },
        { "colour escapes", "\u001b[31mRed\u001b[0m", "Red" },
        { "a title escape", "\u001b]0;owned\u0007Eve", "Eve" },
        { "a right-to-left override", "\u202Eevil\u202C", "evil" },
        { "isolates and marks", "\u2067a\u200Fb\u2069", "ab" },
        { "a line break", "two\nlines", "twolines" },
        { "blanks around", "  Ann  ", "Ann" },
        { "only controls", "\u0007\u001b[0m", "" },
        { "long", new string('x', 65_000), new string('x', 16) },
        { "marks flood", "a" + Marks, "a" + new string('\u0301', 31) },
        { "an emoji with joiners stays whole", "👩‍👩‍👧", "👩‍👩‍👧" },
    };

    [Theory]
    [MemberData(nameof(Shown))]
    public void AnOpponentsNameIsCleanedForDisplay(string @case, string sent, string shown)
    {
        var text = UserNameMng.ForDisplay(sent);
        Assert.True(shown == text, $"{@case}: {text}");
        Assert.True(new StringInfo(text).LengthInTextElements <= UserNameMng.MaxNameLength);
        Assert.True(Encoding.UTF8.GetByteCount(text) <= UserNameMng.MaxNameBytes);
    }

    [Fact]
    public void AnOpponentNamedLikeThePlayerChangesOnlyTheOpponentsLabel()
    {
        using var game = new HeadlessGame();
        var ui = game.Find<GameMng>()._UIMng;
        string mine = ui.MyUserName;
        // Once the override and the clear-screen sequence are stripped, the sent name equals the
        // player's own, so the two labels can be told apart only by which one was written.
        ui.SetEnemyUserName("\u202E" + mine + "\u001b[2J");
        Assert.Equal(mine, ui.EnemyUserName);
        Assert.Equal(mine, ui.MyUserName);
        Assert.Equal(mine, ui._MyNameText!.Text);
    }
}
