using System.Runtime.InteropServices;
using BrickDuel.Engine;
using Raylib_cs;

namespace BrickDuel.Desktop.Sounds;

/// <summary>
/// Sound through Raylib's audio device: one-shots from a small pool of aliases per clip (so rapid hits
/// overlap instead of cutting each other off) and one music stream per looping source.
/// Without a device everything is silently ignored after a single warning.
/// </summary>
internal sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private const int VoicesPerClip = 4;

    private sealed class Clip
    {
        public Sound Source;
        public readonly List<Sound> Voices = new();
        public int Next;
    }

    private readonly Dictionary<string, Clip?> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<AudioSource, (Music Music, string Path)> _streams = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    public bool Ready { get; }

    public RaylibAudio()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);  // its own failure lines would repeat ours
        using (QuietStandardError.Begin()) Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready) Log.Warning("no audio device; the game runs without sound");
    }

    /// <summary>Asset path of a clip, trying the usual extensions when none is given.</summary>
    private string? Resolve(string relative)
    {
        var full = Assets.FullPath(relative);
        if (full != null)
        {
            foreach (var candidate in new[] { full, full + ".wav", full + ".ogg" })
                if (File.Exists(candidate)) return candidate;
        }
        WarnOnce(relative, $"sound \"{relative}\" not found");
        return null;
    }

    private void WarnOnce(string key, string message)
    {
        if (_warned.Add(key)) Log.Warning(message);
    }

    public void PlayOneShot(AudioClip clip, float volume)
    {
        if (!Ready || volume <= 0f) return;
        if (!_clips.TryGetValue(clip.Path, out var c))
        {
            c = Load(clip.Path);
            _clips[clip.Path] = c;
        }
        if (c == null) return;
        var voice = c.Voices[c.Next];
        c.Next = (c.Next + 1) % c.Voices.Count;
        Raylib.SetSoundVolume(voice, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(voice);
    }

    private Clip? Load(string relative)
    {
        var path = Resolve(relative);
        if (path == null) return null;
        var sound = Raylib.LoadSound(path);
        if (!Raylib.IsSoundValid(sound)) { WarnOnce(relative, $"sound \"{relative}\" could not be decoded"); return null; }
        var clip = new Clip { Source = sound };
        clip.Voices.Add(sound);
        for (int i = 1; i < VoicesPerClip; i++) clip.Voices.Add(Raylib.LoadSoundAlias(sound));
        return clip;
    }

    public void UpdateSource(AudioSource source)
    {
        if (!Ready || source.Clip == null) return;
        if (_streams.TryGetValue(source, out var s) && s.Path != source.Clip.Path)
        {
            Unload(s.Music);
            _streams.Remove(source);
        }
        if (!_streams.TryGetValue(source, out s))
        {
            var path = Resolve(source.Clip.Path);
            if (path == null) return;
            var music = Raylib.LoadMusicStream(path);
            if (!Raylib.IsMusicValid(music)) { WarnOnce(source.Clip.Path, $"music \"{source.Clip.Path}\" could not be decoded"); return; }
            music.Looping = source.Loop;
            s = (music, source.Clip.Path);
            _streams[source] = s;
        }
        Raylib.SetMusicVolume(s.Music, source.Volume);
        if (source.IsPlaying && !Raylib.IsMusicStreamPlaying(s.Music)) Raylib.PlayMusicStream(s.Music);
    }

    public void StopSource(AudioSource source)
    {
        if (!_streams.TryGetValue(source, out var s)) return;
        Unload(s.Music);
        _streams.Remove(source);
    }

    /// <summary>Feeds the music streams; call once per frame.</summary>
    public void Update()
    {
        if (!Ready) return;
        foreach (var (src, s) in _streams.ToArray())
        {
            if (src.IsDestroyed || !src.IsPlaying) { StopSource(src); continue; }
            Raylib.UpdateMusicStream(s.Music);
        }
    }

    private static void Unload(Music m)
    {
        Raylib.StopMusicStream(m);
        Raylib.UnloadMusicStream(m);
    }

    public void Dispose()
    {
        foreach (var s in _streams.Values) Unload(s.Music);
        _streams.Clear();
        foreach (var c in _clips.Values)
        {
            if (c == null) continue;
            for (int i = 1; i < c.Voices.Count; i++) Raylib.UnloadSoundAlias(c.Voices[i]);
            Raylib.UnloadSound(c.Source);
        }
        _clips.Clear();
        if (Ready) Raylib.CloseAudioDevice();
    }
}

/// <summary>
/// On Linux the sound libraries print pages of probing errors straight to stderr when there is no
/// sound card (CI, Xvfb); they are muted while the device opens, and our one warning says it all.
/// </summary>
internal sealed class QuietStandardError : IDisposable
{
    private const int StdErr = 2, WriteOnly = 1;
    private readonly int _saved;

    private QuietStandardError(int saved) => _saved = saved;

    public static IDisposable? Begin()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            int saved = dup(StdErr);
            if (saved < 0) return null;
            int devNull = open("/dev/null", WriteOnly);
            if (devNull < 0) { _ = close(saved); return null; }
            bool muted = dup2(devNull, StdErr) >= 0;
            _ = close(devNull);
            if (!muted) { _ = close(saved); return null; }
            return new QuietStandardError(saved);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    public void Dispose()
    {
        // nothing more to do if either fails: stderr stays where it is
        _ = dup2(_saved, StdErr);
        _ = close(_saved);
    }

    [DllImport("libc")] private static extern int dup(int fd);
    [DllImport("libc")] private static extern int dup2(int oldFd, int newFd);
    [DllImport("libc", CharSet = CharSet.Ansi)] private static extern int open(string path, int flags);
    [DllImport("libc")] private static extern int close(int fd);
}
