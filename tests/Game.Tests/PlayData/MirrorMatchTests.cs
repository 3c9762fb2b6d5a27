/*
 * Plays two matches back to back in one headless game, once per game type, and checks that the
 * recording of the first becomes the opponent of the second. Writer and reader share a temporary
 * folder: the writer saves a finished match there and the reader finds it at the next match start.
 */
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.PlayData;

/// <summary>Whole mirror matches in the main scene, played by the player's bot against the replay.</summary>
public class MirrorMatchTests
{
    [Theory]
    [InlineData(GameTypeName._Versus)]
    [InlineData(GameTypeName._Co_oP)]
    public void AMirrorMatchIsRecordedAndTheNextOneReplaysIt(string type)
    {
        var folder = Directory.CreateTempSubdirectory("brickduel-replays").FullName;
        try
        {
            using var game = new HeadlessGame(seed: 3);
            game.Frames(2);
            var root = game.Find<GameMng>();
            var writer = root._PlayDataWriterMng;
            var reader = root._PlayDataReaderMng;
            writer._ReplayFolder = folder;
            reader._ReplayFolder = folder;
            reader._PlayOwnMatches = () => true;
            // shipped records are left out: the first match meets the built-in opponent, the second this player
            reader._AssetExists = _ => false;
            var bot = root.StartBot(type, seed: 5, matchesToPlay: 0);

            Assert.True(game.RunUntil(() => bot.MatchesPaid >= 1, 200_000), "first match did not end");
            Assert.True(root._IsMirrorMode);
            Assert.Equal("built-in", reader.ChosenRecord);
            var record = writer.GetPlayData();
            Assert.StartsWith("usnm", record);
            // Read before the second match starts, because a match start sets the writer's count
            // back to 0.
            int turns = writer._NowGameTurn;
            Assert.True(turns >= 2, $"only {turns} turns");
            Assert.Equal(new[] { 1 }, ReplayFolder.Numbers(folder, type));

            Assert.True(game.RunUntil(() => bot.MatchesPaid >= 2, 200_000), "second match did not end");
            Assert.Equal("own " + ReplayFolder.PlayName(type, 1), reader.ChosenRecord);
            // The last turn line only closes the turn before it, so a record with 5 turn lines
            // stores 4 turns.
            Assert.Equal(turns - 1, reader._NowDataTurnMax);
            Assert.Equal(new[] { 1, 2 }, ReplayFolder.Numbers(folder, type));
        }
        finally { Directory.Delete(folder, true); }
    }
}
