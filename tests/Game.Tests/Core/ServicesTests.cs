/*
 * Checks the camera size rule and the shared sound and vibration services against a headless game.
 * The service tests run a few frames first, then fetch the service through its Data method and
 * look at the stored preference, the UI state or the recorded output. Tests that need a stored
 * setting fill a MemoryStore before the game is built, so the services start from it.
 */
using BrickDuel.Engine;
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.Core;

public class ServicesTests
{
    /// <summary>
    /// Half the width is 5.4, and the half height follows from the aspect: 5.4 * 2340 / 1080 =
    /// 11.7. The other three sizes are all 16:9, so they share 5.4 * 16 / 9 = 9.6.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 11.7f)]
    [InlineData(720, 1280, 9.6f)]
    [InlineData(1080, 1920, 9.6f)]
    [InlineData(540, 960, 9.6f)]
    public void CameraKeepsTheBoardTenPointEightWide(int w, int h, float halfHeight)
    {
        Assert.Equal(halfHeight, ScreenMng.HalfHeightFor(w, h), 4);
    }

    [Fact]
    public void SoundSwitchTogglesStoresAndShowsTheOverlayOnlyWhenOff()
    {
        using var game = new HeadlessGame();
        game.Frames(2);
        var audio = AudioMng.Data(game.Context)!;
        var ui = game.Find<UIMng>();
        var overlay = new GameObject("overlay", ui.GameObject);
        ui.VolumeOffOverlay = overlay;
        Assert.Equal(1, audio._Volume);            // nothing stored: on
        Assert.Equal(0.1f, audio._Bgm.Volume, 4);
        Assert.True(audio._Bgm.IsPlaying);

        audio.ChangeVolumeActive();
        // The fallback of -1 tells a stored 0 apart from a key that was never written.
        Assert.Equal(0, game.Prefs.GetInt(PrefsKey._Volume, -1));
        Assert.Equal(0f, audio._Bgm.Volume);
        Assert.True(overlay.ActiveSelf);

        audio.ChangeVolumeActive();
        Assert.Equal(1, game.Prefs.GetInt(PrefsKey._Volume, -1));
        Assert.False(overlay.ActiveSelf);
    }

    [Fact]
    public void AnOutOfRangeStoredVolumeBecomesOnAtTheFirstPress()
    {
        var store = new MemoryStore();
        // 7 is neither on (1) nor off (0). The first press must store 1, where a press from the
        // normal on state stores 0.
        store.SetInt(PrefsKey._Volume, 7);
        using var game = new HeadlessGame(store: store);
        game.Frames(2);
        AudioMng.Data(game.Context)!.ChangeVolumeActive();
        Assert.Equal(1, store.GetInt(PrefsKey._Volume));
    }

    [Fact]
    public void EffectsPlayAtFullVolumeOrNotAtAll()
    {
        using var game = new HeadlessGame();
        game.Frames(2);
        var played = new List<(string, float)>();
        void On(AudioClip c, float v) => played.Add((c.Name, v));
        game.Context.Audio.OneShotPlayed += On;
        var audio = AudioMng.Data(game.Context)!;
        audio.PlaySound(SoundId.BrickHit);
        audio.ChangeVolumeActive();
        audio.PlaySound(SoundId.Win);
        // A muted effect is still raised as a one-shot, with volume 0, so listeners see both
        // sounds.
        Assert.Equal(new[] { ("brick_hit", 1f), ("win", 0f) }, played);
    }

    /// <summary>
    /// The last value is the expected haptic name; null means that nothing may be played, because
    /// of the switch, the type or the target.
    /// </summary>
    public static TheoryData<bool, VibrationType, VibrationTarget, string?> VibrationCases => new()
    {
        { true, VibrationType.ShowResult, VibrationTarget.All, "vibrate" },
        { true, VibrationType.GetDoubleShootItem, VibrationTarget.All, "heavy" },
        { true, VibrationType.GetDoubleShootItem, VibrationTarget.Android, "heavy" },
        { true, VibrationType.BrickCarsh, VibrationTarget.All, null },
        { true, VibrationType.BossBrickHit, VibrationTarget.All, null },
        { true, VibrationType.ShowResult, VibrationTarget.IOS, null },
        { false, VibrationType.ShowResult, VibrationTarget.All, null },
        { false, VibrationType.GetDoubleShootItem, VibrationTarget.All, null },
    };

    [Theory]
    [MemberData(nameof(VibrationCases))]
    public void VibrationFollowsTheSwitchAndTarget(bool on, VibrationType type, VibrationTarget target, string? expected)
    {
        var store = new MemoryStore();
        // Written only for the off rows, so the on rows also prove that vibration is on when
        // nothing is stored.
        if (!on) store.SetInt(PrefsKey._Vibration, 0);
        using var game = new HeadlessGame(store: store);
        game.Frames(2);
        var seen = new List<string>();
        void On(string k) => seen.Add(k);
        game.Context.Haptics.Played += On;
        VibrationMng.Data(game.Context)!.Play(type, target);
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, seen);
    }

    [Fact]
    public void VibrationSwitchStoresEachChange()
    {
        using var game = new HeadlessGame();
        game.Frames(2);
        var ui = game.Find<UIMng>();
        var v = VibrationMng.Data(game.Context)!;
        Assert.True(v._OnVibration);
        v.ChangeOnVibration();
        Assert.Equal(0, game.Prefs.GetInt(PrefsKey._Vibration, -1));
        Assert.False(ui.VibrationState);
        v.ChangeOnVibration();
        Assert.Equal(1, game.Prefs.GetInt(PrefsKey._Vibration, -1));
        Assert.True(ui.VibrationState);
    }

    [Fact]
    public void ASecondSharedServiceDestroysItself()
    {
        using var game = new HeadlessGame();
        game.Frames(1);
        var first = AudioMng.Data(game.Context);
        var extra = new GameObject("another audio", game.Scene).AddComponent<AudioMng>();
        // The duplicate needs this frame before its outcome is checked: its whole GameObject goes,
        // while Data keeps returning the first instance.
        game.Frames(1);
        Assert.Same(first, AudioMng.Data(game.Context));
        Assert.True(extra.GameObject.IsDestroyed);
    }
}
