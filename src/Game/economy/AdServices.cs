using System.Numerics;
using System.Text.Json;
using BrickDuel.Engine;
using static BrickDuel.Game.UIWidgets;

namespace BrickDuel.Game;

/// <summary>What the game needs of an advertising service; a real one can replace the stand-in behind it.</summary>
public interface IAdService
{
    void Initialize(AdSettings settings);
    /// <summary>A full-width banner along the bottom; shown when available, nothing is returned.</summary>
    void ShowBanner();
    /// <summary>Calls back true only when the video was watched to the end; it may not call back at all.</summary>
    void ShowRewardedVideo(Action<bool> onDone);
}

/// <summary>The store's review flow: a request that yields a ticket, then a launch with it. Error 0 is success.</summary>
public interface IReviewService
{
    void RequestReviewFlow(Action<ReviewTicket?, int> onDone);
    void LaunchReviewFlow(ReviewTicket ticket, Action<int> onDone);
}

public sealed record ReviewTicket(int Id);

/// <summary>The social service: initialise once, then report each start and return to the foreground.</summary>
public interface ISocialService
{
    bool IsInitialized { get; }
    void Initialize(Action onDone);
    void ActivateApp();
}

/// <summary>The advertising account's unit ids, kept in assets/ads.json (they belong to the account, not the code).</summary>
public sealed class AdSettings
{
    public const string AssetPath = "ads.json";
    public string BannerUnitId = "";
    public string InterstitialUnitId = "";
    public string RewardedUnitId = "";
    /// <summary>Length of the stand-in's rewarded video, seconds.</summary>
    public float RewardedVideoSeconds = 3f;

    /// <summary>The settings file, or empty ids with one warning when it is missing or unreadable.</summary>
    public static AdSettings Load()
    {
        var s = new AdSettings();
        var full = Assets.FullPath(AssetPath);
        if (full == null || !File.Exists(full)) { Log.Warning($"{AssetPath} not found under {Assets.Root}; ads run without unit ids"); return s; }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(full));
            var r = doc.RootElement;
            string Str(string key) => r.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
            s.BannerUnitId = Str(nameof(BannerUnitId));
            s.InterstitialUnitId = Str(nameof(InterstitialUnitId));
            s.RewardedUnitId = Str(nameof(RewardedUnitId));
            if (r.TryGetProperty(nameof(RewardedVideoSeconds), out var sec) && sec.TryGetDouble(out double d) && d is > 0 and <= 60)
                s.RewardedVideoSeconds = (float)d;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning($"{AssetPath} unreadable ({e.Message}); ads run without unit ids");
        }
        return s;
    }
}

/// <summary>Which implementation each service gets; tests and a real build swap these.</summary>
public static class StoreServices
{
    public static Func<Scene, IAdService> Ads { get; set; } = scene => new StandInAdService(scene);
    public static Func<Scene, IReviewService> Review { get; set; } = scene => new StandInReviewService(scene);
    public static Func<ISocialService> Social { get; set; } = () => StandInSocialService.Shared;
}

/// <summary>Canvas orders of the stand-ins: the banner under the popups, the video and review above everything.</summary>
internal static class StandInCanvas
{
    public const int BannerOrder = 45, ModalOrder = 70;

    public static GameObject Make(Scene scene, string name, int order)
    {
        var c = new GameObject(name, null, scene);
        c.AddComponent<Canvas>().SortingOrder = order;
        return c;
    }
}

/// <summary>Our own stand-in for an advertising service: a banner strip and a counted-down "video".</summary>
public sealed class StandInAdService : IAdService
{
    private readonly Scene _scene;
    private AdSettings _settings = new();

    public StandInAdService(Scene scene) => _scene = scene;
    public RewardedVideoView? Video { get; private set; }
    public GameObject? Banner { get; private set; }

    public void Initialize(AdSettings settings)
    {
        _settings = settings;
        Log.Info($"Ads : stand-in service ready (banner {Unit(settings.BannerUnitId)}, rewarded {Unit(settings.RewardedUnitId)})");
    }

    private static string Unit(string id) => id.Length == 0 ? "unset" : id;

    public void ShowBanner()
    {
        if (Banner != null && !Banner.IsDestroyed) return;
        var canvas = StandInCanvas.Make(_scene, "AdBannerCanvas", StandInCanvas.BannerOrder);
        var strip = Deco(canvas, "AdBanner", new Vector2(540, 38), new Vector2(1080, 76), Color.FromHex("#2B2D3A"), 0);
        Deco(strip, "Edge", new Vector2(0, 37), new Vector2(1080, 2), Color.FromHex("#4A4D63"), 0);
        var tag = Deco(strip, "Tag", new Vector2(-470, 0), new Vector2(86, 44), Color.FromHex("#E8E2C8"), 8);
        Label(tag, "Ad", "Ad", Vector2.Zero, 28, Color.FromHex("#2B2D3A"));
        Label(strip, "Line", "Bounce Bakery · fresh rolls every morning", new Vector2(-410, 0), 30, Color.FromHex("#C9CBD8"), TextAlign.Left, bold: false, maxWidth: 820);
        Banner = strip;
        // the banner sits at the very bottom; a safe-area inset lifts it with the rest of the interface
        strip.AddComponent<BottomInset>();
    }

    public void ShowRewardedVideo(Action<bool> onDone)
    {
        if (Video == null || Video.IsDestroyed)
        {
            var canvas = StandInCanvas.Make(_scene, "RewardedVideoCanvas", StandInCanvas.ModalOrder);
            Video = RewardedVideoView.Build(canvas);
        }
        Video.Play(_settings.RewardedVideoSeconds, onDone);
    }
}

/// <summary>Keeps a bottom-anchored strip above the bottom safe-area inset.</summary>
public sealed class BottomInset : Component
{
    private float _baseY = float.NaN;
    protected override void LateUpdate()
    {
        if (float.IsNaN(_baseY)) _baseY = GameObject.LocalPosition.Y;
        float k = ScreenDatas._BasicHeight / Input.ScreenHeight;
        var p = GameObject.LocalPosition;
        float y = _baseY + SafeArea.Insets.Bottom * k;
        if (p.Y != y) GameObject.LocalPosition = p with { Y = y };
    }
}

/// <summary>
/// The stand-in video: a full-screen dark modal with a countdown ring. It reports true when the countdown
/// ran out, false when closed before.
/// </summary>
public sealed class RewardedVideoView : Component
{
    public UIImage _Ring = null!;
    public UIText _Seconds = null!;
    public UIText _Caption = null!;
    public float _Length;
    public float _Left;
    private Action<bool>? _onDone;

    public bool IsPlaying => GameObject.ActiveSelf && _onDone != null;

    public static RewardedVideoView Build(GameObject canvas)
    {
        var root = new GameObject("RewardedVideo", canvas);
        var view = root.AddComponent<RewardedVideoView>();
        root.AddComponent<UIPopup>().OnClose = () => view.Finish(false);
        SceneBuilders.Panel(root, "Screen", new Vector2(540, 960), new Vector2(1080, 1920), Color.FromHex("#05060E"), 0);
        var tag = Deco(root, "Tag", new Vector2(150, 1820), new Vector2(200, 60), Color.FromHex("#E8E2C8"), 10);
        Label(tag, "Ad", "Video ad", Vector2.Zero, 30, Color.FromHex("#2B2D3A"));
        Label(root, "Title", "Bounce Bakery", new Vector2(540, 1340), 80, Palette.TextLight);
        Label(root, "Line", "fresh rolls every morning", new Vector2(540, 1250), 40, Palette.TextDim, bold: false);
        Deco(root, "Track", new Vector2(540, 900), new Vector2(380, 380), Palette.PanelEdge, 190);
        var ring = Deco(root, "Ring", new Vector2(540, 900), new Vector2(380, 380), Palette.Both, 190);
        var ri = Image(ring);
        ri.RadialFill = true;
        Deco(root, "Hole", new Vector2(540, 900), new Vector2(320, 320), Color.FromHex("#0B0C18"), 160);
        view._Seconds = Label(root, "Seconds", "3", new Vector2(540, 920), 140, Palette.TextLight);
        view._Caption = Label(root, "Caption", "reward in", new Vector2(540, 810), 34, Palette.TextDim, bold: false);
        Label(root, "Hint", "Watch to the end for the reward", new Vector2(540, 560), 38, Palette.TextDim, bold: false);
        GhostButton(root, "CloseButton", "Close", new Vector2(540, 380), new Vector2(340, 104), () => view.Finish(false), 44);
        view._Ring = ri;
        root.SetActive(false);
        return view;
    }

    public void Play(float seconds, Action<bool> onDone)
    {
        // a second request while one plays replaces the first, which then never hears back (as an SDK may do)
        _onDone = onDone;
        _Length = _Left = MathF.Max(0.1f, seconds);
        GameObject.SetActive(true);
        Show();
        Log.Info("Ads : rewarded video started");
    }

    protected override void Update()
    {
        if (_onDone == null) return;
        _Left -= Time.DeltaTime;
        Show();
        if (_Left <= 0) Finish(true);
    }

    private void Show()
    {
        _Ring.FillAmount = 1f - MathF.Max(0, _Left) / _Length;
        _Seconds.Text = UIMng.Count((int)MathF.Ceiling(MathF.Max(0, _Left)));
    }

    public void Finish(bool completed)
    {
        var done = _onDone;
        _onDone = null;
        GameObject.SetActive(false);
        if (done == null) return;
        Log.Info(completed ? "Ads : rewarded video watched to the end" : "Ads : rewarded video closed early");
        done(completed);
    }
}

/// <summary>Our own stand-in for the store's review flow: a dialog with five stars and "Not now".</summary>
public sealed class StandInReviewService : IReviewService
{
    private readonly Scene _scene;
    private int _tickets;
    private GameObject? _dialog;
    private readonly List<Action<int>> _waiting = new();

    public StandInReviewService(Scene scene) => _scene = scene;

    public void RequestReviewFlow(Action<ReviewTicket?, int> onDone) => onDone(new ReviewTicket(++_tickets), 0);

    public void LaunchReviewFlow(ReviewTicket ticket, Action<int> onDone)
    {
        _waiting.Add(onDone);
        if (_dialog == null || _dialog.IsDestroyed) _dialog = Build();
        _dialog.SetActive(true);
    }

    private GameObject Build()
    {
        var canvas = StandInCanvas.Make(_scene, "ReviewCanvas", StandInCanvas.ModalOrder);
        var (root, card) = Popup(canvas, "ReviewDialog", new Vector2(860, 620), "Enjoying BrickDuel?", Palette.Both, () => Done(), 960);
        Label(card, "Ask", "Tap a star to rate it", new Vector2(0, 110), 38, Palette.TextDim, bold: false);
        var row = card.AddComponent<StarRow>();
        row.OnDone = () => Done();
        for (int i = 0; i < 5; i++)
        {
            int stars = i + 1;
            var star = Button(card, $"Star{stars}", "", new Vector2(-260 + 130 * i, -10), new Vector2(116, 116), Palette.PanelEdge.WithAlpha(0.5f), Palette.Both, () => row.Choose(stars), 60, 58);
            row.Stars.Add((star, Label(star.GameObject, "Glyph", "★", new Vector2(0, 4), 76, Palette.Both)));
        }
        row.Thanks = Label(card, "Thanks", "", new Vector2(0, -110), 36, Palette.Own);
        GhostButton(card, "NotNow", "Not now", new Vector2(0, -200), new Vector2(320, 100), Done, 42);
        return root;
    }

    /// <summary>The dialog is done whatever was tapped: the game gets no answer about the rating.</summary>
    private void Done()
    {
        _dialog?.SetActive(false);
        var waiting = _waiting.ToArray();
        _waiting.Clear();
        foreach (var w in waiting) w(0);
    }
}

/// <summary>Our own stand-in for the social service: a log line per start and return to the foreground.</summary>
public sealed class StandInSocialService : ISocialService
{
    public static readonly StandInSocialService Shared = new();
    public bool IsInitialized { get; private set; }
    public int Activations { get; private set; }

    public void Initialize(Action onDone)
    {
        IsInitialized = true;
        Log.Info("Social : service initialised");
        onDone();
    }

    public void ActivateApp()
    {
        Activations++;
        Log.Info("Social : app activated");
    }
}
