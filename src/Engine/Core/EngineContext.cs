namespace BrickDuel.Engine;

/// <summary>
/// What one engine owns and its scenes share: clock, current scene, store, input, safe area, random source,
/// interface event state, sound and haptics outputs, the host's settings, and the log lines written while it
/// runs. The host makes one per engine and hands it in; two engines in one process share none of it.
/// </summary>
public sealed class EngineContext
{
    private readonly Dictionary<Type, object> _items = new();

    public EngineContext(IKeyValueStore? store = null)
    {
        Prefs = new Prefs(store);
        SafeArea = new SafeArea(Input);
    }

    public Time Time { get; } = new();
    public Input Input { get; } = new();
    public SafeArea SafeArea { get; }
    public GameRandom Random { get; } = new();
    public Prefs Prefs { get; }
    public UIEvents UI { get; } = new();
    public Audio Audio { get; } = new();
    public Haptics Haptics { get; } = new();
    /// <summary>The words the interface's texts are drawn in (the source language until the game picks one).</summary>
    public TextTable Texts { get; set; } = TextTable.Source;
    /// <summary>Interface text drawn this many times its laid-out size (a player's setting); a label's width limit still holds.</summary>
    public float TextScale { get; set; } = 1f;
    /// <summary>The player asked for less motion: no shakes, bursts or fades.</summary>
    public bool ReducedMotion { get; set; }
    /// <summary>The player asked for colours told apart without red–green: the host maps the palette to safe hues and marks the shapes flagged <see cref="SpriteRenderer.OtherSideMark"/> by shape too.</summary>
    public bool ColourBlindSafe { get; set; }
    /// <summary>Where the player's files live ("" when nothing is stored on disk).</summary>
    public string DataDir { get; set; } = "";

    /// <summary>The engine running this context (null for a scene laid out by hand).</summary>
    public GameEngine? Engine { get; internal set; }
    /// <summary>The scene being built or played.</summary>
    public Scene? CurrentScene { get; internal set; }

    /// <summary>Every log line written while this context's engine ran a step (or while it was entered).</summary>
    public event Action<LogLevel, string>? Logged;

    internal void RaiseLogged(LogLevel level, string message) => Logged?.Invoke(level, message);

    /// <summary>A host setting or a shared service of this context, by its type (null when none was set).</summary>
    public T? Get<T>() where T : class => _items.TryGetValue(typeof(T), out var v) ? (T)v : null;

    /// <summary>The setting or service of this type, made with its defaults the first time it is asked for.</summary>
    public T GetOrAdd<T>() where T : class, new()
    {
        if (Get<T>() is T value) return value;
        var made = new T();
        Set(made);
        return made;
    }

    public void Set<T>(T? value) where T : class
    {
        if (value == null) _items.Remove(typeof(T));
        else _items[typeof(T)] = value;
    }
}
