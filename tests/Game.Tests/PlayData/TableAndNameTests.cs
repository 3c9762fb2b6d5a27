/*
 * Checks the CSV reader and the nickname pool built from its tables. The parser tests give literal
 * text to CSVReader.Parse and compare the typed cells; the nickname tests hand a table to
 * BotNickNameHandler and draw names from it. Tests that read log lines make a HeadlessGame first,
 * because its log scope collects what direct calls in the test body write.
 */
using BrickDuel.Engine;
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.PlayData;

public class TableAndNameTests
{
    [Fact]
    public void CellsAreNumbersOrTextsAndQuotedCommasStayInTheirCell()
    {
        // Four data lines give three rows, as the one with an empty first cell is dropped. The
        // text mixes \r\n and \n endings, and the last line break adds no row.
        var table = CSVReader.Parse(
            "id,name,score,note\r\n" +
            "\"7\",\"Mortar, the Second\",\"2.5\",plain\n" +
            ",skipped because its first cell is empty,1,x\n" +
            "8,Back\\slash,-3,\"say \"\"hi\"\"\",extra cell\n" +
            "9,short\r" +
            "\n");
        Assert.Equal(3, table.Count);
        // The cells are compared as objects, so the type counts: a quoted 7 must still become an
        // int, and 2.5 a float.
        Assert.Equal(7, table[0]["id"]);
        Assert.Equal("Mortar, the Second", table[0]["name"]);
        Assert.Equal(2.5f, table[0]["score"]);
        Assert.Equal("plain", table[0]["note"]);
        Assert.Equal("Backslash", table[1]["name"]);
        Assert.Equal(-3, table[1]["score"]);
        // only the quotes at either end go
        Assert.Equal("say \"\"hi", table[1]["note"]);
        // Five cells under four headers: the fifth is dropped.
        Assert.Equal(4, table[1].Count);
        // A short row lacks the keys of its missing cells instead of holding nulls.
        Assert.Equal(new[] { "id", "name" }, table[2].Keys);
    }

    [Theory]
    [InlineData("")]
    [InlineData("count,name")]
    public void ATableWithoutDataRowsIsEmpty(string text) => Assert.Empty(CSVReader.Parse(text));

    [Fact]
    public void AMissingTableIsOneWarningAndNoTable()
    {
        using var game = new HeadlessGame();
        // Read answers null for a missing table, whereas Parse gives an empty list for empty text.
        Assert.Null(CSVReader.Read("no such table"));
        Assert.Equal(new[] { "CSV no such table File Empty" }, game.LogLines.Where(l => l.Contains("no such table")));
    }

    [Fact]
    public void TheShippedNicknameTableGivesFortyNames()
    {
        using var game = new HeadlessGame();
        var names = new BotNickNameHandler();
        Assert.Equal(40, names._Count);
        Assert.Equal(40, names._NameList.Distinct().Count());
        Assert.All(names._NameList, n => Assert.False(string.IsNullOrWhiteSpace(n)));
        Assert.Contains(names.GetRandomBotName(new GameRandom()), names._NameList);
        Assert.DoesNotContain(game.LogLines, l => l.Contains("nickname"));
    }

    /// <summary>
    /// In the first row the count of 3 cuts off Dee, the fourth name. In the fourth, 1.5 parses as
    /// a number but must still serve as the name "1.5".
    /// </summary>
    public static TheoryData<string, string[], string?> Tables => new()
    {
        // table text, names used, warning (null: none)
        { "count,name\n3,Ana\n3,Bo\n3,Cy\n3,Dee\n", new[] { "Ana", "Bo", "Cy" }, null },
        { "count,name\n5,Ana\n5,Bo\n", new[] { "Ana", "Bo" }, "count 5 but only 2 names" },
        { "count,name\nmany,Ana\nx,Bo\n", new[] { "Ana", "Bo" }, "no whole number" },
        { "count,name\n2,\"Ana\"\n2,1.5\n", new[] { "Ana", "1.5" }, null },
        { "count,name\n0,Ana\n", Array.Empty<string>(), "no names" },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void NicknameTableCases(string text, string[] used, string? warning)
    {
        using var game = new HeadlessGame();
        var names = new BotNickNameHandler(CSVReader.Parse(text));
        Assert.Equal(used, names._NameList);
        Assert.Equal(used.Length, names._Count);
        var warnings = game.LogLines.Where(l => l.StartsWith("nickname:")).ToList();
        if (warning == null) Assert.Empty(warnings);
        else Assert.Contains(warning, Assert.Single(warnings));
        // With no usable names, draws come from FallbackNames while _Count stays 0.
        for (int i = 0; i < 20; i++)
            Assert.Contains(names.GetRandomBotName(new GameRandom()), used.Length > 0 ? used : BotNickNameHandler.FallbackNames);
    }

    [Fact]
    public void WithoutATableTheOpponentStillGetsAName()
    {
        var names = new BotNickNameHandler(null);
        Assert.Equal(0, names._Count);
        Assert.Contains(names.GetRandomBotName(new GameRandom()), BotNickNameHandler.FallbackNames);
    }

    [Fact]
    public void EveryNameCanBeDrawn()
    {
        var random = new GameRandom();
        // The fixed seed makes the hundred draws repeatable, so a missing name cannot be bad luck.
        random.Seed(5);
        var names = new BotNickNameHandler(ReplayRig.NameTable("A", "B", "C"));
        var drawn = Enumerable.Range(0, 100).Select(_ => names.GetRandomBotName(random)).ToHashSet();
        Assert.Equal(new[] { "A", "B", "C" }, drawn.OrderBy(n => n));
    }
}
