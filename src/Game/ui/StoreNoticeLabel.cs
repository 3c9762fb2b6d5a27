using System.Numerics;
using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>
/// One short line on the lobby while the save file cannot be written, so the player knows why progress
/// is only kept for now; it goes once the store has saved what waited.
/// </summary>
public sealed class StoreNoticeLabel : Component
{
    /// <summary>Frames between looks at the store: a notice that shows a little late costs nothing.</summary>
    public const int CheckEveryFrames = 30;

    public UIText? _Text;

    public static StoreNoticeLabel Build(GameObject parent, Vector2 pos)
    {
        var text = UIWidgets.Label(parent, "StoreNotice", "", pos, 32, Palette.Both, bold: false, maxWidth: 980);
        var label = text.GameObject.AddComponent<StoreNoticeLabel>();
        label._Text = text;
        label.Check();
        return label;
    }

    public void Check()
    {
        if (_Text != null) _Text.Text = Prefs.Notice ?? "";
    }

    protected override void Update()
    {
        if (Time.FrameCount % CheckEveryFrames == 0) Check();
    }
}
