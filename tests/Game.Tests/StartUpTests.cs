/*
 * Starts whole scenes headlessly and checks how far they get: the main scene must start its root
 * manager, and the logo scene must lead on to the main scene.
 */
using BrickDuel.Engine;
using BrickDuel.Game;

namespace BrickDuel.Game.Tests;

public class StartUpTests
{
    [Fact]
    public void MainSceneStartsAndLogsBindEnd()
    {
        using var game = new HeadlessGame();
        game.Frames(3);
        var root = game.Find<GameMng>();
        Assert.True(root.IsStarted);
        Assert.Contains("BindEnd", game.LogLines);
        Assert.True(root._UIMng.GameObject.ActiveSelf);
        Assert.Equal(60, game.Time.TargetFrameRate);
        Assert.True(game.Time.RunInBackground);
    }

    [Fact]
    public void LogoSceneMovesOnToTheMainScene()
    {
        // a player who has cleared the tutorial (a first launch goes to the tutorial: Flow/SceneFlowTests)
        var store = new MemoryStore();
        // Set before the game is made, because the HeadlessGame constructor already loads the
        // scene.
        store.SetInt(PrefsKey._TutorialClear, 1);
        using var game = new HeadlessGame(SceneNames.Logo, store: store);
        Assert.True(game.RunUntil(() => game.Scene.Name == SceneNames.Main, 400));
    }
}
