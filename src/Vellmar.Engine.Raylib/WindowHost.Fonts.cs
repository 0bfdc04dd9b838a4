using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Vellmar.Engine;

namespace Vellmar.Engine.Raylib;

/// <summary>Fonts: loaded once at a base size into the atlas with every character a label can show, measured for layout.</summary>
public sealed partial class WindowHost
{
    /// <summary>Fonts are rasterised once at this size and scaled when drawn.</summary>
    private const int FontBaseSize = 64;

    private readonly Dictionary<string, FontInfo> fonts = new(StringComparer.Ordinal);
    private int[]? codepoints;
    private FontInfo? defaultFont;

    internal sealed class FontInfo
    {
        public Font Font;
        public bool IsDefault;
        public readonly Dictionary<int, float> Advance = new();
        public float FallbackAdvance;
        /// <summary>How far any glyph's picture reaches left of the pen, past its advance, above and below the line's top, in font sizes.</summary>
        public float InkLeft, InkRight, InkTop, InkBottom;

        /// <summary>Characters this face has no picture for, with the one drawn in their place (-1: none at all).</summary>
        public readonly Dictionary<int, int> StandIn = new();
        /// <summary>Each glyph's placement, at the face's base size, for measuring what a text inks.</summary>
        public readonly Dictionary<int, GlyphPlace> Glyphs = new();
        public GlyphPlace Missing;
        /// <summary>Glyph pictures grown for outlines, by glyph, width step and texels a base pixel (null: none could be made).</summary>
        public readonly Dictionary<(int Glyph, int Step, int Fine), OutlineGlyph?> Outlines = new();

        /// <summary>The glyph the library draws for a character: its own, else the face's "?".</summary>
        public GlyphPlace GlyphOf(int cp) => Glyphs.TryGetValue(cp, out var g) ? g : Missing;

        public float AdvanceOf(int cp) => Advance.TryGetValue(cp, out var a) ? a : FallbackAdvance;

        /// <summary>Whether the face draws the character: a glyph of its own with some width.</summary>
        public bool Has(int cp) => Advance.TryGetValue(cp, out var a) && a > 0;

        /// <summary>
        /// The character drawn for <paramref name="cp"/>: itself, or the nearest one the face has; -1 for a mark
        /// that has no picture of its own (the direction marks some cultures put around a minus sign).
        /// </summary>
        public int DrawnAs(int cp)
        {
            if (cp < 0x80) return cp;
            if (StandIn.TryGetValue(cp, out var s)) return s;
            return CharUnicodeInfo.GetUnicodeCategory(cp) == UnicodeCategory.Format ? -1 : cp;
        }
    }

    /// <summary>
    /// A glyph at the face's base size: its picture's offset from the pen and the line's top, the pen's advance,
    /// the part of the picture that shows (null: nothing does), and where the glyph is in the font's tables.
    /// </summary>
    internal readonly record struct GlyphPlace(float OffsetX, float OffsetY, float Advance, RectF? Ink, int Index);

    /// <summary>The box of a glyph picture's pixels that show (a quarter opaque or more), or null.</summary>
    private static unsafe RectF? InkBox(in Raylib_cs.Image image)
    {
        if (image.Data == null || image.Width <= 0 || image.Height <= 0) return null;
        var step = image.Format switch
        {
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedGrayscale => 1,
            _ => 0,
        };
        if (step == 0) return new RectF(0, 0, image.Width, image.Height);
        var px = (byte*)image.Data;
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (var y = 0; y < image.Height; y++)
        for (var x = 0; x < image.Width; x++)
        {
            if (px[(y * image.Width + x) * step + step - 1] < 64) continue;
            x0 = Math.Min(x0, x); x1 = Math.Max(x1, x);
            y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
        }
        return x1 < 0 ? null : new RectF(x0, y0, x1 - x0 + 1, y1 - y0 + 1);
    }

    /// <summary>
    /// What the number formats write beyond ASCII and Latin-1 in one culture or another: group and decimal
    /// separators (French U+202F, Swiss U+2019, Arabic U+066B and U+066C, Adlam U+2E41), the minus sign U+2212
    /// (Swedish, Finnish, Norwegian), the infinity sign and the direction marks around a sign.
    /// </summary>
    internal static readonly int[] NumberCharacters = [0x202F, 0x2019, 0x066B, 0x066C, 0x2E41, 0x2212, 0x221E, 0x061C, 0x200E, 0x200F];

    /// <summary>Where a face lacks one of these, the first of its stand-ins that it has is drawn instead.</summary>
    private static readonly (int Char, int[] StandIns)[] StandIns =
    [
        (0x00A0, [' ']), (0x202F, [0x00A0, ' ']), (0x2007, [' ']), (0x2008, [' ']), (0x2009, [' ']), (0x200A, [' ']),
        (0x2212, [0x2013, '-']), (0x2019, ['\'']), (0x066B, ['.']), (0x066C, [',']), (0x2E41, [',']),
    ];

    /// <summary>Number characters with no stand-in: where a face lacks one, its picture comes from the default face.</summary>
    private static readonly int[] Borrowed = [0x221E];


    /// <summary>The face a text is drawn in: its own, or the one its font term names in the current language.</summary>
    internal static string FaceOf(Text t, Localization loc) =>
        t.FontTerm != null && loc.HasTerm(t.FontTerm) ? loc.Translate(t.FontTerm) : t.Font;

    private FontInfo FontFor(Text t)
    {
        var name = FaceOf(t, Engine.Localization);
        if (fonts.TryGetValue(name, out var info)) return info;
        var asset = Engine.Resources.LoadFont("fonts/" + name);
        info = asset != null ? LoadFont(asset) : null;
        info ??= DefaultFont();
        fonts[name] = info;
        return info;
    }

    private unsafe FontInfo? LoadFont(FontAsset asset)
    {
        var cps = Codepoints();
        var lender = asset.Path == "fonts/" + Text.DefaultFont ? null : Engine.Resources.LoadFont("fonts/" + Text.DefaultFont)?.File;
        if (ReadFont(asset.File, cps, lender, out var sheet) is not { } font) return Unreadable(asset);
        font.Texture = R.LoadTextureFromImage(sheet);
        R.UnloadImage(sheet);
        if (font.Texture.Id == 0)
        {
            R.UnloadFont(font);
            return Unreadable(asset);
        }
        // Glyphs drawn from the shared atlas batch with the pictures between them.
        if (!atlas.AdoptFont(ref font)) R.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return Describe(font, false);
    }

    private FontInfo? Unreadable(FontAsset asset)
    {
        Engine.Log.WarnOnce("fontload:" + asset.Path, $"font '{asset.Path}' could not be read; using the default font");
        return null;
    }

    private FontInfo DefaultFont() => defaultFont ??= Describe(R.GetFontDefault(), true);

    internal static unsafe FontInfo Describe(Font font, bool isDefault)
    {
        var info = new FontInfo { Font = font, IsDefault = isDefault };
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            var adv = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
            info.Advance[g.Value] = adv / font.BaseSize;
            var place = new GlyphPlace(g.OffsetX, g.OffsetY, adv, InkBox(g.Image), i);
            info.Glyphs.TryAdd(g.Value, place);
            if (g.Value == '?') info.Missing = place;
            // Drawn as the glyph's rectangle grown by the padding, placed at its offset from the pen.
            var rec = font.Recs[i];
            var pad = font.GlyphPadding;
            info.InkLeft = MathF.Min(info.InkLeft, (g.OffsetX - pad) / (float)font.BaseSize);
            info.InkRight = MathF.Max(info.InkRight, (g.OffsetX + rec.Width + pad - adv) / font.BaseSize);
            info.InkTop = MathF.Min(info.InkTop, (g.OffsetY - pad) / (float)font.BaseSize);
            info.InkBottom = MathF.Max(info.InkBottom, (g.OffsetY + rec.Height + pad) / font.BaseSize);
        }
        info.FallbackAdvance = info.Advance.TryGetValue('?', out var q) ? q : 0.5f;
        foreach (var (c, standIns) in StandIns)
        {
            if (info.Has(c)) continue;
            foreach (var s in standIns)
                if (info.Has(s)) { info.StandIn[c] = s; break; }
        }
        return info;
    }

    /// <summary>
    /// Reads a face's glyphs for <paramref name="cps"/> at the base size and packs them into a sheet, as the
    /// library's own font load does, without touching the window; a number character the face lacks and no
    /// stand-in can take (∞ in a display face) is taken from <paramref name="lender"/>, set on the same baseline.
    /// Null when the file gives no glyphs.
    /// </summary>
    internal static unsafe Font? ReadFont(string file, int[] cps, string? lender, out Raylib_cs.Image sheet)
    {
        sheet = default;
        var glyphs = ReadGlyphs(file, cps);
        if (glyphs == null) return null;
        if (lender != null) Borrow(glyphs, cps, lender);
        const int padding = 4;
        Rectangle* recs;
        sheet = R.GenImageFontAtlas(glyphs, &recs, cps.Length, FontBaseSize, padding, 0);
        // Each glyph keeps its picture cut from the sheet, as the library's fonts do.
        for (var i = 0; i < cps.Length; i++)
        {
            R.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = R.ImageFromImage(sheet, recs[i]);
        }
        return new Font { BaseSize = FontBaseSize, GlyphCount = cps.Length, GlyphPadding = padding, Recs = recs, Glyphs = glyphs };
    }

    /// <summary>Frees a font of <see cref="ReadFont"/> that never got a texture (read without a window).</summary>
    internal static unsafe void FreeGlyphs(Font font)
    {
        R.UnloadFontData(font.Glyphs, font.GlyphCount);
        R.MemFree(font.Recs);
    }

    private static unsafe GlyphInfo* ReadGlyphs(string file, int[] cps)
    {
        byte[] data;
        try { data = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        fixed (byte* d = data)
        fixed (int* c = cps)
            return R.LoadFontData(d, data.Length, FontBaseSize, c, cps.Length, FontType.Default);
    }

    private static bool Empty(in GlyphInfo g) => g.AdvanceX == 0 && g.Image.Width == 0;

    private static unsafe void Borrow(GlyphInfo* glyphs, int[] cps, string lender)
    {
        var wanted = new List<int>();
        int zero = -1;
        for (var i = 0; i < cps.Length; i++)
        {
            if (cps[i] == '0') zero = i;
            if (Array.IndexOf(Borrowed, cps[i]) >= 0 && Empty(glyphs[i])) wanted.Add(i);
        }
        if (wanted.Count == 0 || zero < 0) return;
        int[] asked = ['0', .. wanted.Select(i => cps[i])];
        var lent = ReadGlyphs(lender, asked);
        if (lent == null) return;
        // Both faces' digits stand on the baseline: the borrowed picture moves by the difference of their feet.
        var shift = glyphs[zero].OffsetY + glyphs[zero].Image.Height - (lent[0].OffsetY + lent[0].Image.Height);
        for (var k = 0; k < wanted.Count; k++)
        {
            ref var g = ref lent[k + 1];
            if (Empty(g)) continue;
            var i = wanted[k];
            R.UnloadImage(glyphs[i].Image);
            glyphs[i] = g;
            glyphs[i].OffsetY += shift;
            g.Image = default;
        }
        R.UnloadFontData(lent, asked.Length);
    }

    private int[] Codepoints() => codepoints ??= LabelCodepoints(Engine.Localization);

    /// <summary>ASCII, Latin-1, typographic punctuation, what numbers show, and every character the term tables and layouts use: what any label can show.</summary>
    internal static int[] LabelCodepoints(Localization localization)
    {
        var set = new SortedSet<int>();
        for (var c = 32; c < 127; c++) set.Add(c);
        for (var c = 160; c < 256; c++) set.Add(c);
        // Typographic dashes, quotes and ellipsis, which fixed game texts (upgrade stories) use.
        for (var c = 0x2010; c <= 0x2027; c++) set.Add(c);
        // What numbers show in any culture: separators, signs and the infinity sign.
        foreach (var c in NumberCharacters) set.Add(c);
        var nf = NumberFormatInfo.CurrentInfo;
        foreach (var symbol in (string[])[nf.NumberGroupSeparator, nf.NumberDecimalSeparator, nf.NegativeSign, nf.PositiveInfinitySymbol])
            foreach (var rune in symbol.EnumerateRunes()) set.Add(rune.Value);
        localization.CollectCharacters(set);
        // Layouts carry fixed texts of their own, such as each language's name in its own script.
        var layouts = Path.Combine(AssetPaths.Root, "layout");
        if (Directory.Exists(layouts))
            foreach (var file in Directory.EnumerateFiles(layouts, "*.json", SearchOption.AllDirectories))
                AddCharactersOf(file, set);
        set.RemoveWhere(static c => c < 32);
        return set.ToArray();
    }

    // Kept apart: with the bounded read folded into the loop above, the JIT spent seconds compiling it at the first font.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void AddCharactersOf(string file, SortedSet<int> set)
    {
        string text;
        // One that can't be read is named by the layout loader, which fails its scene.
        try { text = BoundedFile.ReadAllText(file, BoundedFile.LayoutLimit); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value > 255) set.Add(rune.Value);
    }
}
