/*
 * Translates raylib's polled window state into an InputFrame. A static table pairs raylib keys
 * with engine key codes, and a dictionary built from it decodes the key queue. Each Poll updates
 * the pointer first, then drains the key queue, walks the table and appends typed text. It adds to
 * the frame's presses, releases and text without clearing them, and compares against the
 * PointerHeld and KeysHeld left by the previous call, so those two must survive between polls.
 */
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Mouse and keyboard from the window into <see cref="Input"/>, pointer positions in pixels from the bottom left.
/// Touch on a desktop arrives as the mouse (the first touch is the left button). Key taps shorter than a frame
/// are kept by reading raylib's key queue.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly (KeyboardKey Key, KeyCode Code)[] map = BuildMap();
    /// <summary>
    /// ToDictionary throws on a repeated key, so a raylib key may appear once in the table, though
    /// two may share a code, as Enter and KpEnter do.
    /// </summary>
    private readonly Dictionary<int, KeyCode> byRaylib = map.ToDictionary(m => (int)m.Key, m => m.Code);
    private readonly HashSet<KeyCode> queued = new();

    private static (KeyboardKey, KeyCode)[] BuildMap()
    {
        var list = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.KpEnter, KeyCode.Return), (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space),
            (KeyboardKey.Delete, KeyCode.Delete), (KeyboardKey.Minus, KeyCode.Minus), (KeyboardKey.Period, KeyCode.Period),
            (KeyboardKey.Comma, KeyCode.Comma), (KeyboardKey.Equal, KeyCode.Equals),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow), (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Left, KeyCode.LeftArrow),
            (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End), (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.RightShift, KeyCode.RightShift), (KeyboardKey.LeftShift, KeyCode.LeftShift),
            (KeyboardKey.RightControl, KeyCode.RightControl), (KeyboardKey.LeftControl, KeyCode.LeftControl),
            (KeyboardKey.RightAlt, KeyCode.RightAlt), (KeyboardKey.LeftAlt, KeyCode.LeftAlt),
        };
        // These loops rely on both enums numbering the run consecutively: i = 3 pairs Three with
        // Alpha3.
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return list.ToArray();
    }

    public void Poll(InputFrame frame)
    {
        var mp = RL.GetMousePosition();
        // Flips y, which raylib measures from the top: at height 720, a mouse y of 100 becomes
        // 620.
        frame.PointerPosition = new Vector2(mp.X, Screen.height - mp.Y);
        bool down = RL.IsMouseButtonDown(MouseButton.Left);
        if (RL.IsMouseButtonPressed(MouseButton.Left)) frame.PointerPresses++;
        if (RL.IsMouseButtonReleased(MouseButton.Left)) frame.PointerReleases++;
        // an edge we missed (focus change mid-press) still ends up consistent
        if (down && !frame.PointerHeld && frame.PointerPresses == 0) frame.PointerPresses++;
        // Must run before PointerHeld is overwritten below, since it needs the previous poll's
        // value to notice a missed release.
        if (!down && frame.PointerHeld && frame.PointerReleases == 0) frame.PointerReleases++;
        frame.PointerHeld = down;
        frame.Scroll = RL.GetMouseWheelMove();

        queued.Clear();
        // Zero means the queue is empty; keys absent from the table are dropped.
        for (int k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed())
            if (byRaylib.TryGetValue(k, out var code)) queued.Add(code);
        foreach (var (key, code) in map)
        {
            bool held = RL.IsKeyDown(key);
            bool pressed = queued.Contains(code) || RL.IsKeyPressed(key);
            // The Contains check keeps a code from being listed twice when two keys share it.
            if (pressed && !frame.KeysPressed.Contains(code)) frame.KeysPressed.Add(code);
            if (held) frame.KeysHeld.Add(code);
            else if (frame.KeysHeld.Remove(code) || (pressed && RL.IsKeyReleased(key))) frame.KeysReleased.Add(code);
        }
        // Skips control characters below 32; a code point above 0xFFFF appends two chars, a
        // surrogate pair.
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
            if (c >= 32) frame.Text.Append(char.ConvertFromUtf32(c));
    }
}
