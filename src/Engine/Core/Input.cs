using System.Numerics;

namespace BrickDuel.Engine;

public enum Key { Space, Escape, Enter, Backspace, F11, Left, Right, Up, Down, A, D, Tab, Other }

/// <summary>
/// One engine's pointer and keyboard state for the current frame, fed by the host before each frame.
/// Pointer positions are screen pixels of the game area, origin at the bottom left.
/// </summary>
public sealed class Input
{
    private readonly HashSet<Key> _down = new(), _held = new();
    private readonly List<char> _typed = new();

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressedThisFrame { get; private set; }
    public bool PointerReleasedThisFrame { get; private set; }
    public int ScreenWidth { get; private set; } = 1080;
    public int ScreenHeight { get; private set; } = 1920;
    public IReadOnlyList<char> TypedChars => _typed;
    /// <summary>Mouse wheel this frame, in notches; positive is away from the player (scroll up).</summary>
    public float ScrollDelta { get; private set; }
    /// <summary>Text pasted this frame (Ctrl+V), or null.</summary>
    public string? PastedText { get; private set; }
    /// <summary>Shift is held (fine aim, Tab backwards).</summary>
    public bool ShiftHeld { get; set; }
    /// <summary>A gamepad stick's sideways lean, −1 (left) … 1 (right); 0 without a pad or inside its dead zone.</summary>
    public float AimAxis { get; set; }

    public void SetScreenSize(int w, int h) { ScreenWidth = Math.Max(1, w); ScreenHeight = Math.Max(1, h); }

    public void SetPointer(Vector2 pos) => PointerPosition = pos;

    public void PressPointer(Vector2 pos)
    {
        PointerPosition = pos;
        PointerHeld = true;
        PointerPressedThisFrame = true;
    }

    public void ReleasePointer(Vector2 pos)
    {
        PointerPosition = pos;
        PointerHeld = false;
        PointerReleasedThisFrame = true;
    }

    public void PressKey(Key k) { _down.Add(k); _held.Add(k); }
    public void ReleaseKey(Key k) => _held.Remove(k);
    public void TypeChar(char c) => _typed.Add(c);
    public void Scroll(float notches) => ScrollDelta += notches;
    public void Paste(string text) => PastedText = (PastedText ?? "") + text;

    public bool GetKeyDown(Key k) => _down.Contains(k);
    public bool GetKey(Key k) => _held.Contains(k);

    /// <summary>Pointer position scaled to the 1080 × 1920 reference screen.</summary>
    public Vector2 ReferencePointer(float basicWidth = 1080f, float basicHeight = 1920f) =>
        new(PointerPosition.X * basicWidth / ScreenWidth, PointerPosition.Y * basicHeight / ScreenHeight);

    internal void EndFrame()
    {
        PointerPressedThisFrame = false;
        PointerReleasedThisFrame = false;
        _down.Clear();
        _typed.Clear();
        ScrollDelta = 0;
        PastedText = null;
    }

    public void Reset()
    {
        EndFrame();
        _held.Clear();
        PointerHeld = false;
        ShiftHeld = false;
        AimAxis = 0;
        PointerPosition = Vector2.Zero;
        ScreenWidth = 1080; ScreenHeight = 1920;
    }
}
