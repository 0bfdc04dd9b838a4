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

        public float AdvanceOf(int cp) => Advance.TryGetValue(cp, out var a) ? a : FallbackAdvance;
    }


    private FontInfo FontFor(Text t)
    {
        var name = t.Font;
        var loc = Engine.Localization;
        if (t.FontTerm != null && loc.HasTerm(t.FontTerm)) name = loc.Translate(t.FontTerm);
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
        var font = R.LoadFontEx(asset.File, FontBaseSize, cps, cps.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0 || font.BaseSize != FontBaseSize)
        {
            Engine.Log.WarnOnce("fontload:" + asset.Path, $"font '{asset.Path}' could not be read; using the default font");
            return null;
        }
        // Glyphs drawn from the shared atlas batch with the pictures between them.
        if (!atlas.AdoptFont(ref font)) R.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return Describe(font, false);
    }

    private FontInfo DefaultFont() => defaultFont ??= Describe(R.GetFontDefault(), true);

    private static unsafe FontInfo Describe(Font font, bool isDefault)
    {
        var info = new FontInfo { Font = font, IsDefault = isDefault };
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            var adv = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
            info.Advance[g.Value] = adv / font.BaseSize;
            // Drawn as the glyph's rectangle grown by the padding, placed at its offset from the pen.
            var rec = font.Recs[i];
            var pad = font.GlyphPadding;
            info.InkLeft = MathF.Min(info.InkLeft, (g.OffsetX - pad) / (float)font.BaseSize);
            info.InkRight = MathF.Max(info.InkRight, (g.OffsetX + rec.Width + pad - adv) / font.BaseSize);
            info.InkTop = MathF.Min(info.InkTop, (g.OffsetY - pad) / (float)font.BaseSize);
            info.InkBottom = MathF.Max(info.InkBottom, (g.OffsetY + rec.Height + pad) / font.BaseSize);
        }
        info.FallbackAdvance = info.Advance.TryGetValue('?', out var q) ? q : 0.5f;
        return info;
    }

    /// <summary>ASCII, Latin-1, typographic punctuation and every character the term tables and layouts use: what any label can show.</summary>
    private int[] Codepoints()
    {
        if (codepoints != null) return codepoints;
        var set = new SortedSet<int>();
        for (var c = 32; c < 127; c++) set.Add(c);
        for (var c = 160; c < 256; c++) set.Add(c);
        // Typographic dashes, quotes and ellipsis, which fixed game texts (upgrade stories) use.
        for (var c = 0x2010; c <= 0x2027; c++) set.Add(c);
        Engine.Localization.CollectCharacters(set);
        // Layouts carry fixed texts of their own, such as each language's name in its own script.
        var layouts = Path.Combine(AssetPaths.Root, "layout");
        if (Directory.Exists(layouts))
            foreach (var file in Directory.EnumerateFiles(layouts, "*.json", SearchOption.AllDirectories))
                AddCharactersOf(file, set);
        set.RemoveWhere(static c => c < 32);
        return codepoints = set.ToArray();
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
