using System.Numerics;
using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>
/// The tutorial's on-screen hints: how to shoot while the player's first shot is open, then what to aim
/// for while the second one is. Each hint goes the moment the player lets go.
/// </summary>
public sealed class TutorialHint : Component
{
    public static readonly string[] Hints =
    {
        "Drag from the ball and let go to shoot",
        "Balls that reach the top line cost the opponent's paddle a point",
    };

    /// <summary>The player may shoot now.</summary>
    public Func<bool>? _CanShoot;

    public GameObject? _Card;
    public UIText? _Text;
    public UIImage? _CardImage;

    /// <summary>Shots taken so far; the hint of that number shows while the next shot is open.</summary>
    public int ShotsTaken { get; private set; }
    public bool IsShown => _Card != null && _Card.ActiveSelf;
    public string ShownText => IsShown ? _Text?.Text ?? "" : "";

    private float _Pulse;

    /// <summary>Builds the hint card on a canvas of its own, above the match display and below every popup.</summary>
    public void Build(Scene scene, int sortingOrder)
    {
        var canvas = new GameObject("TutorialHintCanvas", null, scene);
        canvas.AddComponent<Canvas>().SortingOrder = sortingOrder;
        // between the launch line and the player's brick array
        _Card = SceneBuilders.Panel(canvas, "TutorialHint", new Vector2(540, 360), new Vector2(900, 120), Palette.Panel.WithAlpha(0.92f), 60);
        _CardImage = _Card.GetComponent<UIImage>()!;
        _CardImage.OutlineColor = Palette.Own;
        _CardImage.OutlineWidth = 4;
        _CardImage.RaycastTarget = false;
        _Text = SceneBuilders.Text(_Card, "Text", Hints[0], Vector2.Zero, 40, Palette.TextLight).GetComponent<UIText>()!;
        _Text.MaxWidth = 840;
        _Card.SetActive(false);
    }

    /// <summary>The player let go of a shot.</summary>
    public void OnShot(float angle, float shotTime)
    {
        ShotsTaken++;
        _Card?.SetActive(false);
    }

    protected override void Update()
    {
        if (_Card == null) return;
        bool show = ShotsTaken < Hints.Length && _CanShoot?.Invoke() == true;
        if (show && !_Card.ActiveSelf)
        {
            if (_Text != null) _Text.Text = Hints[ShotsTaken];
            _Pulse = 0;
        }
        if (_Card.ActiveSelf != show) _Card.SetActive(show);
        if (!show || _CardImage == null) return;
        // the outline breathes, so the eye finds the card
        _Pulse += Time.DeltaTime;
        float k = 0.55f + 0.45f * MathF.Cos(_Pulse * 4f);
        _CardImage.OutlineColor = Palette.Own.WithAlpha(k);
    }
}
