using System.Text;
using BrickDuel.Engine;
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.PlayData;

/// <summary>Which record a mirror match replays: the shipped ones, the player's own only when asked for, never a refused one.</summary>
public class MirrorPickTests
{
    private const int Draws = 3000;

    /// <summary>
    /// Shipped records 0 to 10 and an own folder holding a playable match, a 2-turn versus match the reader
    /// refuses and a saved match of the other type; the picks of many match starts, counted by record.
    /// </summary>
    private static Dictionary<string, int> Picks(string type, bool ownSwitch, out List<string> warnings)
    {
        var folder = Directory.CreateTempSubdirectory("brickduel-replays").FullName;
        try
        {
            string other = type == GameTypeName._Versus ? GameTypeName._Co_oP : GameTypeName._Versus;
            ReplayFolder.Save(folder, type, new StringBuilder(Rec.Turns(3)), 3);
            // refused in versus (no paddle hit points after the first turn), refused in co-op (no shot)
            ReplayFolder.Save(folder, type, new StringBuilder(Rec.Of(Rec.Turn(1), Rec.Turn(2))), 2);
            ReplayFolder.Save(folder, other, new StringBuilder(Rec.Turns(3)), 3);
            using var rig = new ReplayRig(type);
            for (int n = 0; n <= 10; n++) rig.Ship(type, n, Rec.Turns(3), "3");
            rig.Reader._ReplayFolder = folder;
            rig.Reader._PlayOwnMatches = () => ownSwitch;
            var counts = new Dictionary<string, int>();
            for (int i = 0; i < Draws; i++)
            {
                rig.Start();
                counts[rig.Reader.ChosenRecord] = counts.GetValueOrDefault(rig.Reader.ChosenRecord) + 1;
            }
            Assert.Equal(Draws, rig.Starts);
            warnings = rig.Warnings("own " + ReplayFolder.PlayName(type, 2));
            return counts;
        }
        finally { Directory.Delete(folder, true); }
    }

    [Theory]
    [InlineData(GameTypeName._Versus, false)]
    [InlineData(GameTypeName._Versus, true)]
    [InlineData(GameTypeName._Co_oP, false)]
    [InlineData(GameTypeName._Co_oP, true)]
    public void APickIsUniformOverTheShippedRecordsAndOwnMatchesJoinOnlyWithTheSwitch(string type, bool ownSwitch)
    {
        var counts = Picks(type, ownSwitch, out var refusedWarnings);
        var expected = Enumerable.Range(1, 10).Select(n => type + "PlayData" + n).ToList();
        if (ownSwitch) expected.Add("own " + ReplayFolder.PlayName(type, 1));
        // never the tutorial's record 0, the refused own match or the other type's
        Assert.Equal(expected.OrderBy(s => s), counts.Keys.OrderBy(s => s));
        // each playable record equally likely: 3000 / 10 = 300 (or / 11 ≈ 273) each, well inside ± 30 %
        double mean = Draws / (double)expected.Count;
        Assert.All(counts, c => Assert.InRange(c.Value, mean * 0.7, mean * 1.3));
        // the refused match is only ever looked at while own matches are offered
        if (!ownSwitch) Assert.Empty(refusedWarnings);
        else Assert.NotEmpty(refusedWarnings);
    }

    [Fact]
    public void TheSwitchIsStoredOffByDefaultAndTheOptionsRowTogglesIt()
    {
        using var game = new HeadlessGame();
        game.Frames(2);
        var ui = game.Find<UIMng>();
        var reader = game.Find<GameMng>()._PlayDataReaderMng;
        Assert.False(reader._PlayOwnMatches());
        Assert.True(ui._OwnMatchesButtonGrey!.ActiveSelf);
        Assert.False(Prefs.HasKey(PrefsKey._PlayOwnMatches));

        ui.SetOptionPopup(true);
        var row = ui._OwnMatchesButtonGrey.Parent!.GetComponent<UIButton>()!;
        row.Click();
        Assert.Equal(1, Prefs.GetInt(PrefsKey._PlayOwnMatches));
        Assert.True(reader._PlayOwnMatches());
        Assert.False(ui._OwnMatchesButtonGrey.ActiveSelf);
        row.Click();
        Assert.Equal(0, Prefs.GetInt(PrefsKey._PlayOwnMatches));
        Assert.False(reader._PlayOwnMatches());
        Assert.True(ui._OwnMatchesButtonGrey.ActiveSelf);
    }

    public static TheoryData<string, string, int, bool> Finished => new()
    {
        // case, type, record, turn lines, kept
        { "a versus match of two turns has no paddle count to replay", GameTypeName._Versus, 2, false },
        { "a versus match of three turns is kept", GameTypeName._Versus, 3, true },
        { "a co-op match of two turns is kept", GameTypeName._Co_oP, 2, true },
    };

    [Theory]
    [MemberData(nameof(Finished))]
    public void OnlyAMatchTheReaderWouldReplayIsKept(string name, string type, int turnLines, bool kept)
    {
        using var game = new HeadlessGame();
        var folder = Directory.CreateTempSubdirectory("brickduel-replays").FullName;
        try
        {
            var writer = new PlayDataWriterMng { _ReplayFolder = folder };
            writer.OnGameTypeChange(type);
            writer.OnGameStarted();
            foreach (var line in Rec.Turns(turnLines).TrimEnd('\n').Split('\n'))
            {
                int cut = line.TakeWhile(char.IsLetter).Count();
                writer.WritePlayData(line[..cut], line[cut..]);
            }
            writer.OnGameEnded("win", false);
            Assert.True(kept == (ReplayFolder.Numbers(folder, type).Count == 1), name);
            if (!kept) Assert.Single(game.LogLines, l => l.StartsWith("play record not kept as a replay: "));
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void TheTutorialKeepsNoReplay()
    {
        using var game = new HeadlessGame(SceneNames.Tutorial);
        game.Frames(2);
        Assert.Null(game.Find<GameMng>()._PlayDataWriterMng._ReplayFolder);
    }
}
