using BrickDuel.Engine;
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.UI;

/// <summary>The keyboard alone: focus through the buttons, aim and shoot, the way back to the lobby.</summary>
public sealed class KeyboardPlayTests : IDisposable
{
    private readonly HeadlessGame _game = new();
    private readonly GameMng _gm;

    public KeyboardPlayTests()
    {
        _game.Frames(2);
        _gm = _game.Find<GameMng>();
    }

    public void Dispose() => _game.Dispose();

    private void Press(Key k, bool shift = false)
    {
        _game.Input.ShiftHeld = shift;
        _game.Input.PressKey(k);
        _game.Frames(1);
        _game.Input.ReleaseKey(k);
        _game.Input.ShiftHeld = false;
    }

    private UIButton? Focused => _game.Context.UI.FocusedButton;

    /// <summary>Tab until the named button has the focus (bounded by the buttons there are).</summary>
    private void TabTo(string name)
    {
        for (int i = 0; i < 40 && Focused?.GameObject.Name != name; i++) Press(Key.Tab);
        Assert.Equal(name, Focused?.GameObject.Name);
    }

    [Fact]
    public void AWholeMatchIsPlayedWithTheKeyboardAlone()
    {
        // the no-connection notice goes with Escape, like any popup
        Assert.True(_game.RunUntil(() => _gm._UIMng.IsNetworkErrorPopupShown, 600));
        Press(Key.Escape);
        Assert.False(_gm._UIMng.IsNetworkErrorPopupShown);

        TabTo("VersusButton");
        Press(Key.Enter);
        _game.Frames(6);
        Assert.Null(Focused);   // the search card covers the lobby: the focus goes with what it covers
        // no server: the recorded opponent steps in
        Assert.True(_game.RunUntil(() => _gm._UIMng._IsGameStarted, 60 * 15));

        int shots = 0;
        var touch = _gm._TouchMng;
        float? lastAngle = null;
        touch._TouchDragUp += (angle, _) => { shots++; lastAngle = angle; };
        bool Ended() => _gm._UIMng.CanGoLobby;
        for (int turn = 0; turn < 200 && !Ended(); turn++)
        {
            if (!_game.RunUntil(() => touch.IsInputOpen || Ended(), 60 * 60)) break;
            if (Ended()) break;
            // lean a little right, then fire
            int before = shots;
            _game.Input.PressKey(Key.Right);
            _game.Frames(10);
            _game.Input.ReleaseKey(Key.Right);
            Press(Key.Space);
            Assert.Equal(before + 1, shots);
            Assert.True(lastAngle < 90f, $"aim {lastAngle}");
        }
        Assert.True(_game.RunUntil(Ended, 60 * 60));
        Assert.True(shots >= 3);
        Press(Key.Enter);
        Assert.True(_game.RunUntil(() => _gm._UIMng._LobbyScene!.ActiveSelf, 60 * 30));
    }

    [Fact]
    public void TheAimTurnsByKeysFinerWithShiftAndStaysAboveTheHorizontal()
    {
        var touch = _gm._TouchMng;
        float m = touch._MinHorizontalAngle;
        touch.OnGameStarted();
        touch.TurnEnded(100f);
        var aims = new List<float>();
        touch._TouchDragging += aims.Add;

        // a tap starts the aim straight up and steps it
        Press(Key.Left);
        Assert.True(touch._KeyAiming);
        float afterTap = aims[^1];
        Assert.InRange(afterTap, 90f + TouchMng.KeyAimStep, 90f + TouchMng.KeyAimStep + 2f);
        Press(Key.D, shift: true);
        Assert.InRange(aims[^1], afterTap - TouchMng.FineAimStep - 0.5f, afterTap - TouchMng.FineAimStep + 0.01f);

        // held, it turns at its speed and stops at the limit
        _game.Input.PressKey(Key.A);
        _game.Frames(60 * 3);
        _game.Input.ReleaseKey(Key.A);
        Assert.Equal(180f - m, aims[^1], 3);

        // a pad's stick leaning right turns it back
        _game.Input.AimAxis = 1f;
        _game.Frames(60);
        _game.Input.AimAxis = 0;
        Assert.InRange(aims[^1], 180f - m - TouchMng.KeyAimSpeed - 1f, 180f - m - TouchMng.KeyAimSpeed + 1f);

        // Enter (a pad's A) shoots at the aim
        float? fired = null;
        touch._TouchDragUp += (a, _) => fired = a;
        Press(Key.Enter);
        Assert.Equal(aims[^1], fired);
        Assert.False(touch.IsInputOpen);
    }

    [Fact]
    public void TabAndArrowsMoveAVisibleFocusThroughTheButtonsOfTheTopmostPopup()
    {
        Assert.True(_game.RunUntil(() => _gm._UIMng.IsNetworkErrorPopupShown, 600));
        _gm._UIMng.CloseNetworkErrorPopup();
        Assert.Null(Focused);
        // Tab reads the lobby from the top down, each row from the left
        var order = UIEventSystem.Reachable(_game.Scene);
        Assert.True(order.Count >= 6);
        for (int i = 1; i < order.Count; i++)
        {
            var (a, b) = (order[i - 1].GameObject.Position, order[i].GameObject.Position);
            Assert.True(a.Y > b.Y + 1 || (MathF.Abs(a.Y - b.Y) <= 40 && a.X <= b.X), $"{order[i - 1].GameObject.Name} before {order[i].GameObject.Name}");
        }
        Press(Key.Tab);
        Assert.Same(order[0], Focused);
        TabTo("CoopButton");
        // up from co-op is the versus card; Enter presses what has the focus
        Press(Key.Up);
        Assert.Equal("VersusButton", Focused?.GameObject.Name);
        Assert.True(Focused!.IsFocused);
        TabTo("OptionButton");
        Press(Key.Enter);
        Assert.True(_gm._UIMng._OptionPopup!.ActiveSelf);
        // inside a popup the focus stays among its buttons
        var popupButtons = UIEventSystem.Reachable(_game.Scene);
        Assert.All(popupButtons, b => Assert.True(IsUnder(b.GameObject, _gm._UIMng._OptionPopup)));
        for (int i = 0; i < popupButtons.Count + 2; i++)
        {
            Press(Key.Tab, shift: i % 3 == 0);
            Assert.Contains(Focused!, popupButtons);
        }
        Press(Key.Escape);
        Assert.False(_gm._UIMng._OptionPopup.ActiveSelf);
        // a pointer press hides the focus
        Press(Key.Tab);
        Assert.NotNull(Focused);
        _game.Input.PressPointer(new System.Numerics.Vector2(10, 10));
        _game.Frames(1);
        _game.Input.ReleasePointer(new System.Numerics.Vector2(10, 10));
        _game.Frames(1);
        Assert.Null(Focused);
    }

    [Fact]
    public void AFocusedButtonCoveredByAPopupIsNotPressedByEnter()
    {
        Assert.True(_game.RunUntil(() => _gm._UIMng.IsNetworkErrorPopupShown, 600));
        _gm._UIMng.CloseNetworkErrorPopup();
        TabTo("VersusButton");
        int requests = 0;
        _gm._UIMng._MatchStart += _ => requests++;
        _gm._UIMng.SetOptionPopup(true);
        Press(Key.Enter);
        Assert.Equal(0, requests);
        Assert.Null(Focused);
        // the Enter went to the popup on top, whose Enter closes it
        Assert.False(_gm._UIMng._OptionPopup!.ActiveSelf);
    }

    private static bool IsUnder(GameObject o, GameObject root)
    {
        for (var a = o; a != null; a = a.Parent) if (a == root) return true;
        return false;
    }
}
