/*
 * Polls Raylib once per call and translates what it finds into the engine's own terms: bottom-left
 * pixel positions, KeyCode values and typed text. Sample does the polling and writes into the
 * frame it is given, setting mouse, scroll and text but only adding to Keys and Touches, so
 * entries already there remain. It walks a static key table, built once by BuildMap, which
 * ToRaylib also searches for single lookups. The mouse must be read before the touches, because
 * the touch loop compares each finger with the mouse state already in the frame.
 */
using System.Numerics;
using Raylib_cs;

namespace HeritageTour.Engine.Input;

/// <summary>
/// The window's mouse, keyboard and touch screen through Raylib. Needs an open window. Raylib's
/// positions have the origin at the top left; they are turned to bottom-left here.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    /// <summary>
    /// Pairs are scanned in order; a KeyCode without an entry here is never reported by Sample and
    /// yields Null from ToRaylib.
    /// </summary>
    static readonly (KeyCode Key, KeyboardKey Raylib)[] Map = BuildMap();

    public void Sample(InputFrame frame)
    {
        // Read once so that mouse and touches are flipped with the same height.
        int height = Raylib.GetScreenHeight();
        var mouse = Raylib.GetMousePosition();
        // In a window 720 pixels high, a Raylib y of 20 becomes 700.
        frame.MousePosition = new Vector2(mouse.X, height - mouse.Y);

        // "Pressed" as well as "down": a click shorter than a frame still counts for one frame.
        frame.MouseButtons[0] = Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Left);
        // Slots follow PointerButton's values: 0 left, 1 right, 2 middle.
        frame.MouseButtons[1] = Raylib.IsMouseButtonDown(MouseButton.Right) || Raylib.IsMouseButtonPressed(MouseButton.Right);
        frame.MouseButtons[2] = Raylib.IsMouseButtonDown(MouseButton.Middle) || Raylib.IsMouseButtonPressed(MouseButton.Middle);
        frame.Scroll = Raylib.GetMouseWheelMoveV();

        foreach (var (key, rk) in Map)
            if (Raylib.IsKeyDown(rk) || Raylib.IsKeyPressed(rk)) frame.Keys.Add(key);
        // Reading empties the queue, so a second sample in the same frame gets no text.
        frame.Text = TypedText();

        int count = Raylib.GetTouchPointCount();
        for (int i = 0; i < count; i++)
        {
            var p = Raylib.GetTouchPosition(i);
            // Flipped like the mouse, since the test below compares the two; its 2.25 is a squared
            // distance, meaning 1.5 pixels.
            var pos = new Vector2(p.X, height - p.Y);
            // On desktops Raylib mirrors the held mouse as touch point 0; the mouse is already finger 10.
            if (frame.MouseButtons[0] && Vector2.DistanceSquared(pos, frame.MousePosition) < 2.25f) continue;
            // The id, unlike the loop index, keeps naming the same finger when another one lifts.
            frame.Touches.Add(new RawTouch(Raylib.GetTouchPointId(i), pos));
        }
    }

    /// <summary>
    /// Reused by each TypedText call, which clears it before appending.
    /// </summary>
    static readonly System.Text.StringBuilder Typed = new();

    /// <summary>Drains Raylib's queue of typed characters (code points).</summary>
    static string TypedText()
    {
        int c = Raylib.GetCharPressed();
        if (c == 0) return "";
        Typed.Clear();
        // Takes at most 256 code points per call. Surrogates and values above 0x10FFFF are skipped
        // because ConvertFromUtf32 throws on them; a code point above 0xFFFF adds two chars.
        for (int guard = 0; c != 0 && guard < 256; guard++, c = Raylib.GetCharPressed())
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) Typed.Append(char.ConvertFromUtf32(c));
        return Typed.ToString();
    }

    /// <summary>The Raylib key for a key code; Null for the mouse buttons and None.</summary>
    internal static KeyboardKey ToRaylib(KeyCode key)
    {
        foreach (var (k, rk) in Map) if (k == key) return rk;
        return KeyboardKey.Null;
    }

    static (KeyCode, KeyboardKey)[] BuildMap()
    {
        var list = new List<(KeyCode, KeyboardKey)>();
        // These four runs rely on both enums numbering their members consecutively in the same
        // order: i = 2 pairs C with C. Inserting a KeyCode member inside a run would shift every
        // later pair in it.
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Keypad0 + i, KeyboardKey.Kp0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        // The remaining keys are paired by name, as their order differs between the enums.
        list.AddRange(
        [
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Backspace, KeyboardKey.Backspace),
            (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home),
            (KeyCode.End, KeyboardKey.End), (KeyCode.PageUp, KeyboardKey.PageUp),
            (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.LeftCommand, KeyboardKey.LeftSuper), (KeyCode.RightCommand, KeyboardKey.RightSuper),
            (KeyCode.CapsLock, KeyboardKey.CapsLock), (KeyCode.ScrollLock, KeyboardKey.ScrollLock),
            (KeyCode.Numlock, KeyboardKey.NumLock), (KeyCode.Print, KeyboardKey.PrintScreen),
            (KeyCode.Pause, KeyboardKey.Pause), (KeyCode.Menu, KeyboardKey.KeyboardMenu),
            (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Equals, KeyboardKey.Equal),
            (KeyCode.Comma, KeyboardKey.Comma), (KeyCode.Period, KeyboardKey.Period),
            (KeyCode.Slash, KeyboardKey.Slash), (KeyCode.Backslash, KeyboardKey.Backslash),
            (KeyCode.Semicolon, KeyboardKey.Semicolon), (KeyCode.Quote, KeyboardKey.Apostrophe),
            (KeyCode.BackQuote, KeyboardKey.Grave), (KeyCode.LeftBracket, KeyboardKey.LeftBracket),
            (KeyCode.RightBracket, KeyboardKey.RightBracket),
            (KeyCode.KeypadPeriod, KeyboardKey.KpDecimal), (KeyCode.KeypadDivide, KeyboardKey.KpDivide),
            (KeyCode.KeypadMultiply, KeyboardKey.KpMultiply), (KeyCode.KeypadMinus, KeyboardKey.KpSubtract),
            (KeyCode.KeypadPlus, KeyboardKey.KpAdd), (KeyCode.KeypadEnter, KeyboardKey.KpEnter),
            (KeyCode.KeypadEquals, KeyboardKey.KpEqual),
        ]);
        return list.ToArray();
    }
}
