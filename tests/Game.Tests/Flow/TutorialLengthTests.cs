using BrickDuel.Engine;
using BrickDuel.Game;
using Xunit.Abstractions;

namespace BrickDuel.Game.Tests.Flow;

/// <summary>
/// The tutorial is short for certain: a beginner who takes a moment over each shot and aims roughly
/// upwards breaks the opponent's paddle well inside a minute of game time, whatever the aim.
/// </summary>
public class TutorialLengthTests(ITestOutputHelper output)
{
    private const float Dt = 1f / 60f;
    /// <summary>How long the beginner looks before each shot.</summary>
    private const float ThinkSeconds = 2.5f;

    [Theory]
    [InlineData(1, new[] { 90f })]
    [InlineData(2, new[] { 80f })]
    [InlineData(3, new[] { 105f })]
    [InlineData(4, new[] { 60f, 120f })]
    [InlineData(5, new[] { 70f, 95f, 115f })]
    [InlineData(6, new[] { 40f, 140f })]
    // one who never lets go: the shot timer fires straight up for them
    [InlineData(7, new float[0])]
    public void ABeginnerFinishesTheTutorialInUnderAMinute(int seed, float[] angles)
    {
        var store = new MemoryStore();
        using var game = new HeadlessGame(SceneNames.Tutorial, seed, store);
        var root = game.Find<GameMng>();
        var ui = game.Find<UIMng>();
        int frames = 0, shots = 0;
        float waited = 0;
        bool ended = false;
        while (frames < 60 * 120 && !ended)
        {
            game.Frames(1, Dt);
            frames++;
            ended = ui._PVP_GameWinPopup!.ActiveSelf || ui._PVP_GameLosePopup!.ActiveSelf || ui._PVP_GameDrawPopup!.ActiveSelf;
            if (!root._TouchMng.IsInputOpen) { waited = 0; continue; }
            waited += Dt;
            if (waited < ThinkSeconds || angles.Length == 0) continue;
            root._TouchMng.MouseUp(angles[shots++ % angles.Length]);
            waited = 0;
        }
        float seconds = frames * Dt;
        output.WriteLine($"{seconds:0.0} s of game time, {shots} shots");
        Assert.True(ended, $"the tutorial did not end in {seconds:0} s of game time ({shots} shots)");
        Assert.True(ui._PVP_GameWinPopup!.ActiveSelf, "the beginner did not win the tutorial");
        Assert.True(seconds < 60f, $"the tutorial took {seconds:0.0} s of game time ({shots} shots)");
        Assert.Equal(1, store.GetInt(PrefsKey._TutorialClear, 0));
    }
}
