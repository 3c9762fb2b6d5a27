using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>Music and one-shot effects by id, with one stored on/off switch.</summary>
public sealed class AudioMng : Component
{
    /// <summary>The context's shared instance: the first one made keeps the slot, a later one removes itself.</summary>
    public static AudioMng? Data(EngineContext context) => context.Get<AudioMng>() is { IsDestroyed: false } d ? d : null;
    /// <summary>
    /// Starts with an empty table, for which Get warns and returns null, so a filled storage has to
    /// be assigned before Init.
    /// </summary>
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
        // A rejected duplicate is destroyed too; the comparison keeps it from emptying the slot
        // that the first instance holds.
        if (Data(Context) == this) Context.Set<AudioMng>(null);
    }

    /// <summary>
    /// Needs _Bgm assigned. The stored volume is applied before Play, so the music starts at the
    /// right level, and setVolume is already called once during this method.
    /// </summary>
    public void Init(Action<int> setVolume)
    {
        _SetVolume = setVolume;
        _Bgm.Clip = soundStorage.Get(SoundId.Bgm);
        GetVolume();
        _Bgm.Play();
    }

    public void GetVolume()
    {
        // With nothing stored the default 1 applies, so sound starts switched on.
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
        // Any value other than 1 turns to 1, so an odd stored number such as 5 becomes plain on at
        // the first toggle, and 0 at the next.
        _Volume = _Volume != 1 ? 1 : 0;
        VolumeUpdate();
        _SetVolume?.Invoke(_Volume);
        Prefs.SetInt(PrefsKey._Volume, _Volume);
    }
}
