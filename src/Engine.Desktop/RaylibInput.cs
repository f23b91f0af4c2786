/*
 * Copies raylib's keyboard, mouse and text state into an InputFrame, and passes clipboard text
 * through. Poll walks a key table that BuildKeys makes once, then the mouse buttons, the pointer
 * and wheel, and last the queue of typed characters. It belongs once in each raylib frame, because
 * raylib's pressed and released answers hold for a single frame.
 */
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Keyboard, mouse and typed text from raylib's event state, polled once per frame.</summary>
internal sealed class RaylibInput : IInputSource
{
    private static readonly (KeyboardKey from, KeyCode to)[] Keys = BuildKeys();

    public void Poll(InputFrame frame)
    {
        // A press or release is written as such, and without either the held state is written. A
        // key whose change was missed is thus put right by the next poll.
        foreach (var (from, to) in Keys)
        {
            bool pressed = Raylib.IsKeyPressed(from);
            bool released = Raylib.IsKeyReleased(from);
            if (pressed) frame.SetKey(to, true);
            if (released) frame.SetKey(to, false);
            if (!pressed && !released) frame.SetKey(to, Raylib.IsKeyDown(from));
        }
        // The index serves both sides: it is cast to raylib's button number and passed unchanged
        // as the engine's.
        for (int b = 0; b < 7; b++)
        {
            var mb = (MouseButton)b;
            bool pressed = Raylib.IsMouseButtonPressed(mb);
            bool released = Raylib.IsMouseButtonReleased(mb);
            if (pressed) frame.SetMouseButton(b, true);
            if (released) frame.SetMouseButton(b, false);
            if (!pressed && !released) frame.SetMouseButton(b, Raylib.IsMouseButtonDown(mb));
        }
        // With a screen height of 720, a cursor 20 below the top edge ends up at y = 700.
        var p = Raylib.GetMousePosition();
        // raylib counts from the top-left corner; the engine from the bottom-left.
        frame.mousePosition = new Vector2(p.X, Raylib.GetScreenHeight() - p.Y);
        frame.mousePresent = Raylib.IsCursorOnScreen();
        var wheel = Raylib.GetMouseWheelMoveV();
        frame.AddScroll(new Vector2(wheel.X, wheel.Y));

        // Several characters can arrive in one frame, so the queue is read until raylib returns 0
        // for empty.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // ConvertFromUtf32 throws on surrogates and on values beyond 0x10FFFF, so these are
            // dropped.
            if (c is >= 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) frame.AddText(char.ConvertFromUtf32(c));
        }
        // The character stream carries printable characters only; these keys type too, repeats included.
        if (Typed(KeyboardKey.Enter) || Typed(KeyboardKey.KpEnter)) frame.AddText('\n');
        if (Typed(KeyboardKey.Tab)) frame.AddText('\t');
        if (Typed(KeyboardKey.Backspace)) frame.AddText('\b');
    }

    /// <summary>
    /// IsKeyPressed reports the first press alone; the second test adds the repeats while the key
    /// is held.
    /// </summary>
    private static bool Typed(KeyboardKey k) => Raylib.IsKeyPressed(k) || Raylib.IsKeyPressedRepeat(k);

    /// <summary>
    /// Pairs each raylib key with the engine's key code. A key missing from this table is not
    /// reported by Poll as a key, though its character can still arrive as text.
    /// </summary>
    private static (KeyboardKey, KeyCode)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Apostrophe, KeyCode.Quote), (KeyboardKey.Comma, KeyCode.Comma),
            (KeyboardKey.Minus, KeyCode.Minus), (KeyboardKey.Period, KeyCode.Period), (KeyboardKey.Slash, KeyCode.Slash),
            (KeyboardKey.Semicolon, KeyCode.Semicolon), (KeyboardKey.Equal, KeyCode.Equals), (KeyboardKey.LeftBracket, KeyCode.LeftBracket),
            (KeyboardKey.Backslash, KeyCode.Backslash), (KeyboardKey.RightBracket, KeyCode.RightBracket), (KeyboardKey.Grave, KeyCode.BackQuote),
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Insert, KeyCode.Insert), (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End), (KeyboardKey.CapsLock, KeyCode.CapsLock),
            (KeyboardKey.ScrollLock, KeyCode.ScrollLock), (KeyboardKey.NumLock, KeyCode.Numlock), (KeyboardKey.PrintScreen, KeyCode.Print),
            (KeyboardKey.Pause, KeyCode.Pause), (KeyboardKey.KpDecimal, KeyCode.KeypadPeriod), (KeyboardKey.KpDivide, KeyCode.KeypadDivide),
            (KeyboardKey.KpMultiply, KeyCode.KeypadMultiply), (KeyboardKey.KpSubtract, KeyCode.KeypadMinus), (KeyboardKey.KpAdd, KeyCode.KeypadPlus),
            (KeyboardKey.KpEnter, KeyCode.KeypadEnter), (KeyboardKey.KpEqual, KeyCode.KeypadEquals),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.LeftAlt, KeyCode.LeftAlt),
            (KeyboardKey.LeftSuper, KeyCode.LeftWindows), (KeyboardKey.RightShift, KeyCode.RightShift), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.RightAlt, KeyCode.RightAlt), (KeyboardKey.RightSuper, KeyCode.RightWindows), (KeyboardKey.KeyboardMenu, KeyCode.Menu),
        };
        // This and the loops below rely on both enums numbering these keys in a row: A + 2 is C on
        // both sides, and Zero + 3 goes with Alpha3.
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++)
        {
            list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
            list.Add((KeyboardKey.Kp0 + i, KeyCode.Keypad0 + i));
        }
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return list.ToArray();
    }
}

/// <summary>The system clipboard through the window.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    /// <summary>
    /// raylib gives null when the clipboard has no text to offer; callers get an empty string
    /// instead.
    /// </summary>
    public string GetText() => Raylib.GetClipboardText_() ?? string.Empty;
    public void SetText(string text) => Raylib.SetClipboardText(text ?? string.Empty);
}
