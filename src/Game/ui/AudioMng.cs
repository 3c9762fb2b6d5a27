using BrickDuel.Engine;

namespace BrickDuel.Game;

public readonly struct SoundSrc
{
    private readonly AudioClip soundFile;
    private readonly SoundId soundId;
    public SoundSrc(SoundId id, AudioClip file) { soundId = id; soundFile = file; }
    public AudioClip SoundFile => soundFile;
    public SoundId Id => soundId;
}

/// <summary>The sound table: clip per id, looked up through a map built on first use.</summary>
public sealed class AudioStorage
{
    public SoundSrc[] soundSrcs = Array.Empty<SoundSrc>();
    public readonly Dictionary<SoundId, AudioClip> dicSounds = new();

    public AudioClip? Get(SoundId id)
    {
        if (dicSounds.Count == 0)
            foreach (var s in soundSrcs)
                if (!dicSounds.TryAdd(s.Id, s.SoundFile)) Log.Warning($"sound table names {s.Id} twice; the first clip is kept");
        if (dicSounds.TryGetValue(id, out var clip)) return clip;
        Log.Warning($"sound table has no clip for {id}");
        return null;
    }

    /// <summary>The shipped table under assets/sounds/.</summary>
    public static AudioStorage Default()
    {
        (SoundId, string)[] files =
        {
            (SoundId.BrickHit, "brick_hit"), (SoundId.BrickCrash, "brick_crash"), (SoundId.ButtonClick, "button_click"),
            (SoundId.Bgm, "bgm"), (SoundId.Win, "win"), (SoundId.Lose, "lose"), (SoundId.ItemBrickCrash, "item_crash"),
            (SoundId.Turn, "turn"),
        };
        var storage = new AudioStorage();
        var list = new List<SoundSrc>();
        foreach (var (id, name) in files)
        {
            string rel = $"sounds/{name}.wav";
            if (!Assets.Exists(rel)) Log.Warning($"sound \"{rel}\" not found; {id} stays silent");
            list.Add(new SoundSrc(id, new AudioClip(name, rel)));
        }
        storage.soundSrcs = list.ToArray();
        return storage;
    }
}

/// <summary>Music and one-shot effects by id, with one stored on/off switch.</summary>
public sealed class AudioMng : Component
{
    /// <summary>The context's shared instance: the first one made keeps the slot, a later one removes itself.</summary>
    public static AudioMng? Data(EngineContext context) => context.Get<AudioMng>() is { IsDestroyed: false } d ? d : null;
    public AudioStorage soundStorage = new();
    public AudioSource _Bgm = null!;
    public int _Volume;
    public Action<int>? _SetVolume;

    protected override void Awake()
    {
        var data = Data(Context);
        if (data != null && data != this) { GameObject.Destroy(GameObject); return; }
        Context.Set(this);
    }

    protected override void OnDestroy()
    {
        if (Data(Context) == this) Context.Set<AudioMng>(null);
    }

    public void Init(Action<int> setVolume)
    {
        _SetVolume = setVolume;
        _Bgm.Clip = soundStorage.Get(SoundId.Bgm);
        GetVolume();
        _Bgm.Play();
    }

    public void GetVolume()
    {
        _Volume = Prefs.GetInt(PrefsKey._Volume, 1);
        VolumeUpdate();
        _SetVolume?.Invoke(_Volume);
    }

    /// <summary>Effects at the sound volume, while the switch is on.</summary>
    public float EffectsVolume => _Volume * PlayerSettings.SoundVolume(Prefs) / 100f;

    public void PlaySound(SoundId id) => Context.Audio.PlayOneShot(soundStorage.Get(id), EffectsVolume);

    /// <summary>The music sits a tenth under the effects, at the music volume, while the switch is on.</summary>
    public void VolumeUpdate() => _Bgm.Volume = _Volume * 0.1f * PlayerSettings.MusicVolume(Prefs) / 100f;

    public void ChangeVolumeActive()
    {
        _Volume = _Volume != 1 ? 1 : 0;
        VolumeUpdate();
        _SetVolume?.Invoke(_Volume);
        Prefs.SetInt(PrefsKey._Volume, _Volume);
    }
}

/// <summary>Haptic feedback by kind, with one stored on/off switch.</summary>
public sealed class VibrationMng : Component
{
    /// <summary>The context's shared instance: the first one made keeps the slot, a later one removes itself.</summary>
    public static VibrationMng? Data(EngineContext context) => context.Get<VibrationMng>() is { IsDestroyed: false } d ? d : null;
    public bool _OnVibration;
    public Action<bool>? _ChangeVibrationState;

    protected override void Awake()
    {
        var data = Data(Context);
        if (data != null && data != this) { GameObject.Destroy(GameObject); return; }
        Context.Set(this);
    }

    protected override void OnDestroy()
    {
        if (Data(Context) == this) Context.Set<VibrationMng>(null);
    }

    public void Init(Action<bool> changeVibrationState)
    {
        _ChangeVibrationState = changeVibrationState;
        _OnVibration = Prefs.GetInt(PrefsKey._Vibration, 1) == 1;
        _ChangeVibrationState?.Invoke(_OnVibration);
    }

    public void ChangeOnVibration()
    {
        _OnVibration = !_OnVibration;
        _ChangeVibrationState?.Invoke(_OnVibration);
        Prefs.SetInt(PrefsKey._Vibration, _OnVibration ? 1 : 0);
    }

    public void Play(VibrationType type, VibrationTarget target)
    {
        if (target == VibrationTarget.IOS) return;
        if (!_OnVibration) return;
        switch (type)
        {
            case VibrationType.ShowResult: Context.Haptics.Vibrate(); break;
            case VibrationType.GetDoubleShootItem: Context.Haptics.HeavyImpact(); break;
            // hits ask for feedback, but this design gives none
            case VibrationType.BrickCarsh:
            case VibrationType.BossBrickHit:
                break;
        }
    }
}

/// <summary>Fits the camera so the board is always 10.8 units wide.</summary>
public sealed class ScreenMng
{
    public Camera _Camera;

    public ScreenMng(Camera camera)
    {
        _Camera = camera;
        Fit(camera.Context.Input.ScreenWidth, camera.Context.Input.ScreenHeight);
    }

    public static float HalfHeightFor(float width, float height) => height / 200f / (width / ScreenDatas._BasicWidth);

    public void Fit(int width, int height) => _Camera.OrthographicSize = HalfHeightFor(width, height);
}

/// <summary>Puts a world-space text into a drawing layer once it starts.</summary>
public sealed class SortingLayerInWorldText : Component
{
    public string sortingLayerName = "WorldText";
    public int sortingOrder;

    protected override void Start()
    {
        var t = GameObject.GetComponent<TextRenderer>();
        if (t == null) return;
        t.SortingLayer = sortingLayerName;
        t.SortingOrder = sortingOrder;
    }
}

/// <summary>Developer stopwatch.</summary>
public static class Timer
{
    private static System.Diagnostics.Stopwatch stopwatch = new();

    public static void Start() { stopwatch = System.Diagnostics.Stopwatch.StartNew(); }

    public static void Stop()
    {
        stopwatch.Stop();
        Log.Info($"{stopwatch.ElapsedMilliseconds}ms");
    }

    public static void TimeCheck(string lambdaName, Action? lambda)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        lambda?.Invoke();
        sw.Stop();
        Log.Info($"{lambdaName} : {sw.ElapsedMilliseconds}ms");
    }
}

public static class ColorConvertor
{
    public static Color Get_1_ColorFrom_255_Color(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);
}
