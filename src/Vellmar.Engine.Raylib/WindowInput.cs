using System.Numerics;
using Vellmar.Engine;

namespace Vellmar.Engine.Raylib;

/// <summary>
/// Turns what the window hears after each poll into presses and releases in order on the engine's input queue.
/// A frame's key state alone misses a tap whose press and release both came before the frame, so keys come from
/// the drawing library's queue of presses (every press, in order) checked against the keys' state after the poll;
/// the mouse button comes from its button events where the window can hear them, else from its state.
/// </summary>
public sealed class WindowInput
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly InputQueue queue;
    /// <summary>Each key as the queue was last told.</summary>
    private readonly bool[] held = new bool[KeyCount];
    private bool button;

    public WindowInput(InputQueue queue) => this.queue = queue;

    /// <summary>
    /// One poll's keys: the presses it queued, in order, and whether each key is down after it. A key pressed
    /// again was released in between; a key whose state still differs changed without a queued press (its
    /// release, or a press the full queue dropped).
    /// </summary>
    public void Keys(ReadOnlySpan<Key> presses, Func<Key, bool> downNow, ReadOnlySpan<Key> watched)
    {
        foreach (var k in presses)
        {
            if (held[(int)k]) queue.KeyUp(k);
            queue.KeyDown(k);
            held[(int)k] = true;
        }
        foreach (var k in watched)
        {
            var down = downNow(k);
            if (down == held[(int)k]) continue;
            if (down) queue.KeyDown(k);
            else queue.KeyUp(k);
            held[(int)k] = down;
        }
    }

    /// <summary>A button event as the window reports it: the left button's presses and releases, where they happened.</summary>
    public void MouseButton(int button, bool pressed, Vector2 at)
    {
        if (button != 0) return;
        this.button = pressed;
        if (pressed) queue.ButtonDown(at);
        else queue.ButtonUp(at);
    }

    /// <summary>Where no button events are heard: the left button's state after a poll.</summary>
    public void ButtonState(bool down, Vector2 at)
    {
        if (down != button) MouseButton(0, down, at);
    }

    /// <summary>
    /// The window lost the focus: what the game holds counts as let go, once. What this side last heard stays,
    /// so a key still down when the focus comes back is not a second press, and its late release counts nothing.
    /// </summary>
    public void FocusLost() => queue.LetGo();
}
