/*
 * Draws the banner and the rewarded video inside the given scene, each on its own canvas made on
 * first use. Later calls reuse the object unless it has been destroyed, for which both methods
 * check before building. Initialize only stores the settings and logs the ids; the video length is
 * read from them at each ShowRewardedVideo.
 */
using System.Numerics;
using BrickDuel.Engine;
using static BrickDuel.Game.UIWidgets;

namespace BrickDuel.Game;

/// <summary>Our own stand-in for an advertising service: a banner strip and a counted-down "video".</summary>
public sealed class StandInAdService : IAdService
{
    private readonly Scene _scene;
    /// <summary>
    /// Until Initialize replaces them, the defaults apply, so a video requested earlier runs 3
    /// seconds.
    /// </summary>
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
        // Centred at 38 and 76 high, the strip covers 0 to 76 from the bottom; the edge line at
        // +37 lies along its top.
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
        // Video outlives the call, so a request during playback reaches the same view and restarts
        // its countdown.
        Video.Play(_settings.RewardedVideoSeconds, onDone);
    }
}
