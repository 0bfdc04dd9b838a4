using System.Numerics;

namespace Vellmar.Engine;

/// <summary>A pressable object. Click listeners run on pointer release over it, or when a script presses it.</summary>
public sealed class Button : Component
{
    private readonly List<Action> onClick = new();

    public bool Interactable { get; set { if (field != value) { field = value; Reshaped(); } } } = true;
    public Color DisabledTint { get; set; } = new(170, 170, 170, 200);
    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }

    public event Action? PointerDown;
    public event Action? PointerUp;
    public event Action? PointerEnter;
    public event Action? PointerExit;

    public void AddListener(Action listener) => onClick.Add(listener);
    public int ListenerCount => onClick.Count;

    /// <summary>Whether a press would do anything now: active, enabled and interactable.</summary>
    public bool CanPress => IsActiveAndEnabled && Interactable;

    /// <summary>Runs the click listeners as a player's click would; false when the button cannot be pressed.</summary>
    public bool Press()
    {
        if (!CanPress) return false;
        foreach (var l in onClick.ToArray())
        {
            try { l(); }
            catch (Exception e) { Engine.Log.Error($"button {GameObject.Path} failed: {Log.OneLine(e)}"); }
        }
        return true;
    }

    internal void RaiseDown() => PointerDown?.Invoke();
    internal void RaiseUp() => PointerUp?.Invoke();
    internal void RaiseEnter() => PointerEnter?.Invoke();
    internal void RaiseExit() => PointerExit?.Invoke();
}

/// <summary>One line of typed text; Return or keypad Enter submits.</summary>
public sealed class InputField : Component
{
    private string text = "";

    public string Text
    {
        get => text;
        set
        {
            var v = value ?? "";
            if (CharacterLimit > 0 && v.Length > CharacterLimit) v = v[..CharacterLimit];
            if (v == text) return;
            text = v;
            ValueChanged?.Invoke(text);
            if (TextComponent != null) TextComponent.Content = text;
        }
    }

    public int CharacterLimit { get; set; }
    public bool IsFocused { get; internal set; }
    public bool Interactable { get; set; } = true;
    /// <summary>The label that shows the typed text.</summary>
    public Text? TextComponent { get; set; }
    public string Placeholder { get; set; } = "";

    public event Action<string>? ValueChanged;
    public event Action<string>? Submitted;

    public void Focus() { if (IsActiveAndEnabled && Interactable) Engine.FocusInput(this); }
    public void Submit() => Submitted?.Invoke(text);

    internal void HandleTyping(Keyboard keys)
    {
        if (keys.HasTyped) Text = text + keys.TypedThisFrame;
        if (keys.GetKeyDown(Key.Backspace) && text.Length > 0) Text = text[..^1];
        if (keys.GetKeyDown(Key.Return) || keys.GetKeyDown(Key.KeypadEnter)) Submit();
    }
}

/// <summary>A clipped viewport over a taller content object that the wheel or a drag moves.</summary>
public sealed class ScrollRect : Component
{
    private float verticalPosition = 1f;

    public GameObject? Content { get; set { if (field != value) { field = value; Reshaped(); } } }
    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }
    public float WheelStep { get; set; } = 80f;

    /// <summary>1 at the top, 0 at the bottom, like a scroll bar.</summary>
    public float VerticalNormalizedPosition
    {
        get => verticalPosition;
        set
        {
            var v = float.IsNaN(value) ? 1 : Math.Clamp(value, 0f, 1f);
            if (v == verticalPosition) return;
            verticalPosition = v;
            Reshaped();
        }
    }

    /// <summary>Scrolls by pixels of the content (positive moves the content up).</summary>
    public void ScrollBy(float pixels, float viewportHeight, float contentHeight)
    {
        var range = contentHeight - viewportHeight;
        if (range <= 0) { VerticalNormalizedPosition = 1; return; }
        VerticalNormalizedPosition = verticalPosition - pixels / range;
    }
}

/// <summary>Scales the reference layout to the window, matching width, height or between.</summary>
public sealed class CanvasScaler : Component
{
    public Vector2 ReferenceResolution { get; set { if (field != value) { field = value; Reshaped(); } } } = new(1920, 1080);
    /// <summary>0 matches width, 1 matches height.</summary>
    public float MatchWidthOrHeight { get; set { if (field != value) { field = value; Reshaped(); } } } = 0.5f;
    /// <summary>
    /// Expand mode: the canvas is never smaller than the reference; the match is then unused. The screens are laid
    /// out for the reference shape only (a widened canvas leaves them on one side, with the bars short), so on a
    /// screen of another shape it is placed as a letterboxed one: whole, centred, with bars.
    /// </summary>
    public bool Expand { get; set { if (field != value) { field = value; Reshaped(); } } }
    /// <summary>
    /// Letterbox mode (the default outside expand mode): the canvas keeps the reference size and is scaled
    /// whole into the screen, with bars on the sides of a screen of another shape; the match is then unused.
    /// </summary>
    public bool Letterbox { get; set { if (field != value) { field = value; Reshaped(); } } } = true;

    public float ScaleFactor(float screenWidth, float screenHeight)
    {
        if (Expand || Letterbox) return MathF.Min(screenWidth / ReferenceResolution.X, screenHeight / ReferenceResolution.Y);
        var logW = MathF.Log2(screenWidth / ReferenceResolution.X);
        var logH = MathF.Log2(screenHeight / ReferenceResolution.Y);
        var log = logW + (logH - logW) * Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2, log);
    }

    /// <summary>
    /// The canvas in its own units (reference pixels) and where its top-left corner sits on the screen:
    /// letterboxed or expanded, the reference area centred; otherwise the whole screen.
    /// </summary>
    public (float width, float height, float left, float top) Place(float screenWidth, float screenHeight, float scale)
    {
        if (!Expand && !Letterbox) return (screenWidth / scale, screenHeight / scale, 0, 0);
        var w = ReferenceResolution.X;
        var h = ReferenceResolution.Y;
        return (w, h, (screenWidth - w * scale) / 2, (screenHeight - h * scale) / 2);
    }
}

public enum LayoutKind { Vertical, Horizontal, Grid }

/// <summary>Places the active children in a column, a row or a grid, in order.</summary>
public sealed class LayoutGroup : Component
{
    public LayoutKind Kind { get; set { if (field != value) { field = value; Reshaped(); } } }
    public float Spacing { get; set { if (field != value) { field = value; Reshaped(); } } }
    public Vector2 CellSize { get; set { if (field != value) { field = value; Reshaped(); } } } = new(100, 100);
    public int Columns { get; set { if (field != value) { field = value; Reshaped(); } } } = 1;
    public float PaddingLeft { get; set { if (field != value) { field = value; Reshaped(); } } }
    public float PaddingTop { get; set { if (field != value) { field = value; Reshaped(); } } }
    /// <summary>Grow this object to hold every child (for scroll content).</summary>
    public bool FitContent { get; set { if (field != value) { field = value; Reshaped(); } } }
    public bool CenterChildren { get; set { if (field != value) { field = value; Reshaped(); } } } = true;
}
