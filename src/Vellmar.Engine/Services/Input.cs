using System.Numerics;

namespace Vellmar.Engine;

public enum Key
{
    None, Escape, Return, KeypadEnter, Backspace, Tab, Space, Delete, Left, Right, Up, Down,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    LeftAlt, RightAlt,
}

/// <summary>A component that hears the pointer entering its object (or any child drawn under it).</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter();
}

/// <summary>A component that hears the pointer leaving its object and its children.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit();
}

/// <summary>Keyboard state per frame: the host reports changes, the game asks down, up or held.</summary>
public sealed class Keyboard
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] held = new bool[KeyCount];
    private readonly bool[] down = new bool[KeyCount];
    private readonly bool[] up = new bool[KeyCount];
    private readonly System.Text.StringBuilder typed = new();

    public bool GetKey(Key k) => held[(int)k];
    public bool GetKeyDown(Key k) => down[(int)k];
    public bool GetKeyUp(Key k) => up[(int)k];
    /// <summary>Characters typed this frame, for the focused input field.</summary>
    public string TypedThisFrame => typed.ToString();
    internal bool HasTyped => typed.Length > 0;

    public void Press(Key k)
    {
        if (!held[(int)k]) down[(int)k] = true;
        held[(int)k] = true;
    }

    public void Release(Key k)
    {
        if (held[(int)k]) up[(int)k] = true;
        held[(int)k] = false;
    }

    public void Type(char c) => typed.Append(c);

    /// <summary>Releases every held key, each once.</summary>
    public void ReleaseAll()
    {
        for (var i = 0; i < held.Length; i++) if (held[i]) Release((Key)i);
    }

    internal void EndFrame()
    {
        Array.Clear(down);
        Array.Clear(up);
        typed.Clear();
    }
}

/// <summary>
/// Presses and releases of keys and the pointer's button in the order they happened, for a host that hears input
/// as events rather than reading its state once a frame. Each frame takes them in order up to the first that
/// would touch the same key or the button a second time (a second press, or a press after a release), which then
/// waits for the next frame with all behind it: a press released before its frame still counts once, two presses
/// in one frame count twice, a repeat or a release with no press counts nothing.
/// </summary>
public sealed class InputQueue
{
    private enum Kind : byte { KeyDown, KeyUp, ButtonDown, ButtonUp, LetGo }

    private readonly record struct Event(Kind Kind, Key Key, Vector2 At);

    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly Queue<Event> events = new();
    private readonly bool[] touched = new bool[KeyCount];

    /// <summary>Events not taken by a frame yet.</summary>
    public int Pending => events.Count;

    public void KeyDown(Key k) => events.Enqueue(new Event(Kind.KeyDown, k, default));
    public void KeyUp(Key k) => events.Enqueue(new Event(Kind.KeyUp, k, default));
    /// <summary>The pointer's button went down at this window position.</summary>
    public void ButtonDown(Vector2 at) => events.Enqueue(new Event(Kind.ButtonDown, Key.None, at));
    public void ButtonUp(Vector2 at) => events.Enqueue(new Event(Kind.ButtonUp, Key.None, at));

    /// <summary>
    /// The window lost the focus: what is held is let go there (each key and the button released once), since
    /// the real release may never reach the window; a release arriving later then counts nothing.
    /// </summary>
    public void LetGo() => events.Enqueue(new Event(Kind.LetGo, Key.None, default));

    internal void Deliver(Keyboard keys, Pointer pointer)
    {
        if (events.Count == 0) return;
        Array.Clear(touched);
        var button = false;
        var buttonAt = default(Vector2);
        while (events.TryPeek(out var e))
        {
            switch (e.Kind)
            {
                case Kind.KeyDown:
                    if (keys.GetKey(e.Key)) break;
                    if (touched[(int)e.Key]) return;
                    keys.Press(e.Key);
                    touched[(int)e.Key] = true;
                    break;
                case Kind.KeyUp:
                    if (!keys.GetKey(e.Key)) break;
                    keys.Release(e.Key);
                    touched[(int)e.Key] = true;
                    break;
                case Kind.ButtonDown:
                    if (pointer.Held) break;
                    if (button) return;
                    pointer.Position = buttonAt = e.At;
                    pointer.Press();
                    button = true;
                    break;
                case Kind.ButtonUp:
                    if (!pointer.Held) break;
                    // A frame hit-tests one position: a release elsewhere than its press waits for the next.
                    if (button && e.At != buttonAt) return;
                    pointer.Position = buttonAt = e.At;
                    pointer.Release();
                    button = true;
                    break;
                case Kind.LetGo:
                    keys.ReleaseAll();
                    pointer.Release();
                    break;
            }
            events.Dequeue();
        }
    }
}

/// <summary>Mouse or touch pointer in window pixels, fed by the host.</summary>
public sealed class Pointer
{
    public Vector2 Position { get; set; }
    /// <summary>Set when a scripted run placed the pointer; a window host then keeps it until the real mouse moves.</summary>
    public bool HeldByScript { get; set; }
    public bool Held { get; private set; }
    public bool PressedThisFrame { get; private set; }
    public bool ReleasedThisFrame { get; private set; }
    /// <summary>Wheel movement this frame; positive when rolled away from the player (scrolls up).</summary>
    public float Wheel { get; set; }

    /// <summary>The button went down; nothing if it is held already.</summary>
    public void Press()
    {
        if (!Held) PressedThisFrame = true;
        Held = true;
    }

    /// <summary>The button came up; nothing if it was not held.</summary>
    public void Release()
    {
        if (Held) ReleasedThisFrame = true;
        Held = false;
    }

    public void SetButton(bool held)
    {
        if (held && !Held) PressedThisFrame = true;
        if (!held && Held) ReleasedThisFrame = true;
        Held = held;
    }

    internal void EndFrame()
    {
        PressedThisFrame = false;
        ReleasedThisFrame = false;
        Wheel = 0;
    }
}
