using System.Numerics;

namespace BrickDuel.Engine;

public enum Key { Space, Escape, Enter, Backspace, F11, Left, Right, Up, Down, Other }

/// <summary>
/// Pointer and keyboard state for the current frame, fed by the host before each frame.
/// Pointer positions are screen pixels of the game area, origin at the bottom left.
/// </summary>
public static class Input
{
    private static readonly HashSet<Key> Down = new(), Held = new();
    private static readonly List<char> Typed = new();

    public static Vector2 PointerPosition { get; private set; }
    public static bool PointerHeld { get; private set; }
    public static bool PointerPressedThisFrame { get; private set; }
    public static bool PointerReleasedThisFrame { get; private set; }
    public static int ScreenWidth { get; private set; } = 1080;
    public static int ScreenHeight { get; private set; } = 1920;
    public static IReadOnlyList<char> TypedChars => Typed;
    /// <summary>Mouse wheel this frame, in notches; positive is away from the player (scroll up).</summary>
    public static float ScrollDelta { get; private set; }
    /// <summary>Text pasted this frame (Ctrl+V), or null.</summary>
    public static string? PastedText { get; private set; }

    public static void SetScreenSize(int w, int h) { ScreenWidth = Math.Max(1, w); ScreenHeight = Math.Max(1, h); }

    public static void SetPointer(Vector2 pos) => PointerPosition = pos;

    public static void PressPointer(Vector2 pos)
    {
        PointerPosition = pos;
        PointerHeld = true;
        PointerPressedThisFrame = true;
    }

    public static void ReleasePointer(Vector2 pos)
    {
        PointerPosition = pos;
        PointerHeld = false;
        PointerReleasedThisFrame = true;
    }

    public static void PressKey(Key k) { Down.Add(k); Held.Add(k); }
    public static void ReleaseKey(Key k) => Held.Remove(k);
    public static void TypeChar(char c) => Typed.Add(c);
    public static void Scroll(float notches) => ScrollDelta += notches;
    public static void Paste(string text) => PastedText = (PastedText ?? "") + text;

    public static bool GetKeyDown(Key k) => Down.Contains(k);
    public static bool GetKey(Key k) => Held.Contains(k);

    /// <summary>Pointer position scaled to the 1080 × 1920 reference screen.</summary>
    public static Vector2 ReferencePointer(float basicWidth = 1080f, float basicHeight = 1920f) =>
        new(PointerPosition.X * basicWidth / ScreenWidth, PointerPosition.Y * basicHeight / ScreenHeight);

    internal static void EndFrame()
    {
        PointerPressedThisFrame = false;
        PointerReleasedThisFrame = false;
        Down.Clear();
        Typed.Clear();
        ScrollDelta = 0;
        PastedText = null;
    }

    public static void Reset()
    {
        EndFrame();
        Held.Clear();
        PointerHeld = false;
        PointerPosition = Vector2.Zero;
        ScreenWidth = 1080; ScreenHeight = 1920;
    }
}
