/*
 * Plays a pretend video as a countdown on a panel that is built once, hidden, and shown again by
 * each Play. Update takes the frame time off _Left, redraws the ring and number, and ends with
 * Finish(true) at zero; the close button and the popup's OnClose end with Finish(false). A
 * non-null _onDone marks a running video, and Finish clears it, so a callback is called at most
 * once.
 */
using System.Numerics;
using BrickDuel.Engine;
using static BrickDuel.Game.UIWidgets;

namespace BrickDuel.Game;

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
        // The floor of 0.1 seconds keeps _Length above zero, because Show divides by it.
        _Length = _Left = MathF.Max(0.1f, seconds);
        GameObject.SetActive(true);
        Show();
        Log.Info("Ads : rewarded video started");
    }

    protected override void Update()
    {
        // Without a callback nothing is playing, so the countdown stands still.
        if (_onDone == null) return;
        _Left -= Time.DeltaTime;
        Show();
        if (_Left <= 0) Finish(true);
    }

    private void Show()
    {
        // With _Length 3 and _Left 1.2 the ring is 1 - 1.2 / 3 = 0.6 full and the number rounds up
        // to 2. The last frame usually takes _Left below zero; the clamp then holds the ring at 1
        // and the number at 0.
        _Ring.FillAmount = 1f - MathF.Max(0, _Left) / _Length;
        _Seconds.Text = UIMng.Count((int)MathF.Ceiling(MathF.Max(0, _Left)));
    }

    public void Finish(bool completed)
    {
        // The callback is taken and cleared, and the panel hidden, before it is called: a callback
        // that starts another video then keeps its new callback and visible panel, and a repeated
        // Finish finds null and reports nothing.
        var done = _onDone;
        _onDone = null;
        GameObject.SetActive(false);
        if (done == null) return;
        Log.Info(completed ? "Ads : rewarded video watched to the end" : "Ads : rewarded video closed early");
        done(completed);
    }
}
