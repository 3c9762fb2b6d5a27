using System.Numerics;
using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>
/// The tutorial's on-screen guide: an intro card until the first shot opens, then three steps (drag from
/// the ball, let go, hit the paddle) and a Skip button for the whole match.
/// </summary>
public sealed class TutorialHint : Component
{
    public static readonly string[] Hints =
    {
        "Drag from the ball to aim",
        "Let go to shoot",
        "Reach the pink line: each ball breaks a point off their paddle",
    };
    public const string IntroTitle = "Break their paddle";

    /// <summary>The player may shoot now.</summary>
    public Func<bool>? _CanShoot;
    /// <summary>The player is dragging an aim.</summary>
    public Func<bool>? _IsAiming;
    /// <summary>The shot just fired was the player's, not the shot time's (bound by the root).</summary>
    public Func<bool>? _ShotWasPlayers;
    /// <summary>The Skip button (counts as done, pays nothing).</summary>
    public Action? _Skip;

    public GameObject? _Card, _Intro;
    public UIText? _Text, _StepText, _IntroCaption;
    public UIImage? _CardImage;
    public UIButton? _SkipButton;

    /// <summary>Shots taken so far.</summary>
    public int ShotsTaken { get; private set; }
    public bool IsShown => _Card != null && _Card.ActiveSelf;
    public string ShownText => IsShown ? _Text?.Text ?? "" : "";
    public bool IsIntroShown => _Intro != null && _Intro.ActiveSelf;

    private float _Pulse;
    private bool _shotOpenedOnce;

    /// <summary>Builds the guide on a canvas of its own, above the match display and below every popup.</summary>
    public void Build(Scene scene, int sortingOrder, UIMng ui, int paddleHits)
    {
        var canvas = new GameObject("TutorialHintCanvas", null, scene);
        canvas.AddComponent<Canvas>().SortingOrder = sortingOrder;

        // the intro sits over the opponent's half, clear of the banner across the centre
        _Intro = UIWidgets.Deco(canvas, "TutorialIntro", new Vector2(540, 1400), new Vector2(820, 300), Palette.Panel.WithAlpha(0.94f), 44);
        var ii = UIWidgets.Image(_Intro);
        ii.OutlineColor = Palette.Enemy.WithAlpha(0.8f); ii.OutlineWidth = 4;
        var tag = UIWidgets.Deco(_Intro, "Tag", new Vector2(0, 100), new Vector2(230, 56), Palette.Own.WithAlpha(0.18f), 28);
        UIWidgets.Label(tag, "Text", "TUTORIAL", Vector2.Zero, 30, Palette.Own);
        UIWidgets.Label(_Intro, "Title", IntroTitle, new Vector2(0, 15), 70, Palette.TextLight, maxWidth: 760);
        _IntroCaption = UIWidgets.Label(_Intro, "Caption", $"{UIMng.Count(paddleHits)} balls on the pink line win the match", new Vector2(0, -75), 38,
            Palette.TextDim, bold: false, maxWidth: 760);

        // the steps: between the launch line and the player's brick array
        _Card = SceneBuilders.Panel(canvas, "TutorialHint", new Vector2(540, 360), new Vector2(940, 120), Palette.Panel.WithAlpha(0.94f), 60);
        _CardImage = _Card.GetComponent<UIImage>()!;
        _CardImage.OutlineColor = Palette.Own;
        _CardImage.OutlineWidth = 4;
        _CardImage.RaycastTarget = false;
        var step = UIWidgets.Deco(_Card, "Step", new Vector2(-400, 0), new Vector2(84, 84), Palette.Own, 42);
        _StepText = UIWidgets.Label(step, "Number", "1", new Vector2(0, 2), 46, Palette.Background);
        _Text = UIWidgets.Label(_Card, "Text", Hints[0], new Vector2(40, 0), 40, Palette.TextLight, maxWidth: 780);
        _Card.SetActive(false);

        // Skip, at the top right where the match tag would be; it stays inside the safe area
        var corner = new GameObject("TutorialSkipRow", canvas) { LocalPosition = new Vector3(0, 1850, 0) };
        ui.AddSafeAreaTarget(corner, new Vector2(1080, 1920));
        _SkipButton = UIWidgets.GhostButton(corner, "SkipButton", "Skip ›", new Vector2(930, 0), new Vector2(210, 72), () => _Skip?.Invoke(), 34);
    }

    /// <summary>
    /// A shot left. One the shot time fired teaches nothing: the steps stay where they were, so "let go"
    /// is still shown on the next turn instead of being skipped.
    /// </summary>
    public void OnShot(float angle, float shotTime)
    {
        if (_ShotWasPlayers?.Invoke() == false) return;
        ShotsTaken++;
    }

    /// <summary>The step on show now: 0 drag, 1 let go, 2 hit the paddle; -1 none.</summary>
    public int Step
    {
        get
        {
            bool canShoot = _CanShoot?.Invoke() == true;
            if (ShotsTaken == 0) return canShoot ? (_IsAiming?.Invoke() == true ? 1 : 0) : -1;
            // from the first shot until the second: what the balls are for
            return ShotsTaken == 1 ? 2 : -1;
        }
    }

    protected override void Update()
    {
        if (_Card == null) return;
        int step = Step;
        _shotOpenedOnce |= _CanShoot?.Invoke() == true;
        _Intro?.SetActive(!_shotOpenedOnce);
        bool show = step >= 0;
        if (show)
        {
            if (_Text != null && _Text.Text != Hints[step]) { _Text.Text = Hints[step]; _Pulse = 0; }
            if (_StepText != null) _StepText.Text = UIMng.Count(step + 1);
        }
        if (_Card.ActiveSelf != show) _Card.SetActive(show);
        if (!show || _CardImage == null) return;
        // the outline breathes, so the eye finds the card
        _Pulse += Time.DeltaTime;
        float k = 0.55f + 0.45f * MathF.Cos(_Pulse * 4f);
        _CardImage.OutlineColor = Palette.Own.WithAlpha(k);
    }
}
