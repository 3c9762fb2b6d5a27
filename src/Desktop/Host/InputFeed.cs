using BrickDuel.Desktop.View;
using BrickDuel.Engine;
using Raylib_cs;

namespace BrickDuel.Desktop.Host;

/// <summary>A pad's stick as the aim reads it.</summary>
public static class PadStick
{
    /// <summary>A stick leaning less than this is at rest (pads drift).</summary>
    public const float DeadZone = 0.2f;

    /// <summary>The stick's lean with the dead zone taken out, rescaled to reach 1 at the edge; NaN reads as rest.</summary>
    public static float DeadZoned(float x) =>
        float.IsNaN(x) || MathF.Abs(x) < DeadZone ? 0 : MathF.Sign(x) * MathF.Min(1, (MathF.Abs(x) - DeadZone) / (1 - DeadZone));
}

/// <summary>Copies the mouse and keyboard into the engine context's input state before each frame.</summary>
internal sealed class InputFeed
{
    private static readonly (KeyboardKey Raw, Key Key, bool Repeats)[] Keys =
    {
        (KeyboardKey.Space, Key.Space, false),
        (KeyboardKey.Escape, Key.Escape, false),
        (KeyboardKey.Enter, Key.Enter, false),
        (KeyboardKey.KpEnter, Key.Enter, false),
        (KeyboardKey.Backspace, Key.Backspace, true),
        (KeyboardKey.F11, Key.F11, false),
        (KeyboardKey.Left, Key.Left, true),
        (KeyboardKey.Right, Key.Right, true),
        (KeyboardKey.Up, Key.Up, true),
        (KeyboardKey.Down, Key.Down, true),
        (KeyboardKey.A, Key.A, true),
        (KeyboardKey.D, Key.D, true),
        (KeyboardKey.Tab, Key.Tab, true),
    };

    /// <summary>The pad's buttons as the keys they stand for: A shoots and confirms, B goes back, the cross moves.</summary>
    private static readonly (GamepadButton Raw, Key Key)[] PadButtons =
    {
        (GamepadButton.RightFaceDown, Key.Enter),
        (GamepadButton.RightFaceRight, Key.Escape),
        (GamepadButton.LeftFaceLeft, Key.Left),
        (GamepadButton.LeftFaceRight, Key.Right),
        (GamepadButton.LeftFaceUp, Key.Up),
        (GamepadButton.LeftFaceDown, Key.Down),
    };



    /// <summary>The viewport is in framebuffer pixels; <paramref name="dpi"/> turns mouse screen units into them.</summary>
    public void Feed(EngineContext context, Viewport vp, DpiScale dpi)
    {
        var input = context.Input;
        var p = vp.ToPointer(dpi.ToFramebuffer(Raylib.GetMousePosition()));
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool inside = p.X >= 0 && p.Y >= 0 && p.X < vp.Width && p.Y < vp.Height;

        if (input.PointerHeld)
        {
            // the button can come up outside the window, or between two frames: release where it was last seen
            if (!down || Raylib.IsMouseButtonReleased(MouseButton.Left)) input.ReleasePointer(p);
            else input.SetPointer(p);
        }
        else if ((pressed || down) && inside)
        {
            input.PressPointer(p);
            if (!down) input.ReleasePointer(p);  // a click shorter than a frame
        }
        else input.SetPointer(p);

        // presses come from the window's queue: a tap shorter than a frame (down and up between two frames)
        // never shows in the key's state, but it is in the queue
        _pressed.Clear();
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed()) _pressed.Add(k);
        foreach (var (raw, key, repeats) in Keys)
        {
            if (_pressed.Contains(raw) || Raylib.IsKeyPressed(raw) || (repeats && Raylib.IsKeyPressedRepeat(raw))) input.PressKey(key);
            if (!Raylib.IsKeyDown(raw)) input.ReleaseKey(key);
        }
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            if (cp < 0 || cp > 0x10FFFF || (cp >= 0xD800 && cp <= 0xDFFF)) continue;
            foreach (var ch in char.ConvertFromUtf32(cp)) input.TypeChar(ch);
        }

        input.ShiftHeld = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        FeedGamepad(input);

        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0 && inside) input.Scroll(wheel);

        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        if ((ctrl && Raylib.IsKeyPressed(KeyboardKey.V)) || (shift && Raylib.IsKeyPressed(KeyboardKey.Insert)))
        {
            var text = Raylib.GetClipboardText_();
            if (!string.IsNullOrEmpty(text)) input.Paste(text);
        }

        // the pointer shows what a press would do: a hand over a button, a text cursor over a field
        var cursor = context.UI.HoveredControl switch
        {
            UIButton => MouseCursor.PointingHand,
            UIInputField => MouseCursor.IBeam,
            _ => MouseCursor.Default,
        };
        if (cursor != _cursor) { Raylib.SetMouseCursor(cursor); _cursor = cursor; }
    }

    private MouseCursor _cursor = MouseCursor.Default;
    private readonly HashSet<KeyboardKey> _pressed = new();

    /// <summary>The first pad: its stick aims, its buttons press the keys they stand for.</summary>
    private static void FeedGamepad(Input input)
    {
        input.AimAxis = 0;
        if (!Raylib.IsGamepadAvailable(0)) return;
        input.AimAxis = PadStick.DeadZoned(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX));
        foreach (var (raw, key) in PadButtons)
        {
            if (Raylib.IsGamepadButtonPressed(0, raw)) input.PressKey(key);
            if (Raylib.IsGamepadButtonReleased(0, raw)) input.ReleaseKey(key);
        }
    }
}
