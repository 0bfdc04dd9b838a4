namespace Vellmar.Engine;

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Something the window draws for an object.</summary>
public abstract class Graphic : Component
{
    public Color Color
    {
        get;
        set
        {
            // Only whether it shows at all shapes what is drawn where.
            var shown = field.A > 0;
            field = value;
            if (shown != value.A > 0) Reshaped();
        }
    } = Color.White;
    /// <summary>Whether a pointer press on it reaches the buttons beneath.</summary>
    public bool RaycastTarget { get; set; } = true;
}

/// <summary>A picture, or a plain (optionally rounded) panel when it has no sprite; can be partly filled like a bar.</summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public FillMethod FillMethod { get; set; }
    /// <summary>
    /// Horizontal and vertical bars: 0 fills from the left or top, 1 from the right or bottom.
    /// Radial360: the side the clockwise sweep starts from, 0 top, 1 right, 2 bottom, 3 left.
    /// </summary>
    public int FillOrigin { get; set; }
    public float FillAmount { get => fillAmount; set => fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); }
    public bool PreserveAspect { get; set; }
    /// <summary>Corner radius in reference pixels for plain panels.</summary>
    public float CornerRadius { get; set; }
}

/// <summary>A label. With a term it shows the term's translation and follows language switches.</summary>
public sealed class Text : Graphic
{
    private string? content = "";
    private string? term;
    // Texts that change every frame (counters, clocks) are written here instead of into a new string; the
    // string is made only when somebody asks for Content.
    private char[] chars = [];
    private int charCount;

    public string Content
    {
        get => content ??= new string(chars, 0, charCount);
        set
        {
            var v = value ?? "";
            // Setting the same text again is no change: the host keeps its cached layout.
            if (content != null ? string.Equals(v, content, StringComparison.Ordinal) : v.AsSpan().SequenceEqual(Chars)) return;
            content = v;
            charCount = 0;
            Version++;
        }
    }

    /// <summary>The shown text, without making a string of it.</summary>
    public ReadOnlySpan<char> ContentSpan => content != null ? content.AsSpan() : Chars;

    private char[] shown = [];
    private int shownVersion = -1;
    private System.Globalization.CultureInfo? shownCulture;

    /// <summary>
    /// The text as the window draws it: in a capital-only font, upper-cased by the current language's rules
    /// (the font's own capitals would drop the dot of a Turkish "i"); otherwise the content itself.
    /// </summary>
    public ReadOnlySpan<char> ShownSpan
    {
        get
        {
            var content = ContentSpan;
            if (!IsAttached || content.Length == 0 || !Engine.Localization.IsCapitalFont(Font)) return content;
            var culture = Engine.Localization.Culture;
            if (shownVersion != Version || !ReferenceEquals(shownCulture, culture) || shown.Length < content.Length)
            {
                if (shown.Length < content.Length) shown = new char[Math.Max(16, content.Length * 2)];
                content.ToUpper(shown, culture);
                shownVersion = Version;
                shownCulture = culture;
            }
            return shown.AsSpan(0, content.Length);
        }
    }

    private ReadOnlySpan<char> Chars => chars.AsSpan(0, charCount);

    /// <summary>Shows <paramref name="value"/>; no allocation once the buffer is long enough.</summary>
    public void SetContent(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(ContentSpan)) return;
        if (chars.Length < value.Length) chars = new char[Math.Max(16, value.Length * 2)];
        value.CopyTo(chars);
        charCount = value.Length;
        content = value.Length == 0 ? "" : null;
        Version++;
    }

    /// <summary>Translation term; setting it shows the term's text now.</summary>
    public string? Term
    {
        get => term;
        set
        {
            term = value;
            if (term != null && IsAttached) Content = Engine.Localization.Translate(term);
        }
    }

    private string? fontTerm;

    /// <summary>Secondary term that names the font for the current language; the font follows language switches.</summary>
    public string? FontTerm
    {
        get => fontTerm;
        set
        {
            fontTerm = value;
            if (IsAttached) ApplyFontTerm();
        }
    }
    /// <summary>The face a text takes unless it names another; the window also draws from it what another face lacks.</summary>
    public const string DefaultFont = "Lato-Black";
    public string Font { get; set; } = DefaultFont;
    public float FontSize { get; set; } = 32;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public Color? OutlineColor { get; set; }
    public float OutlineWidth { get; set; } = 2;
    /// <summary>Shrink the text to fit its rectangle.</summary>
    public bool BestFit { get; set; } = true;
    public bool Wrap { get; set; } = true;
    /// <summary>
    /// Labels of one row that should read alike (menu buttons, business names): every shown member of the group
    /// takes the size of the smallest that had to shrink, rather than one long word standing out.
    /// </summary>
    public string? FitGroup { get; set; }
    /// <summary>Bumped on every content change so the host can cache layout.</summary>
    public int Version { get; private set; }
    /// <summary>Host-side cache (the window keeps the text's line layout here).</summary>
    public object? HostData { get; set; }

    internal void ApplyTerm()
    {
        if (term != null) Content = Engine.Localization.Translate(term);
        ApplyFontTerm();
    }

    private void ApplyFontTerm()
    {
        if (fontTerm != null && Engine.Localization.FontFor(fontTerm) is { } font) Font = font;
    }
}
