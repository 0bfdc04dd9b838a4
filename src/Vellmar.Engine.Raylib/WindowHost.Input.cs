using System.Numerics;
using Raylib_cs;
using Vellmar.Engine;

namespace Vellmar.Engine.Raylib;

/// <summary>The window's input pump: what each poll heard, into the engine's input queue, keyboard and pointer.</summary>
public sealed partial class WindowHost
{
    private static readonly (Key, KeyboardKey)[] KeyMap = BuildKeyMap();
    private static readonly Dictionary<int, Key> KeyOf = KeyMap.ToDictionary(static m => (int)m.Item2, static m => m.Item1);
    private static readonly Dictionary<Key, KeyboardKey> RaylibKeyOf = KeyMap.ToDictionary(static m => m.Item1, static m => m.Item2);
    private static readonly Key[] WatchedKeys = KeyMap.Select(static m => m.Item1).ToArray();
    private static readonly Func<Key, bool> KeyIsDown = static k => R.IsKeyDown(RaylibKeyOf[k]);

    private readonly WindowInput input;
    private readonly MouseButtonHook? mouseHook;
    private readonly List<Key> presses = new();
    private Vector2 lastMouse;
    private long lastPoll;

    /// <summary>
    /// Polls again between the frame's stages when about a millisecond has passed since the last poll. Where the
    /// button is read as a state, a click is seen only if a poll falls between its press and its release; so the
    /// work of a frame is no longer gap than its wait. Never while the picture is being drawn: a resize heard
    /// then would reset the drawing's projection.
    /// </summary>
    private void PollIfDue()
    {
        if (System.Diagnostics.Stopwatch.GetTimestamp() - lastPoll < FramePacer.PollStep) return;
        R.PollInputEvents();
        CollectInput();
    }

    /// <summary>
    /// What the last poll heard, for the next frame: key presses and releases into the input queue, typed
    /// characters and the wheel added up (a poll forgets the last one's). Runs after every poll.
    /// </summary>
    private void CollectInput()
    {
        lastPoll = System.Diagnostics.Stopwatch.GetTimestamp();
        presses.Clear();
        for (var k = R.GetKeyPressed(); k != 0; k = R.GetKeyPressed())
            if (KeyOf.TryGetValue(k, out var key)) presses.Add(key);
        input.Keys(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(presses), KeyIsDown, WatchedKeys);
        if (mouseHook == null) input.ButtonState(R.IsMouseButtonDown(MouseButton.Left), R.GetMousePosition());
        Engine.Pointer.Wheel += R.GetMouseWheelMove();
        var keyboard = Engine.Keyboard;
        Span<char> pair = stackalloc char[2];
        for (var c = R.GetCharPressed(); c != 0; c = R.GetCharPressed())
        {
            if (!System.Text.Rune.IsValid(c)) continue;
            var n = new System.Text.Rune(c).EncodeToUtf16(pair);
            for (var i = 0; i < n; i++) keyboard.Type(pair[i]);
        }
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Return, KeyboardKey.Enter), (Key.KeypadEnter, KeyboardKey.KpEnter),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Space, KeyboardKey.Space),
            (Key.Delete, KeyboardKey.Delete), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        };
        for (var i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        for (var i = 0; i < 10; i++) map.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        return map.ToArray();
    }
}
