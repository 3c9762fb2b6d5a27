/*
 * Checks what the Options card stores and what each setting changes in a running headless game.
 * The constructor steps the main scene and opens the card, so each test starts with the texts and
 * buttons of the card at hand. Tests then change a setting through the interface manager or its
 * buttons, and compare the shown text, the stored preference and the effect on audio, text scale
 * or motion. One test runs a game over its own store and applies that store to a fresh context, as
 * a later start would.
 */
using BrickDuel.Engine;
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.UI;

/// <summary>The settings of the Options card: stored, shown, and what each one changes.</summary>
public sealed class PlayerSettingsTests : IDisposable
{
    private readonly HeadlessGame _game = new();
    private readonly UIMng _ui;

    public PlayerSettingsTests()
    {
        _game.Frames(2);
        _ui = _game.Find<GameMng>()._UIMng;
        _ui.SetOptionPopup(true);
    }

    public void Dispose() => _game.Dispose();

    private Prefs Prefs => _game.Context.Prefs;

    /// <summary>
    /// Listens only while the action runs and detaches in the finally block, so an action that
    /// throws leaves no handler behind and the list holds nothing from before or after it.
    /// </summary>
    private List<float> Volumes(Action act)
    {
        var played = new List<float>();
        void On(AudioClip _, float v) => played.Add(v);
        _game.Context.Audio.OneShotPlayed += On;
        try { act(); }
        finally { _game.Context.Audio.OneShotPlayed -= On; }
        return played;
    }

    /// <summary>
    /// Single throws unless exactly one clip was reported, so a silenced click still has to raise
    /// the event, with volume 0.
    /// </summary>
    private float ClickVolume() => Volumes(() => AudioMng.Data(_game.Context)!.PlaySound(SoundId.ButtonClick)).Single();

    [Fact]
    public void VolumesStepByTenWithinTheirRangeAndTheOldSwitchStillSilencesBoth()
    {
        var audio = AudioMng.Data(_game.Context)!;
        Assert.Equal("100 %", _ui._SoundVolumeText!.Text);
        Assert.Equal(1f, ClickVolume(), 3);
        _ui.StepVolume(PlayerSettings.SoundVolumeKey, -1);
        _ui.StepVolume(PlayerSettings.SoundVolumeKey, -1);
        Assert.Equal("80 %", _ui._SoundVolumeText.Text);
        Assert.Equal(80, Prefs.GetInt(PlayerSettings.SoundVolumeKey));
        Assert.Equal(0.8f, ClickVolume(), 3);
        // at the top it stays
        _ui.StepVolume(PlayerSettings.MusicVolumeKey, 1);
        Assert.Equal("100 %", _ui._MusicVolumeText!.Text);
        // Ten steps lead from 100 to 0; the two extra ones show that the value stops there and
        // does not go negative.
        for (int i = 0; i < 12; i++) _ui.StepVolume(PlayerSettings.MusicVolumeKey, -1);
        Assert.Equal("0 %", _ui._MusicVolumeText.Text);
        Assert.Equal(0f, audio._Bgm.Volume);
        _ui.StepVolume(PlayerSettings.MusicVolumeKey, 1);
        // One step up from 0 is 10 %, and the music then plays at 0.01, a tenth of the setting,
        // while effects play at the setting itself (80 % gave 0.8).
        Assert.Equal(0.1f * 0.1f, audio._Bgm.Volume, 4);

        // the stored on/off key is what it always was: off silences effects and music alike
        _ui.ChangeVolumeActive();
        // The default of 1 makes this fail if the switch never wrote its key.
        Assert.Equal(0, Prefs.GetInt(PrefsKey._Volume, 1));
        Assert.Equal(0f, ClickVolume());
        Assert.Equal(0f, audio._Bgm.Volume);
    }

    [Theory]
    [InlineData(100, 125)]
    [InlineData(125, 150)]
    [InlineData(150, 100)]
    // a stored size the card does not offer reads as 100
    [InlineData(333, 125)]
    public void TextSizeStepsThroughItsChoicesAndScalesTheInterfaceText(int stored, int next)
    {
        // Written behind the open card's back, so the step must start from the stored value: 125
        // leads to 150, and 150 wraps round to 100.
        Prefs.SetInt(PlayerSettings.TextSizeKey, stored);
        _ui.ChangeTextSize();
        Assert.Equal(next, Prefs.GetInt(PlayerSettings.TextSizeKey));
        Assert.Equal($"{next} %", _ui._TextSizeText!.Text);
        Assert.Equal(next / 100f, _game.Context.TextScale, 3);
    }

    [Fact]
    public void SwitchesAreStoredAndComeBackOnTheNextStart()
    {
        var store = new MemoryStore();
        using (var first = new HeadlessGame(store: store))
        {
            first.Frames(2);
            var ui = first.Find<GameMng>()._UIMng;
            ui.SetOptionPopup(true);
            Assert.True(ui._ReducedMotionButtonGrey!.ActiveSelf);   // off at first
            // The grey overlay is a child of the button, so the click goes to its parent.
            ui._ReducedMotionButtonGrey.Parent!.GetComponent<UIButton>()!.Click();
            ui._ColourBlindButtonGrey!.Parent!.GetComponent<UIButton>()!.Click();
            Assert.False(ui._ReducedMotionButtonGrey.ActiveSelf);
            Assert.True(first.Context.ReducedMotion);
            Assert.True(first.Context.ColourBlindSafe);
            ui.ChangeTextSize();
        }
        // No second game is run: Apply alone must carry the stored values into a new context. The
        // text size was stepped once from its default of 100, hence 1.25.
        var context = TestContext.New(store);
        PlayerSettings.Apply(context);
        Assert.True(context.ReducedMotion);
        Assert.True(context.ColourBlindSafe);
        Assert.Equal(1.25f, context.TextScale, 3);
    }

    [Fact]
    public void ReducedMotionStopsShakesBurstsAndFades()
    {
        _game.Context.ReducedMotion = true;
        var effects = EffectMng.Data(_game.Context)!;
        Assert.Null(effects.PlayEffect(EffectId.SmallBrickCrash, _ui.Canvas, System.Numerics.Vector2.Zero, true));

        var target = new GameObject("Shaken", _ui.Canvas);
        var shake = target.AddComponent<ObjectShake>();
        shake._ShakeObject = target;
        shake.Init(1, 0.1f, 0.5f, 0.5f);
        shake.Shake();
        Assert.False(shake.NowShaking);

        // a banner stands whole, then goes without fading
        var pop = _ui._IngameTextPopup!;
        pop.Pop(IngameTextPopupType.EnemyDisconnected, GameTypeName._Versus);
        // At 60 frames a second this is 2.5 s, after which the banner must still be opaque; it
        // then has 200 more frames to go.
        _game.Frames(150);
        Assert.True(pop.NowImage!.Tint.A >= 0.999f);
        Assert.True(_game.RunUntil(() => !pop.IsPop, 200));

        // floating words stay where they rose from, at full strength
        var f = FloatingText.Spawn(_ui.Canvas, new System.Numerics.Vector2(100, 100), new System.Numerics.Vector2(0, 90), "BOSS DOWN!", 40, Palette.Own);
        _game.Frames(30);
        Assert.Equal(new System.Numerics.Vector3(100, 100, 0), f.GameObject.LocalPosition);
        Assert.Equal(1f, f.GameObject.GetComponent<UIText>()!.Color.A);
    }
}
