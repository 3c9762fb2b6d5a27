using System.Numerics;
using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>
/// Tints a small drawn group (a banner, a cover) as one picture: each graphic keeps its own colour
/// and is multiplied by the group colour. Alpha above 1 draws fully opaque.
/// </summary>
public sealed class TintGroup : Component
{
    private readonly List<(object graphic, Color baseColor)> _parts = new();
    private bool _collected;
    public Color Tint { get; private set; } = Color.White;

    /// <summary>Takes the current colours as the base colours (the scene builder calls it once the group is built).</summary>
    public void Collect()
    {
        _parts.Clear();
        Gather(GameObject);
        _collected = true;
    }

    private void Gather(GameObject o)
    {
        foreach (var c in o.Components)
        {
            switch (c)
            {
                case UIImage img: _parts.Add((img, img.Color)); break;
                case UIText txt: _parts.Add((txt, txt.Color)); break;
                case SpriteRenderer sr: _parts.Add((sr, sr.Color)); break;
                case TextRenderer tr: _parts.Add((tr, tr.Color)); break;
            }
        }
        foreach (var ch in o.Children) Gather(ch);
    }

    public void SetColor(Color tint)
    {
        if (!_collected) Collect();
        Tint = tint;
        float a = Math.Clamp(tint.A, 0f, 1f);
        foreach (var (g, b) in _parts)
        {
            var c = new Color(b.R * tint.R, b.G * tint.G, b.B * tint.B, b.A * a);
            switch (g)
            {
                case UIImage img: img.Color = c; break;
                case UIText txt: txt.Color = c; break;
                case SpriteRenderer sr: sr.Color = c; break;
                case TextRenderer tr: tr.Color = c; break;
            }
        }
    }

    protected override void OnCloned()
    {
        typeof(TintGroup).GetField(nameof(_parts), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .SetValue(this, new List<(object, Color)>());
        _collected = false;
    }
}

/// <summary>
/// The in-game banner: one slim ribbon at a time. A turn cue is fully visible for 0.4 s and gone 0.8 s
/// later, with a chime, so it never stands over the aim for long; the other banners (the tutorial's
/// instruction, a left opponent, a lost connection) hold two seconds, then fade out in 1⅓ s.
/// A new banner replaces the one on screen at once.
/// </summary>
public sealed class IngameTextPopup : Component
{
    public const float StartValue = 2.5f;
    public const float TurnStartValue = 1.5f;
    public const float FadeRate = 0.75f;
    public const float TurnFadeRate = 1.25f;
    public const float PveHeight = 406f;

    public TintGroup? _MyTurn;
    public TintGroup? _EnemyTurn;
    public TintGroup? _SameTurn;
    public TintGroup? _EnemyDisconnected;
    public TintGroup? _ConnectionLost;
    public TintGroup? _EnemyPaddleAttack;
    /// <summary>Co-op words for the other player, who is a partner: its turn and its leaving (same banner kinds).</summary>
    public TintGroup? _PartnerTurn, _PartnerDisconnected;
    /// <summary>Dark cover over the opponent's paddle, shown with the attack banner.</summary>
    public TintGroup? _EnemyPaddle_Black;

    private TintGroup? _NowImage;
    private TintGroup? _NowSprite;
    private float _ElapsedTime;
    private bool _IsPop;
    private float _fadeRate = FadeRate;

    public static bool IsTurnCue(IngameTextPopupType type) =>
        type is IngameTextPopupType.MyTurn or IngameTextPopupType.EnemyTurn or IngameTextPopupType.SameTurn;

    public TintGroup? NowImage => _NowImage;
    public TintGroup? NowSprite => _NowSprite;
    public float ElapsedTime => _ElapsedTime;
    public bool IsPop => _IsPop;

    public void Pop(IngameTextPopupType type, string gameType)
    {
        if (_NowImage != null)
        {
            _NowImage.SetColor(Color.White.WithAlpha(0));
            _NowImage.GameObject.SetActive(false);
            _NowImage = null;
        }
        if (_NowSprite != null)
        {
            _NowSprite.SetColor(Color.White.WithAlpha(0));
            _NowSprite.GameObject.SetActive(false);
            _NowSprite = null;
        }

        var image = type switch
        {
            IngameTextPopupType.MyTurn => _MyTurn,
            IngameTextPopupType.EnemyTurn => gameType == GameTypeName._Co_oP && _PartnerTurn != null ? _PartnerTurn : _EnemyTurn,
            IngameTextPopupType.SameTurn => _SameTurn,
            IngameTextPopupType.AttackEnemyPaddle => _EnemyPaddleAttack,
            IngameTextPopupType.EnemyDisconnected => gameType == GameTypeName._Co_oP && _PartnerDisconnected != null ? _PartnerDisconnected : _EnemyDisconnected,
            IngameTextPopupType.ConnectionLost => _ConnectionLost,
            _ => null,
        };
        if (image == null)
        {
            Log.Warning($"no banner for {type}");
            return;
        }
        if (type == IngameTextPopupType.AttackEnemyPaddle && _EnemyPaddle_Black != null)
        {
            _EnemyPaddle_Black.GameObject.SetActive(true);
            _NowSprite = _EnemyPaddle_Black;
        }

        _NowImage = image;
        image.GameObject.SetActive(true);
        image.SetColor(Color.White);
        if (gameType == GameTypeName._Co_oP) image.GameObject.LocalPosition = new Vector3(0, PveHeight, 0);
        else if (gameType == GameTypeName._Versus) image.GameObject.LocalPosition = Vector3.Zero;
        _NowSprite?.SetColor(Color.White);

        _IsPop = true;
        bool cue = IsTurnCue(type);
        _ElapsedTime = cue ? TurnStartValue : StartValue;
        _fadeRate = cue ? TurnFadeRate : FadeRate;
        // a shot of ours opens: the ear hears it even when the eye is on the aim
        if (type is IngameTextPopupType.MyTurn or IngameTextPopupType.SameTurn) AudioMng.Data(Context)?.PlaySound(SoundId.Turn);
    }

    protected override void Update()
    {
        if (!_IsPop) return;
        _ElapsedTime -= Time.SmoothDeltaTime * _fadeRate;
        if (_ElapsedTime <= 0)
        {
            _IsPop = false;
            _ElapsedTime = 0;
            _NowImage?.GameObject.SetActive(false);
        }
        // reduced motion: the banner stands whole for its time, then goes without fading
        var c = Color.White.WithAlpha(Context.ReducedMotion && _ElapsedTime > 0 ? 1f : _ElapsedTime);
        _NowImage?.SetColor(c);
        _NowSprite?.SetColor(c);
    }
}
