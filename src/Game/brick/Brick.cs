using System.Globalization;
using System.Numerics;
using BrickDuel.Engine;
using BrickDuel.Engine.Physics;

namespace BrickDuel.Game;

/// <summary>How one kind of brick body looks: the body colour and corner, looked up by the kind's name.</summary>
public readonly record struct BrickSkin(Color Body, float Corner);

/// <summary>One body look per brick kind, named after the kind.</summary>
public sealed class BrickAtlas
{
    private readonly Dictionary<string, BrickSkin> _Skins = new();

    public void Add(string name, BrickSkin skin) => _Skins[name] = skin;
    public bool TryGet(string name, out BrickSkin skin) => _Skins.TryGetValue(name, out skin);

    /// <summary>Bodies are a darker shade of their kind's glow.</summary>
    public static BrickAtlas Default()
    {
        var a = new BrickAtlas();
        a.Add(nameof(BRICKTYPE.Normal), new BrickSkin(Darker(Palette.NormalGlow), 0.16f));
        a.Add(nameof(BRICKTYPE.BallCountAdd), new BrickSkin(Darker(Palette.BallCountAddGlow), 0.3f));
        a.Add(nameof(BRICKTYPE.DoubleShot), new BrickSkin(Darker(Palette.DoubleShotGlow), 0.3f));
        a.Add(nameof(BRICKTYPE.Guard), new BrickSkin(Color.FromHex("#3A3F5C"), 0.08f));
        a.Add(nameof(BRICKTYPE.Boss), new BrickSkin(Color.FromHex("#5A1E5C"), 0.3f));
        return a;
    }

    public static Color Darker(Color glow) => new(glow.R * 0.38f + 0.03f, glow.G * 0.38f + 0.03f, glow.B * 0.38f + 0.06f, 1f);
}

/// <summary>
/// One brick: hit points, a glow by kind, a glide of one row per move and the count of moves lived.
/// What a hit or a break means is bound to its events by the brick manager.
/// </summary>
public class Brick : Object, ICollisionListener
{
    public const float ShakeMax = 0.08f, ShakeMin = 0.02f, ShakeAmount = 0.15f, ShakeTime = 0.1f;

    protected int _OriginHP;
    protected int _HP;
    public float _MoveDownHeight;
    public int _LiveTurnCount;
    public BRICKTYPE _MyType;

    public SpriteRenderer? _BodyImage;
    public BrickAtlas? _BrickAtlas;
    public ObjectShake? _Shaker;
    public TextRenderer? _HpMesh;
    public SpriteRenderer? _OutterGlow;
    /// <summary>"+1" / "×2" on item bricks, in place of the hit points.</summary>
    public TextRenderer? _ItemMark;
    /// <summary>The player's equipped looks; set on the own template only, worn by own bricks.</summary>
    public OwnLooks? _OwnLooks;

    public Action<Brick, BRICKTYPE>? _HitBrick;
    public Action<int>? _CheckArriveAtDeadLine;

    public static Color? GlowOf(BRICKTYPE type) => type switch
    {
        BRICKTYPE.Normal => Palette.NormalGlow,
        BRICKTYPE.BallCountAdd => Palette.BallCountAddGlow,
        BRICKTYPE.DoubleShot => Palette.DoubleShotGlow,
        _ => null,
    };

    /// <summary>The colour its sparks take: the glow, or the body for kinds without one.</summary>
    public Color SparkColor => _OutterGlow?.Color ?? _BodyImage?.Color ?? Color.White;

    public void UseBlock(Vector2 position, int hp, float movedownheight, BRICKTYPE bricktype, bool ismine)
    {
        _Shaker?.Init(ShakeMax, ShakeMin, ShakeAmount, ShakeTime);
        SetLerpZero();  // taken back mid-glide, it must not resume that glide when placed again
        Init(new Vector3(position, 0));
        _LiveTurnCount = 0;
        _OriginHP = hp;
        SetHP(hp);
        if (_HpMesh != null) _HpMesh.GameObject.SetActive(true);
        if (_ItemMark != null) _ItemMark.GameObject.SetActive(false);
        _MyType = bricktype;
        _MoveDownHeight = movedownheight;
        _IsMine = ismine;
        if (_BodyImage != null && _BrickAtlas != null)
        {
            if (_BrickAtlas.TryGet(bricktype.ToString(), out var skin))
            {
                _BodyImage.Color = skin.Body;
                _BodyImage.CornerRadius = skin.Corner;
            }
        }
        var glow = GlowOf(bricktype);
        if (glow is Color g && _OutterGlow != null)
        {
            _OutterGlow.Color = g;
            _OutterGlow.GlowColor = g.WithAlpha(0.55f);
            if (_BrickAtlas != null && _BrickAtlas.TryGet(bricktype.ToString(), out var skin)) _OutterGlow.CornerRadius = skin.Corner + 0.03f;
        }
        if (ismine && bricktype != BRICKTYPE.Boss) _OwnLooks?.ApplyTo(this);
    }

    public void MoveDown()
    {
        SetLerp(GameObject.LocalPosition + new Vector3(0, _MoveDownHeight, 0));
        _LiveTurnCount++;
        _CheckArriveAtDeadLine?.Invoke(_LiveTurnCount);
    }

    public void SetIsItemBlock()
    {
        SetHP(1);
        if (_HpMesh != null) _HpMesh.GameObject.SetActive(false);
        if (_ItemMark != null)
        {
            _ItemMark.Text = _MyType == BRICKTYPE.DoubleShot ? "×2" : "+1";
            _ItemMark.GameObject.SetActive(true);
        }
    }

    public virtual void SetHP(int settingHP)
    {
        _HP = settingHP;
        ShowHP();
    }

    /// <summary>The count may run below zero (the boss takes hits until its turn ends); the label never shows that.</summary>
    private void ShowHP()
    {
        if (_HpMesh != null) _HpMesh.Text = Math.Max(_HP, 0).ToString(CultureInfo.InvariantCulture);
    }

    public virtual void HPUpdate()
    {
        ShowHP();
        if (_HP <= 0) Destroyed?.Invoke(this, _IsMine);
    }

    public void SetActionRestore()
    {
        Destroyed = null;
        _HitBrick = null;
        _CheckArriveAtDeadLine = null;
    }

    public int GetHP() => _HP;
    public int GetOriginHP() => _OriginHP;
    public int GetBrickType() => (int)_MyType;
    public int GetLiveCount() => _LiveTurnCount;

    /// <summary>Only a contact that bounces the ball counts; a graze along the face does not.</summary>
    public void OnCollisionEnter2D(Collision2D collision)
    {
        if (!collision.IsRealHit) return;
        Hit();
    }

    /// <summary>One ball contact: shake, tell the owner, lose a hit point.</summary>
    public void Hit()
    {
        _Shaker?.Shake();
        _HitBrick?.Invoke(this, _MyType);
        _HP -= 1;
        HPUpdate();
    }
}

/// <summary>The co-op boss: a brick with a hit point gauge and a hit face instead of breaking.</summary>
public sealed class Brick_Boss : Brick
{
    public const float HitFaceTime = 0.5f;

    public GameObject[] _OnHitObject = Array.Empty<GameObject>();
    public GameObject? _OnHitParticleCretatePos;
    public GameObject? _HPGauge;
    private float _OnHitElapsedTime;
    private bool _OnHitUpdate;

    public bool OnHitUpdate => _OnHitUpdate;
    public float OnHitElapsedTime => _OnHitElapsedTime;

    protected override void Awake()
    {
        ActionAutoSetter.Setting(ref Destroyed, DestroyEffect, true);
    }

    public override void SetHP(int settingHP)
    {
        base.SetHP(settingHP);
        OnHitAnimation();
        HPGaugeUpdate();
    }

    public override void HPUpdate()
    {
        OnHitAnimation();
        HPGaugeUpdate();
        base.HPUpdate();
    }

    public void OnHitAnimation()
    {
        _OnHitUpdate = true;
        _OnHitElapsedTime = HitFaceTime;
        SetFace(hit: true);
        if (_HP > 0 && _OnHitParticleCretatePos != null && GameObject.Parent != null)
        {
            var at = _OnHitParticleCretatePos.Position;
            var pos = new Vector2(at.X + GameRandom.Range(-0.3f, 0.3f), at.Y + GameRandom.Range(-0.6f, 0.6f));
            EffectMng.Data?.PlayEffect(EffectId.BigBrickGaugeDown_Pink, GameObject.Parent, pos, false);
        }
    }

    public void HPGaugeUpdate()
    {
        if (_HPGauge == null) return;
        float f = _OriginHP > 0 ? Math.Max(_HP, 0) / (float)_OriginHP : 0f;
        _HPGauge.LocalScale = new Vector3(Math.Min(f, 1f), 1, 0);
    }

    public void DestroyEffect(RecycleObject obj, bool isMine) => EffectMng.Data?.RestoreEffect(EffectId.BigBrickGaugeDown_Pink);

    private void SetFace(bool hit)
    {
        if (_OnHitObject.Length > 0) _OnHitObject[0]?.SetActive(!hit);
        if (_OnHitObject.Length > 1) _OnHitObject[1]?.SetActive(hit);
    }

    protected override void Update()
    {
        base.Update();
        if (!_OnHitUpdate) return;
        _OnHitElapsedTime -= Time.SmoothDeltaTime;
        if (_OnHitElapsedTime <= 0)
        {
            _OnHitUpdate = false;
            SetFace(hit: false);
        }
    }
}
