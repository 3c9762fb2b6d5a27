namespace BrickDuel.Engine;

/// <summary>A sound clip: an asset path the host loads and plays.</summary>
public sealed class AudioClip
{
    public string Name { get; }
    public string Path { get; }
    public AudioClip(string name, string path) { Name = name; Path = path; }
    public override string ToString() => Name;
}

/// <summary>What the host provides to make sound; none means silence.</summary>
public interface IAudioBackend
{
    void PlayOneShot(AudioClip clip, float volume);
    /// <summary>Start, stop or update the looping source (the host keeps one stream per source).</summary>
    void UpdateSource(AudioSource source);
    void StopSource(AudioSource source);
}

/// <summary>One engine's sound output.</summary>
public sealed class Audio
{
    public IAudioBackend? Backend { get; set; }
    /// <summary>Every one-shot asked for, for tests.</summary>
    public event Action<AudioClip, float>? OneShotPlayed;

    public void PlayOneShot(AudioClip? clip, float volume)
    {
        if (clip == null) return;
        OneShotPlayed?.Invoke(clip, volume);
        Backend?.PlayOneShot(clip, volume);
    }
}

/// <summary>A playing source (music).</summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    public AudioClip? Clip;
    public bool Loop = true;
    public bool IsPlaying { get; private set; }

    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); if (IsPlaying) Context.Audio.Backend?.UpdateSource(this); }
    }

    public void Play() { if (Clip == null) return; IsPlaying = true; Context.Audio.Backend?.UpdateSource(this); }
    public void Stop() { IsPlaying = false; Context.Audio.Backend?.StopSource(this); }

    protected override void OnDestroy() { if (IsPlaying) Context.Audio.Backend?.StopSource(this); IsPlaying = false; }
}

/// <summary>Haptics the host provides: a plain vibration and a heavy impact.</summary>
public interface IHapticsBackend
{
    void Vibrate();
    void HeavyImpact();
}

/// <summary>One engine's haptics output.</summary>
public sealed class Haptics
{
    public IHapticsBackend? Backend { get; set; }
    public event Action<string>? Played;
    public void Vibrate() { Played?.Invoke("vibrate"); Backend?.Vibrate(); }
    public void HeavyImpact() { Played?.Invoke("heavy"); Backend?.HeavyImpact(); }
}
