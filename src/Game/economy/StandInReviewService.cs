/*
 * Hands out numbered tickets at once and shows one shared dialog for launches. Callbacks collect
 * in _waiting until a star choice, "Not now" or closing the popup leads to Done, which hides the
 * dialog and answers them with 0. The dialog is built on the first launch and reused until
 * destroyed.
 */
using System.Numerics;
using BrickDuel.Engine;
using static BrickDuel.Game.UIWidgets;

namespace BrickDuel.Game;

/// <summary>Our own stand-in for the store's review flow: a dialog with five stars and "Not now".</summary>
public sealed class StandInReviewService : IReviewService
{
    private readonly Scene _scene;
    private int _tickets;
    private GameObject? _dialog;
    private readonly List<Action<int>> _waiting = new();

    public StandInReviewService(Scene scene) => _scene = scene;

    /// <summary>
    /// Calls back before returning, with tickets numbered from 1 and error 0.
    /// </summary>
    public void RequestReviewFlow(Action<ReviewTicket?, int> onDone) => onDone(new ReviewTicket(++_tickets), 0);

    public void LaunchReviewFlow(ReviewTicket ticket, Action<int> onDone)
    {
        // A launch while the dialog is open joins the list, so one Done answers both.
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
            // The loop variable is shared by all its lambdas; this copy gives each star its own
            // number, 1 to 5.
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
        // The list is copied and emptied first, so a callback that launches again can add to it
        // without breaking the loop or being dropped.
        var waiting = _waiting.ToArray();
        _waiting.Clear();
        foreach (var w in waiting) w(0);
    }
}
