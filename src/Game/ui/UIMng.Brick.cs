using System.Numerics;
using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>Interface pieces of the brick side: the in-game banners and the dead line warning.</summary>
public sealed partial class UIMng
{
    public IngameTextPopup? _IngameTextPopup;
    /// <summary>Red pulse above the own dead line, playing while active.</summary>
    public GameObject? _BrickWarningAnimation;

    /// <summary>The co-op partner's colour: on our side, so neither the own mint nor the opponent's pink.</summary>
    public static readonly Color PartnerColor = Color.FromHex("#6CB8FF");

    public void SetIngameTextPopup(IngameTextPopupType type, string gameType) => _IngameTextPopup?.Pop(type, gameType);

    public void SetBrickWarningAnimation(bool isOn) => _BrickWarningAnimation?.SetActive(isOn);

    private partial void BuildBrickParts(BoardContext ctx)
    {
        var banners = new GameObject("IngameTextPopup", ctx.Canvas) { LocalPosition = new Vector3(540, 960, 0) };
        var pop = banners.AddComponent<IngameTextPopup>();
        pop._MyTurn = BuildBanner(banners, "MyTurn", "MY TURN", Palette.Own, Palette.Background);
        pop._EnemyTurn = BuildBanner(banners, "EnemyTurn", "ENEMY TURN", Palette.Enemy, Color.White);
        pop._SameTurn = BuildBanner(banners, "SameTurn", "BOTH TURNS", Palette.Both, Palette.Background);
        pop._EnemyPaddleAttack = BuildBanner(banners, "EnemyPaddleAttack", "ATTACK THE PADDLE", Palette.Own, Palette.Background);
        pop._EnemyDisconnected = BuildBanner(banners, "EnemyDisconnected", "OPPONENT LEFT", Palette.Enemy, Color.White);
        pop._PartnerTurn = BuildBanner(banners, "PartnerTurn", "PARTNER'S TURN", PartnerColor, Palette.Background);
        pop._PartnerDisconnected = BuildBanner(banners, "PartnerDisconnected", "PARTNER LEFT", PartnerColor, Palette.Background);
        pop._ConnectionLost = BuildBanner(banners, "ConnectionLost", "CONNECTION LOST", Palette.Enemy, Color.White);
        pop._EnemyPaddle_Black = BuildPaddleCover(ctx.Board);
        _IngameTextPopup = pop;
        _BrickWarningAnimation = BuildDeadLineWarning(ctx);
    }

    public const float BannerTextWidth = 800f;
    /// <summary>How far from the centre the dead line's "DANGER" sits; it takes the side away from the ball and its count.</summary>
    public const float DangerWordX = 400f;

    /// <summary>The word goes to the half of the line the launch point is not on, so the ball count never covers it.</summary>
    private void PlaceDangerWord(float ballX)
    {
        if (_BrickWarningAnimation?.Find("Label") is not GameObject label) return;
        float x = ballX > ScreenDatas._BasicWidth / 2 ? -DangerWordX : DangerWordX;
        label.LocalPosition = new Vector3(x, label.LocalPosition.Y, 0);
    }

    /// <summary>A slim bold ribbon across the board centre, see-through enough to keep the bricks behind it in view.</summary>
    private static TintGroup BuildBanner(GameObject parent, string name, string text, Color color, Color textColor)
    {
        var root = new GameObject(name, parent);
        UIImage Band(string n, float y, Vector2 size, Color c)
        {
            var img = SceneBuilders.Panel(root, n, new Vector2(0, y), size, c, 0).GetComponent<UIImage>()!;
            img.RaycastTarget = false;  // a banner must never swallow an aim press
            return img;
        }
        Band("Shadow", -6, new Vector2(1080, 122), Color.Black.WithAlpha(0.25f));
        Band("Ribbon", 0, new Vector2(1080, 104), color.WithAlpha(0.82f));
        Band("EdgeTop", 52, new Vector2(1080, 6), Color.Lerp(color, Color.White, 0.45f));
        Band("EdgeBottom", -52, new Vector2(1080, 6), color.Scaled(0.6f));
        var label = SceneBuilders.Text(root, "Text", text, new Vector2(0, -2), text.Length > 12 ? 56 : 66, textColor);
        label.GetComponent<UIText>()!.Bold = true;
        // the words stay between the arrows (each about 60 wide at ±470)
        label.GetComponent<UIText>()!.MaxWidth = BannerTextWidth;
        foreach (var (x, arrow) in new[] { (-470f, "▶"), (470f, "◀") })
            SceneBuilders.Text(root, "Arrow", arrow, new Vector2(x, -2), 40, textColor.WithAlpha(0.8f));
        var tint = root.AddComponent<TintGroup>();
        tint.Collect();
        root.SetActive(false);
        return tint;
    }

    /// <summary>Darkens the opponent's paddle while the attack banner shows.</summary>
    private static TintGroup BuildPaddleCover(GameObject board)
    {
        var cover = SceneBuilders.Shape(board, "EnemyPaddle_Black", ShapeKind.RoundedRect,
            new Vector2(SceneBuilders.BoardWidth / 2, SceneBuilders.EnemyFloorY + 0.12f), new Vector2(SceneBuilders.BoardWidth - 0.1f, 0.62f),
            Color.Black.WithAlpha(0.62f), "Foreground", 0, 0.1f);
        var tint = cover.AddComponent<TintGroup>();
        tint.Collect();
        cover.SetActive(false);
        return tint;
    }

    /// <summary>A red band that pulses over the last rows before the own dead line.</summary>
    private static GameObject BuildDeadLineWarning(BoardContext ctx)
    {
        // own lines reach the dead line at y 1.5 after their last move; the band covers the rows before it
        var root = new GameObject("BrickWarning", ctx.Canvas) { LocalPosition = new Vector3(540, 0, 0) };
        UIImage Img(string n, Vector2 pos, Vector2 size, Color c)
        {
            var img = SceneBuilders.Panel(root, n, pos, size, c, 0).GetComponent<UIImage>()!;
            img.RaycastTarget = false;
            return img;
        }
        var red = Color.FromHex("#FF3B3B");
        Img("Glow", new Vector2(0, 250), new Vector2(1080, 220), red.WithAlpha(0.10f));
        Img("Band", new Vector2(0, 200), new Vector2(1080, 110), red.WithAlpha(0.16f));
        Img("Line", new Vector2(0, 150), new Vector2(1080, 8), red.WithAlpha(0.95f));
        var label = SceneBuilders.Text(root, "Label", "DANGER", new Vector2(DangerWordX, 178), 38, red);
        label.GetComponent<UIText>()!.Bold = true;
        root.AddComponent<TintGroup>().Collect();
        root.AddComponent<PulseAnimation>();
        root.SetActive(false);
        return root;
    }
}

/// <summary>Pulses a tint group's strength while the object is active.</summary>
public sealed class PulseAnimation : Component
{
    public float Frequency = 1.6f;
    public float Low = 0.35f;
    private float _t;
    private TintGroup? _Tint;

    protected override void OnEnable()
    {
        _t = 0;
        _Tint ??= GameObject.GetComponent<TintGroup>();
        _Tint?.SetColor(Color.White);
    }

    protected override void Update()
    {
        _t += Time.DeltaTime;
        float s = Context.ReducedMotion ? 1f : 0.5f + 0.5f * MathF.Cos(_t * Frequency * MathF.PI * 2);
        _Tint?.SetColor(Color.White.WithAlpha(Low + (1 - Low) * s));
    }
}
