using System.Numerics;
using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>
/// A pooled one-shot effect: a spark burst at the spot it is played, then it lives out its time and
/// reports <see cref="RecycleObject.Destroyed"/> so its pool takes it back.
/// </summary>
public sealed class Effect : RecycleObject
{
    public float _Time;
    public ParticleSystem? _Particles;
    public int _BurstCount = 10;
    public Color _BurstColor = Color.White;
    public float _BurstSpeed = 3f;
    public float _BurstLife = 0.35f;
    public float _BurstSize = 0.08f;
    /// <summary>Colour of the next burst only (the brick's glow); reset after each play.</summary>
    public Color? _Tint;
    /// <summary>Direction of the next burst only (zero: every way); reset after each play.</summary>
    public Vector2 _Toward;

    public void Play(float duration)
    {
        GameObject.SetActive(true);
        _Time = duration;
        if (_Particles != null && _BurstCount > 0)
        {
            var p = GameObject.Position;
            var c = _Tint ?? _BurstColor;
            _Particles.Burst(new Vector2(p.X, p.Y), _BurstCount, c, _BurstSpeed, _BurstLife, _BurstSize, _Toward);
            // a white core makes the spark read on any glow colour
            _Particles.Burst(new Vector2(p.X, p.Y), Math.Max(1, _BurstCount / 4), Color.White.WithAlpha(0.9f), _BurstSpeed * 0.6f, _BurstLife * 0.7f, _BurstSize * 0.8f, _Toward);
        }
        _Tint = null;
        _Toward = Vector2.Zero;
    }

    protected override void Update()
    {
        if (_Time >= 0)
        {
            _Time -= Time.SmoothDeltaTime;
            return;
        }
        GameObject.SetActive(false);
        Destroyed?.Invoke(this, false);
    }
}

/// <summary>The pool and the playing list of one effect kind.</summary>
public sealed class EffectData
{
    public const float PlayTime = 2.0f;

    private readonly Factory? _Factory;
    private readonly RecycleObject? _Template;
    private readonly GameObject? _DefaultParent;
    private readonly List<RecycleObject> _UsingEffects;
    private readonly Action<RecycleObject, bool> _RestoreHandler;

    public EffectData(RecycleObject? obj, GameObject parent, int makecount)
    {
        _UsingEffects = new List<RecycleObject>();
        _RestoreHandler = RestoreEffect;
        if (obj == null) return;
        _Template = obj;
        _DefaultParent = parent;
        _Factory = new Factory(obj, parent, makecount);
    }

    public bool HasPool => _Factory != null;
    /// <summary>Idle copies waiting in the pool.</summary>
    public int FreeCount => _Factory?.HaveCount ?? 0;
    public IReadOnlyList<RecycleObject> UsingEffects => _UsingEffects;

    public RecycleObject? Play(GameObject parent, Vector2 pos, bool isLocalPos, Color? tint = null, Vector2 toward = default)
    {
        if (_Factory == null) return null;
        var item = _Factory.Get();
        item.GameObject.SetParent(parent);
        if (isLocalPos) item.GameObject.LocalPosition = new Vector3(pos, 0);
        else item.GameObject.Position = new Vector3(pos, 0);
        if (item is Effect e)
        {
            e._Tint = tint;
            e._Toward = toward;
            e.Play(PlayTime);
        }
        else item.GameObject.SetActive(true);
        ActionAutoSetter.Setting(ref item.Destroyed, _RestoreHandler, true);
        _UsingEffects.Add(item);
        return item;
    }

    public void RestoreEffect(RecycleObject effect, bool isMine)
    {
        ActionAutoSetter.Setting(ref effect.Destroyed, _RestoreHandler, false);
        if (_Factory == null) return;
        if (!_UsingEffects.Remove(effect)) return; // already back: never pool one copy twice
        PutBack(effect);
    }

    public void RestoreAll()
    {
        if (_Factory == null) { _UsingEffects.Clear(); return; }
        foreach (var effect in _UsingEffects)
        {
            ActionAutoSetter.Setting(ref effect.Destroyed, _RestoreHandler, false);
            PutBack(effect);
        }
        _UsingEffects.Clear();
    }

    private void PutBack(RecycleObject effect)
    {
        if (effect.GameObject.IsDestroyed) return;
        if (_DefaultParent != null && !_DefaultParent.IsDestroyed) effect.GameObject.SetParent(_DefaultParent);
        _Factory!.Restore(effect);
    }
}

/// <summary>
/// The shared effect service: one pool per effect kind, reached through <see cref="Data"/>.
/// The first instance of an engine context keeps the slot; a later one removes itself.
/// </summary>
public sealed class EffectMng : Component
{
    public static EffectMng? Data(EngineContext context) => context.Get<EffectMng>() is { IsDestroyed: false } d ? d : null;

    public Effect? _SmallBrickHit;
    public Effect? _SmallBrickCrash;
    public Effect? _SpecialBrickHit;
    public Effect? _SpecialBrickCrash;
    public Effect? _BigBrickGaugeDown_Green;
    public Effect? _BigBrickGaugeDown_Pink;

    private readonly Dictionary<EffectId, EffectData> _Dictionary = new();
    private readonly HashSet<EffectId> _Warned = new();

    /// <summary>Copies each kind's pool makes whenever it runs empty.</summary>
    public static int BatchSize(EffectId id) => id switch
    {
        EffectId.SmallBrickHit => 20,
        EffectId.SmallBrickCrash => 5,
        EffectId.SpecialBrickHit => 10,
        EffectId.SpecialBrickCrash => 5,
        EffectId.BigBrickGaugeDown_Green => 10,
        EffectId.BigBrickGaugeDown_Pink => 10,
        _ => 5,
    };

    protected override void Awake()
    {
        var data = Data(Context);
        if (data != null && data != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        Context.Set(this);
        Add(EffectId.SmallBrickHit, _SmallBrickHit);
        Add(EffectId.SmallBrickCrash, _SmallBrickCrash);
        Add(EffectId.SpecialBrickHit, _SpecialBrickHit);
        Add(EffectId.SpecialBrickCrash, _SpecialBrickCrash);
        Add(EffectId.BigBrickGaugeDown_Green, _BigBrickGaugeDown_Green);
        Add(EffectId.BigBrickGaugeDown_Pink, _BigBrickGaugeDown_Pink);
    }

    private void Add(EffectId id, Effect? template) => _Dictionary[id] = new EffectData(template, GameObject, BatchSize(id));

    protected override void OnDestroy()
    {
        if (Data(Context) == this) Context.Set<EffectMng>(null);
    }

    public EffectData? Get(EffectId id) => _Dictionary.TryGetValue(id, out var d) ? d : null;

    public RecycleObject? PlayEffect(EffectId id, GameObject parent, Vector2 pos, bool isLocalPos) => PlayEffect(id, parent, pos, isLocalPos, null);

    /// <summary>As above, with the sparks in a given colour (a brick's glow) and, if given, thrown one way only.</summary>
    public RecycleObject? PlayEffect(EffectId id, GameObject parent, Vector2 pos, bool isLocalPos, Color? tint, Vector2 toward = default)
    {
        // reduced motion: no bursts
        if (Context.ReducedMotion) return null;
        var data = Get(id);
        if (data == null || !data.HasPool)
        {
            if (_Warned.Add(id)) Log.Warning($"effect {id} has no template; nothing played");
            return null;
        }
        return data.Play(parent, pos, isLocalPos, tint, toward);
    }

    public void RestoreEffect(EffectId id) => Get(id)?.RestoreAll();
}
