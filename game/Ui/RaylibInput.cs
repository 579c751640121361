/*
 * Polls Raylib for the mouse, the held modifiers and a fixed list of keys, and packs them into one
 * UiInput per call. Raylib's pressed and released flags hold for a single frame, so Read belongs
 * once in each frame, before UiContext.Begin takes the result.
 */
using Raylib_cs;

namespace GlimmerForge.Ui;

/// <summary>Reads one frame's mouse and keyboard from the window. Main thread, window open.</summary>
public static class RaylibInput
{
    /// <summary>
    /// Only keys listed here reach UiInput.Keys; for another key, UiInput.Pressed stays false
    /// however long it is held.
    /// </summary>
    private static readonly KeyboardKey[] Watched =
    [
        KeyboardKey.Tab, KeyboardKey.Enter, KeyboardKey.KpEnter, KeyboardKey.Space,
        KeyboardKey.PageUp, KeyboardKey.PageDown, KeyboardKey.Home, KeyboardKey.End,
        KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.Left, KeyboardKey.Right,
        KeyboardKey.F1, KeyboardKey.F2, KeyboardKey.F3, KeyboardKey.F4, KeyboardKey.F5, KeyboardKey.F6,
        KeyboardKey.F7, KeyboardKey.F8, KeyboardKey.F9, KeyboardKey.F10, KeyboardKey.F11, KeyboardKey.F12,
    ];

    /// <summary>This frame's input.</summary>
    public static UiInput Read()
    {
        var keys = new HashSet<KeyboardKey>();
        // Repeats count as presses, so holding PageDown keeps scrolling the log.
        foreach (var key in Watched)
            if (Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key)) keys.Add(key);
        return new UiInput
        {
            Mouse = Raylib.GetMousePosition(),
            MousePressed = Raylib.IsMouseButtonPressed(MouseButton.Left),
            MouseReleased = Raylib.IsMouseButtonReleased(MouseButton.Left),
            Wheel = Raylib.GetMouseWheelMove(),
            Shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift),
            Ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl),
            Keys = keys,
        };
    }
}
