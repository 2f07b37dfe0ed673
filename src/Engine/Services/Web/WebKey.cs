/*
 * Translates the engine's key codes into the names and numbers a browser page expects for keyboard
 * events, and packs the held modifier keys into one bit mask. The table is built once, when the
 * type is first initialised, and lookups afterwards only read it. Modifier state is not part of a
 * table entry: it is worked out separately from the input state passed in, so an entry is the same
 * whether or not Shift is held.
 */
using HeritageTour.Engine.Input;

namespace HeritageTour.Engine.Services.Web;

/// <summary>A key as the browser names it: DOM key and code, Windows virtual key, and the text it types (Enter only; typed text goes separately).</summary>
internal readonly record struct WebKey(string Key, string Code, int VirtualKey, string? Text = null)
{
    static readonly Dictionary<KeyCode, WebKey> Map = Build();

    /// <summary>Keys the page is told about, each with its browser name.</summary>
    public static IReadOnlyDictionary<KeyCode, WebKey> All => Map;

    /// <summary>Modifier bits as the browser counts them: Alt 1, Control 2, Meta 4, Shift 8.</summary>
    public static int Modifiers(InputState input)
    {
        // Left and right keys set the same bit, so holding both counts once. Control with Shift
        // gives 2 | 8 = 10; no modifier gives 0.
        int m = 0;
        if (input.GetKey(KeyCode.LeftAlt) || input.GetKey(KeyCode.RightAlt)) m |= 1;
        if (input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl)) m |= 2;
        if (input.GetKey(KeyCode.LeftCommand) || input.GetKey(KeyCode.RightCommand)) m |= 4;
        if (input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift)) m |= 8;
        return m;
    }

    /// <summary>
    /// The loops add an offset to the first key code of each run, so they rely on KeyCode numbering
    /// letters, digits, keypad digits and F1 to F12 consecutively. Indexer assignment means a
    /// repeated key code would silently replace the earlier entry instead of throwing.
    /// </summary>
    static Dictionary<KeyCode, WebKey> Build()
    {
        var map = new Dictionary<KeyCode, WebKey>();
        for (int i = 0; i < 26; i++)
        {
            // Key stays lower case while the code and virtual key use the capital: i = 2 gives
            // "c", "KeyC" and 67.
            char c = (char)('a' + i);
            map[KeyCode.A + i] = new WebKey(c.ToString(), "Key" + char.ToUpperInvariant(c), 'A' + i);
        }
        for (int i = 0; i < 10; i++)
        {
            // The two digit rows share Key but differ in code and virtual key: 7 is "Digit7" with
            // 55 here, "Numpad7" with 103 on the keypad.
            map[KeyCode.Alpha0 + i] = new WebKey(i.ToString(), "Digit" + i, '0' + i);
            map[KeyCode.Keypad0 + i] = new WebKey(i.ToString(), "Numpad" + i, 0x60 + i);
        }
        // The offset is zero-based but the name is not: i = 4 gives "F5" with 0x74.
        for (int i = 0; i < 12; i++) map[KeyCode.F1 + i] = new WebKey("F" + (i + 1), "F" + (i + 1), 0x70 + i);
        map[KeyCode.Return] = new WebKey("Enter", "Enter", 13, "\r");
        map[KeyCode.KeypadEnter] = new WebKey("Enter", "NumpadEnter", 13, "\r");
        map[KeyCode.Tab] = new WebKey("Tab", "Tab", 9);
        map[KeyCode.Backspace] = new WebKey("Backspace", "Backspace", 8);
        map[KeyCode.Escape] = new WebKey("Escape", "Escape", 27);
        map[KeyCode.Space] = new WebKey(" ", "Space", 32);
        map[KeyCode.PageUp] = new WebKey("PageUp", "PageUp", 33);
        map[KeyCode.PageDown] = new WebKey("PageDown", "PageDown", 34);
        map[KeyCode.End] = new WebKey("End", "End", 35);
        map[KeyCode.Home] = new WebKey("Home", "Home", 36);
        map[KeyCode.LeftArrow] = new WebKey("ArrowLeft", "ArrowLeft", 37);
        map[KeyCode.UpArrow] = new WebKey("ArrowUp", "ArrowUp", 38);
        map[KeyCode.RightArrow] = new WebKey("ArrowRight", "ArrowRight", 39);
        map[KeyCode.DownArrow] = new WebKey("ArrowDown", "ArrowDown", 40);
        map[KeyCode.Insert] = new WebKey("Insert", "Insert", 45);
        map[KeyCode.Delete] = new WebKey("Delete", "Delete", 46);
        // Both sides of a modifier share Key, so only Code tells them apart; Meta also has two
        // virtual keys.
        map[KeyCode.LeftShift] = new WebKey("Shift", "ShiftLeft", 16);
        map[KeyCode.RightShift] = new WebKey("Shift", "ShiftRight", 16);
        map[KeyCode.LeftControl] = new WebKey("Control", "ControlLeft", 17);
        map[KeyCode.RightControl] = new WebKey("Control", "ControlRight", 17);
        map[KeyCode.LeftAlt] = new WebKey("Alt", "AltLeft", 18);
        map[KeyCode.RightAlt] = new WebKey("Alt", "AltRight", 18);
        map[KeyCode.LeftCommand] = new WebKey("Meta", "MetaLeft", 91);
        map[KeyCode.RightCommand] = new WebKey("Meta", "MetaRight", 92);
        // Punctuation needs virtual keys, not character codes: '-' is character 45, which as a
        // virtual key is Insert.
        map[KeyCode.Minus] = new WebKey("-", "Minus", 189);
        map[KeyCode.Equals] = new WebKey("=", "Equal", 187);
        map[KeyCode.Comma] = new WebKey(",", "Comma", 188);
        map[KeyCode.Period] = new WebKey(".", "Period", 190);
        map[KeyCode.Slash] = new WebKey("/", "Slash", 191);
        map[KeyCode.Backslash] = new WebKey("\\", "Backslash", 220);
        map[KeyCode.Semicolon] = new WebKey(";", "Semicolon", 186);
        map[KeyCode.Quote] = new WebKey("'", "Quote", 222);
        map[KeyCode.BackQuote] = new WebKey("`", "Backquote", 192);
        map[KeyCode.LeftBracket] = new WebKey("[", "BracketLeft", 219);
        map[KeyCode.RightBracket] = new WebKey("]", "BracketRight", 221);
        return map;
    }
}
