using System.Globalization;
using System.Numerics;
using BrickDuel.Engine;
using static BrickDuel.Game.UIWidgets;

namespace BrickDuel.Game;

/// <summary>The ladder in the interface: the lobby's rating pill, the ranks card, and a versus result's rating change.</summary>
public sealed partial class UIMng
{
    /// <summary>Rows of the ranks card: the top of the board, then the rows around the player.</summary>
    public const int RanksTopRows = 20, RanksAroundRows = 5;
    private const float RankRowHeight = 46;

    /// <summary>Asks the server for the board (bound to the ladder).</summary>
    public Action? _AskRanks;
    public GameObject? _RatingPill, _RanksPopup, _RatingChip;
    public UIText? _RatingText, _RanksNote, _RatingChipText;
    private readonly List<(GameObject Row, UIText Rank, UIText Name, UIText Rating, UIText Matches)> _rankRows = [];
    private GameObject? _rankGap;
    private LadderStanding? _standing;
    private RankBoard? _lastBoard;
    private int? _pendingChange;

    /// <summary>The lobby's rating pill under the name field; it opens the ranks card. Hidden until the server tells a standing.</summary>
    private void BuildRatingPill(GameObject lobby)
    {
        var b = Button(lobby, "RatingPill", "", new Vector2(540, 934), new Vector2(400, 64), Palette.Panel.WithAlpha(0.9f), Palette.Both, () => SetRanksPopup(true), 32, 32);
        var img = Image(b.GameObject);
        img.OutlineColor = Palette.Both.WithAlpha(0.7f); img.OutlineWidth = 3;
        Label(b.GameObject, "Caption", LadderTexts.LobbyCaption, new Vector2(-120, 0), 26, Palette.TextDim, TextAlign.Center);
        _RatingText = Label(b.GameObject, "Value", "", new Vector2(60, 0), 38, Palette.Both, TextAlign.Center, maxWidth: 250);
        _RatingText.Localized = false;
        _RatingPill = b.GameObject;
        _RatingPill.SetActive(false);
    }

    private GameObject BuildRanksPopup(GameObject parent)
    {
        const float cardH = 1700;
        var (root, card) = Popup(parent, "RanksPopup", new Vector2(940, cardH), LadderTexts.RanksTitle, Palette.Both, () => SetRanksPopup(false));
        float top = cardH / 2 - 180;
        var head = new GameObject("Header", card) { LocalPosition = new Vector3(0, top, 0) };
        Label(head, "Rank", LadderTexts.ColumnRank, new Vector2(-360, 0), 28, Palette.TextDim, TextAlign.Right);
        Label(head, "Name", LadderTexts.ColumnName, new Vector2(-320, 0), 28, Palette.TextDim, TextAlign.Left);
        Label(head, "Rating", LadderTexts.ColumnRating, new Vector2(250, 0), 28, Palette.TextDim, TextAlign.Right);
        Label(head, "Matches", LadderTexts.ColumnMatches, new Vector2(400, 0), 28, Palette.TextDim, TextAlign.Right);
        Deco(card, "Rule", new Vector2(0, top - 30), new Vector2(820, 3), Palette.PanelEdge, 1);
        for (int i = 0; i < RanksTopRows + RanksAroundRows; i++)
        {
            float y = top - 60 - i * RankRowHeight - (i >= RanksTopRows ? RankRowHeight : 0);
            var row = Deco(card, $"Row{i}", new Vector2(0, y), new Vector2(840, RankRowHeight - 6), i % 2 == 0 ? Palette.PanelEdge.WithAlpha(0.35f) : Color.Clear, 14);
            var rank = Label(row, "Rank", "", new Vector2(-360, 0), 32, Palette.Both, TextAlign.Right);
            var name = Label(row, "Name", "", new Vector2(-320, 0), 32, Palette.TextLight, TextAlign.Left, bold: false, maxWidth: 440);
            var rating = Label(row, "Rating", "", new Vector2(250, 0), 32, Palette.TextLight, TextAlign.Right);
            var matches = Label(row, "Matches", "", new Vector2(400, 0), 30, Palette.TextDim, TextAlign.Right, bold: false);
            row.SetActive(false);
            _rankRows.Add((row, rank, name, rating, matches));
        }
        _rankGap = Label(card, "Gap", "⋯", new Vector2(0, top - 60 - RanksTopRows * RankRowHeight), 36, Palette.TextDim).GameObject;
        _rankGap.SetActive(false);
        _RanksNote = Label(card, "Note", LadderTexts.Loading, new Vector2(0, -cardH / 2 + 200), 32, Palette.TextDim, bold: false, maxWidth: 820);
        Button(card, "CloseButton", LadderTexts.Close, new Vector2(0, -cardH / 2 + 95), new Vector2(360, 104), Palette.Both, Palette.Background, () => SetRanksPopup(false), 46);
        root.GetComponent<UIPopup>()!.OnConfirm = () => SetRanksPopup(false);
        return root;
    }

    /// <summary>The change of a versus result, as a badge on the result card's corner.</summary>
    private void BuildRatingChip(GameObject resultCanvas)
    {
        var chip = Deco(resultCanvas, "RatingChange", new Vector2(870, 1590), new Vector2(220, 96), Palette.Panel, 48);
        Image(chip).OutlineWidth = 5;
        _RatingChipText = Label(chip, "Value", "", new Vector2(0, 10), 50, Palette.Own);
        Label(chip, "Caption", LadderTexts.ChangeCaption, new Vector2(0, -30), 24, Palette.TextDim, bold: false);
        _RatingChip = chip;
        chip.SetActive(false);
    }

    public void SetRanksPopup(bool on)
    {
        if (_RanksPopup == null) return;
        _RanksPopup.SetActive(on);
        if (!on) return;
        foreach (var r in _rankRows) r.Row.SetActive(false);
        _rankGap?.SetActive(false);
        if (_RanksNote != null) _RanksNote.Text = _standing is null ? LadderTexts.Offline : LadderTexts.Loading;
        // the last board meanwhile (the server answers a card opened again at once only after a second)
        if (_lastBoard is not null && _standing is not null) SetRanks(_lastBoard);
        _AskRanks?.Invoke();
    }

    /// <summary>The server's word on where the player stands: the lobby pill, and a versus result's change.</summary>
    public void SetLadderStanding(LadderStanding standing)
    {
        _standing = standing;
        if (_RatingPill != null) _RatingPill.SetActive(true);
        if (_RatingText != null)
        {
            _RatingText.Text = LadderMng.LobbyText(standing);
            // numbers show as they are; "unrated" in the player's language
            _RatingText.Localized = standing.Refused;
            _RatingText.Color = standing.Refused ? Palette.TextDim : Palette.Both;
        }
        if (standing.Change is { } change)
        {
            _pendingChange = change;
            ShowRatingChange();
        }
    }

    // The change goes on the versus result card that is up; one that came first waits for the card.
    private void ShowRatingChange()
    {
        if (_pendingChange is not { } change || _RatingChip == null || _RatingChipText == null) return;
        bool cardUp = _PVP_GameWinPopup?.ActiveSelf == true || _PVP_GameLosePopup?.ActiveSelf == true || _PVP_GameDrawPopup?.ActiveSelf == true;
        if (!cardUp) return;
        var color = change > 0 ? Palette.Own : change < 0 ? Palette.Enemy : Palette.Both;
        _RatingChipText.Text = LadderMng.ChangeText(change);
        _RatingChipText.Color = color;
        Image(_RatingChip).OutlineColor = color;
        _RatingChip.SetActive(true);
    }

    private void HideRatingChange()
    {
        _pendingChange = null;
        _RatingChip?.SetActive(false);
    }

    public void SetRanks(RankBoard board)
    {
        _lastBoard = board;
        if (_RanksPopup == null || !_RanksPopup.ActiveSelf) return;
        var shown = board.Top.Take(RanksTopRows).ToList();
        // the rows around the player, below the top, when the player is not among it already
        var around = board.Around.Where(r => r.Rank > (shown.Count == 0 ? 0 : shown[^1].Rank)).Take(RanksAroundRows).ToList();
        for (int i = 0; i < _rankRows.Count; i++)
        {
            RankRow? r = i < RanksTopRows ? (i < shown.Count ? shown[i] : null) : (i - RanksTopRows < around.Count ? around[i - RanksTopRows] : null);
            var row = _rankRows[i];
            row.Row.SetActive(r is not null);
            if (r is null) continue;
            row.Rank.Text = r.Rank.ToString(CultureInfo.InvariantCulture);
            // a name shows as it is; the own row's "(you)" in the player's language
            row.Name.Text = r.You ? LadderTexts.YouFormat.Replace("{0}", r.Name, StringComparison.Ordinal) : r.Name;
            row.Name.Localized = r.You;
            row.Name.Color = r.You ? Palette.Own : Palette.TextLight;
            row.Rating.Text = r.Rating.ToString(CultureInfo.InvariantCulture);
            row.Rating.Color = r.You ? Palette.Own : Palette.TextLight;
            row.Matches.Text = r.Matches.ToString(CultureInfo.InvariantCulture);
        }
        _rankGap?.SetActive(around.Count > 0 && shown.Count > 0 && around[0].Rank > shown[^1].Rank + 1);
        if (_RanksNote != null)
            _RanksNote.Text = _standing is { Refused: true } ? LadderTexts.RefusedNote
                : shown.Count == 0 ? LadderTexts.Empty
                : _standing is { Provisional: true } ? LadderTexts.ProvisionalNote
                : "";
    }
}
