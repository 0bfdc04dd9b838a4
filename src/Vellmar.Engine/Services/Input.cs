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

    internal void EndFrame()
    {
        Array.Clear(down);
        Array.Clear(up);
        typed.Clear();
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
