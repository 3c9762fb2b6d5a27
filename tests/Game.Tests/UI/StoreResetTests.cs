using BrickDuel.Engine;
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.UI;

/// <summary>A save file found unusable at start: the lobby says what happened, what was recovered and where the old file went.</summary>
public sealed class StoreResetTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brickduel-reset").FullName;
    private string DbPath => Path.Combine(_dir, SqliteStore.FileName);

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, true);
    }

    /// <summary>A save with a cleared tutorial and a name, then 16 bytes over the name's key in the key index.</summary>
    private void DamagedIndex()
    {
        using (var s = SqliteStore.InFolder(_dir))
        {
            s.SetInt(PrefsKey._TutorialClear, 1);
            s.SetString(PrefsKey._UserName, "Alice");
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
            cmd.ExecuteNonQuery();
        }
        var bytes = File.ReadAllBytes(DbPath);
        int index = bytes.AsSpan(2 * 4096).IndexOf("username"u8) + 2 * 4096;   // page 3, the key index
        Array.Fill(bytes, (byte)'U', index, 8);
        File.WriteAllBytes(DbPath, bytes);
    }

    [Theory]
    // the tutorial flag went with the rest: the tutorial comes first, the card waits for the lobby
    [InlineData("garbage", StoreResetTexts.NotASaveFile, StoreResetTexts.RecoveredNone)]
    [InlineData("empty", StoreResetTexts.Empty, StoreResetTexts.RecoveredNone)]
    // the flag was recovered: straight to the lobby
    [InlineData("damaged index", StoreResetTexts.Damaged, "2 saved entries were recovered into it.")]
    public void ASaveFoundUnusableAtStartIsToldInTheLobbyOnce(string kind, string what, string recovered)
    {
        if (kind == "garbage") File.WriteAllText(DbPath, "not a save file at all, only text written over it");
        else if (kind == "empty") File.WriteAllBytes(DbPath, []);
        else DamagedIndex();
        var store = SqliteStore.InFolder(_dir);
        using (var game = new HeadlessGame(SceneNames.Logo, store: store))
        {
            Assert.True(game.RunUntil(() => game.Scene.Name != SceneNames.Logo, 600), "the logo never routed");
            if (kind != "damaged index")
            {
                Assert.Equal(SceneNames.Tutorial, game.Scene.Name);
                Assert.False(game.Find<UIMng>()._StoreResetPopup!.ActiveSelf);
                game.Engine.LoadSceneNow(SceneNames.Main);
            }
            Assert.Equal(SceneNames.Main, game.Scene.Name);
            game.Frames(2);
            var ui = game.Find<UIMng>();
            Assert.True(ui._StoreResetPopup!.ActiveSelf, "the lobby did not tell of the reset");
            Assert.Equal(what, ui._StoreResetWhat!.Text);
            Assert.Equal(recovered, ui._StoreResetRecovered!.Text);
            Assert.Equal(StoreResetTexts.KeptIn, ui._StoreResetKeptIn!.Text);
            var kept = Path.Combine(ui._StoreResetFolder!.Text, ui._StoreResetFile!.Text);
            Assert.StartsWith(DbPath + ".corrupt-", kept);
            Assert.True(File.Exists(kept), kept);

            ui._StoreResetPopup.GetComponent<UIPopup>()!.OnConfirm!();
            Assert.False(ui._StoreResetPopup.ActiveSelf);
            // back in the lobby after a match (a new main scene): told once is enough
            game.Engine.LoadSceneNow(SceneNames.Main);
            game.Frames(2);
            Assert.False(game.Find<UIMng>()._StoreResetPopup!.ActiveSelf);
            store.Dispose();
        }
        // the next start finds a sound store: nothing to tell
        using var next = new HeadlessGame(SceneNames.Main, store: SqliteStore.InFolder(_dir));
        next.Frames(2);
        Assert.False(next.Find<UIMng>()._StoreResetPopup!.ActiveSelf);
        ((SqliteStore)next.Prefs.Store).Dispose();
    }
}
