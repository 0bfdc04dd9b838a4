using System.Numerics;
using Raylib_cs;
using Vellmar.Engine;

namespace Vellmar.Engine.Raylib;

/// <summary>Texts: laid out in lines (wrapped, shrunk to fit, sized with their fit group), cached until they change, and drawn.</summary>
public sealed partial class WindowHost
{
    /// <summary>Cached line layout of one text, rebuilt only when its content, box, size or font changes.</summary>
    internal sealed class TextLayout
    {
        public int Version = -1;
        public float BoxWidth, BoxHeight, RequestedSize, Outline;
        public bool Wrap, BestFit;
        public FontInfo? Font;
        public string? Language;
        public int[] Codepoints = new int[32];
        public int CodepointCount;
        public int[] LineStart = new int[4];
        public int[] LineLength = new int[4];
        public float[] LineWidth = new float[4];
        /// <summary>Per line, how far its glyphs and outline reach left of its pen, and how wide they reach in all.</summary>
        public float[] LineLead = new float[4];
        public float[] LineExtent = new float[4];
        /// <summary>The same above the first line's top, and from there to the lowest reach of the lines.</summary>
        public float BlockLead, BlockExtent;
        public int LineCount;
        public float Size;
        /// <summary>The same text at its group's smaller size, when the group shrank it.</summary>
        public TextLayout? Grouped;
    }

    private const float LineSpacing = 1.15f;

    private static float Spacing(FontInfo f, float size) => f.IsDefault ? size / 10f : 0f;

    /// <summary>How far a text's outline reaches past its glyphs, in screen pixels.</summary>
    private static float OutlineOf(Text t, float scale) => t.OutlineColor != null ? t.OutlineWidth * scale : 0;

    private void SizeFitGroups(ReadOnlySpan<DrawItem> items) =>
        SizeFitGroups(items, fitGroups, FontFor, Engine.Localization.CurrentLanguage);

    /// <summary>Every shown label of a fit group offers the size it fits at; the group takes the smallest.</summary>
    internal static void SizeFitGroups(ReadOnlySpan<DrawItem> items, FitGroups groups, Func<Text, FontInfo> fontOf, string language)
    {
        groups.Begin();
        foreach (ref readonly var item in items)
        {
            if (item.Kind != DrawKind.Text || item.Graphic is not Text { FitGroup: { } group } t || t.ContentSpan.Length == 0) continue;
            if (!t.IsAttached) continue;
            var r = item.Rect;
            // Only what is on screen counts: a label scrolled or clipped away does not shrink its row.
            var visible = r.Intersect(item.Clip);
            if (visible.Width <= 0 || visible.Height <= 0) continue;
            groups.Offer(group, OwnLayout(t, fontOf(t), r.Width, r.Height, t.FontSize * item.Scale, OutlineOf(t, item.Scale), language).Size);
        }
        groups.End();
    }

    /// <summary>The text laid out on its own: shrunk to fit its box where it may.</summary>
    private static TextLayout OwnLayout(Text t, FontInfo font, float boxW, float boxH, float size, float outline, string language)
    {
        var layout = t.HostData as TextLayout;
        if (layout == null) t.HostData = layout = new TextLayout();
        return Lay(layout, t, font, boxW, boxH, size, outline, t.BestFit, language);
    }

    private TextLayout LayoutOf(Text t, FontInfo font, in DrawItem item) =>
        LayoutOf(t, font, item, fitGroups, Engine.Localization.CurrentLanguage);

    /// <summary>The lines a text is drawn in, at its own fitting size or its group's.</summary>
    internal static TextLayout LayoutOf(Text t, FontInfo font, in DrawItem item, FitGroups groups, string language)
    {
        var r = item.Rect;
        var outline = OutlineOf(t, item.Scale);
        var layout = OwnLayout(t, font, r.Width, r.Height, t.FontSize * item.Scale, outline, language);
        // A label of a group that fits larger than the group's size is drawn at that size, as it is, unshrunk.
        if (t.FitGroup is { } group && groups.SizeOf(group) is { } shared && shared < layout.Size - 0.01f)
            return Lay(layout.Grouped ??= new TextLayout(), t, font, r.Width, r.Height, shared, outline, fit: false, language);
        return layout;
    }

    private static TextLayout Lay(TextLayout layout, Text t, FontInfo font, float boxW, float boxH, float size, float outline,
        bool fit, string language)
    {
        if (layout.Version == t.Version && layout.Font == font && layout.BoxWidth == boxW && layout.BoxHeight == boxH
            && layout.RequestedSize == size && layout.Outline == outline && layout.Wrap == t.Wrap && layout.BestFit == fit
            && ReferenceEquals(layout.Language, language))
            return layout;
        layout.Version = t.Version;
        layout.Font = font;
        layout.BoxWidth = boxW;
        layout.BoxHeight = boxH;
        layout.RequestedSize = size;
        layout.Outline = outline;
        layout.Wrap = t.Wrap;
        layout.BestFit = fit;
        layout.Language = language;
        var n = 0;
        foreach (var rune in t.ShownSpan.EnumerateRunes())
        {
            // A character the face lacks is drawn as its nearest one (a French group separator as a space), and
            // a mark with no picture not at all, rather than as the face's missing-glyph "?".
            var cp = font.DrawnAs(rune.Value);
            if (cp < 0) continue;
            if (n == layout.Codepoints.Length) Array.Resize(ref layout.Codepoints, n * 2);
            layout.Codepoints[n++] = cp;
        }
        layout.CodepointCount = n;
        Fit(layout, font, boxW, boxH, size, t.Wrap, fit, outline);
        return layout;
    }

    /// <summary>
    /// Breaks the layout's codepoints into lines at <paramref name="size"/> or, where it may shrink and they
    /// overflow the box, at the largest size they fit at.
    /// </summary>
    internal static void Fit(TextLayout layout, FontInfo font, float boxW, float boxH, float size, bool wrap, bool fit, float outline = 0)
    {
        var s = size;
        var tooLarge = 0f;
        for (var attempt = 0; ; attempt++)
        {
            if (FitsAt(layout, font, s, boxW, boxH, wrap, out var maxW, out var height, outline))
            {
                if (tooLarge > 0) s = LargestFitting(layout, font, s, tooLarge, boxW, boxH, wrap, outline);
                break;
            }
            if (!fit || s <= 4 || attempt > 40) break;
            tooLarge = s;
            // Shrink towards the fitting size; wrapped text may need a few rounds.
            var ratio = MathF.Min(boxW / MathF.Max(1, maxW), boxH / MathF.Max(1, height));
            s = MathF.Max(4, s * Math.Clamp(ratio, 0.5f, 0.95f));
        }
        layout.Size = s;
    }

    /// <summary>
    /// A shrinking step can land far below the largest size that fits: the lines it measured break elsewhere
    /// at the new size ("Атомная лаборатория" splits its long word at 20 and fits on one line at 10, yet fits on
    /// two at 15). Searches between the size that fits and the one that did not; leaves the lines of the result.
    /// </summary>
    private static float LargestFitting(TextLayout layout, FontInfo font, float fits, float tooLarge, float boxW, float boxH, bool wrap,
        float outline)
    {
        for (var round = 0; round < 12 && tooLarge - fits > 0.05f; round++)
        {
            var mid = (fits + tooLarge) / 2;
            if (FitsAt(layout, font, mid, boxW, boxH, wrap, out _, out _, outline)) fits = mid;
            else tooLarge = mid;
        }
        FitsAt(layout, font, fits, boxW, boxH, wrap, out _, out _, outline);
        return fits;
    }

    /// <summary>
    /// Breaks the lines at <paramref name="size"/> and says whether they fit the box: the outline, drawn
    /// <paramref name="outline"/> pixels round every glyph, inside it too.
    /// </summary>
    internal static bool FitsAt(TextLayout layout, FontInfo font, float size, float boxW, float boxH, bool wrap,
        out float maxW, out float height, float outline = 0)
    {
        var (_, _, splitWord) = BreakLines(layout, font, size, wrap ? boxW - 2 * outline : float.PositiveInfinity);
        (maxW, height) = Extents(layout, font, size, outline);
        // A word split in two reads badly ("Geschich-te"): shrink instead, as for any overflow.
        return maxW <= boxW + 0.5f && height <= boxH + 0.5f && !splitWord;
    }

    /// <summary>
    /// What the lines reach beyond their pens and line boxes: glyph pictures past their advance (an accent above
    /// a capital "É" rises over the line) and the outline round them. Keeps, for each line, how far its reach
    /// starts left of the pen and how wide it is, and the same for the block of lines; gives the widest line's
    /// reach and the block's.
    /// </summary>
    private static (float, float) Extents(TextLayout l, FontInfo font, float size, float outline)
    {
        if (l.LineLead.Length < l.LineCount)
        {
            Array.Resize(ref l.LineLead, l.LineStart.Length);
            Array.Resize(ref l.LineExtent, l.LineStart.Length);
        }
        var k = font.Font.BaseSize > 0 ? size / font.Font.BaseSize : 0;
        var spacing = Spacing(font, size);
        var widest = 0f;
        float top = 0, bottom = l.LineCount == 0 ? 0 : size + (l.LineCount - 1) * size * LineSpacing;
        var blockBottom = bottom;
        for (var li = 0; li < l.LineCount; li++)
        {
            var lineTop = li * size * LineSpacing;
            float left = 0, right = l.LineWidth[li];
            var pen = 0f;
            for (var i = l.LineStart[li]; i < l.LineStart[li] + l.LineLength[li]; i++)
            {
                var cp = l.Codepoints[i];
                if (cp != ' ' && font.GlyphOf(cp) is { Ink: { } ink } g)
                {
                    left = MathF.Min(left, pen + (g.OffsetX + ink.X) * k - outline);
                    right = MathF.Max(right, pen + (g.OffsetX + ink.X + ink.Width) * k + outline);
                    top = MathF.Min(top, lineTop + (g.OffsetY + ink.Y) * k - outline);
                    bottom = MathF.Max(bottom, lineTop + (g.OffsetY + ink.Y + ink.Height) * k + outline);
                }
                pen += font.AdvanceOf(cp) * size + spacing;
            }
            l.LineLead[li] = -left;
            l.LineExtent[li] = right - left;
            widest = MathF.Max(widest, right - left);
        }
        l.BlockLead = -top;
        l.BlockExtent = MathF.Max(blockBottom, bottom) - top;
        return (widest, l.BlockExtent);
    }

    /// <summary>
    /// Splits the codepoints into lines at "\n" and, when wrapping, at spaces before the width runs out; also
    /// says whether a word of a spaced script had to be split (scripts without spaces break anywhere but before a
    /// closing mark).
    /// </summary>
    private static (float, float, bool) BreakLines(TextLayout l, FontInfo font, float size, float width)
    {
        l.LineCount = 0;
        var splitWord = false;
        var cps = l.Codepoints;
        var spacing = Spacing(font, size);
        var maxW = 0f;
        var start = 0;
        while (start <= l.CodepointCount)
        {
            var end = start;
            while (end < l.CodepointCount && cps[end] != '\n') end++;
            // Lay out [start, end) into one or more lines.
            var lineStart = start;
            while (true)
            {
                var w = 0f;
                var lastSpace = -1;
                var i = lineStart;
                for (; i < end; i++)
                {
                    var adv = font.AdvanceOf(cps[i]) * size + spacing;
                    if (cps[i] == ' ') lastSpace = i;
                    if (w + adv - spacing > width && i > lineStart) break;
                    w += adv;
                }
                var lineEnd = i;
                if (i < end && lastSpace > lineStart) lineEnd = lastSpace;
                else if (i < end && i > lineStart && cps[i] < 0x2E80 && cps[i - 1] < 0x2E80) splitWord = true;
                // A closing mark ("。", "，", "」") never starts a line: the character before it goes down with it.
                else if (i < end)
                {
                    while (lineEnd > lineStart + 1 && IsClosingMark(cps[lineEnd])) lineEnd--;
                    if (lineEnd < i && cps[lineEnd] < 0x2E80 && cps[lineEnd - 1] < 0x2E80) splitWord = true;
                }
                var lineW = Measure(cps, lineStart, lineEnd, font, size, spacing);
                AddLine(l, lineStart, lineEnd - lineStart, lineW);
                maxW = MathF.Max(maxW, lineW);
                if (lineEnd >= end) break;
                lineStart = lineEnd;
                while (lineStart < end && cps[lineStart] == ' ') lineStart++;
                if (lineStart >= end) break;
            }
            start = end + 1;
        }
        var height = l.LineCount == 0 ? 0 : size + (l.LineCount - 1) * size * LineSpacing;
        return (maxW, height, splitWord);
    }

    /// <summary>The marks that close a phrase or a quotation in Chinese and Japanese text, which no line may start with.</summary>
    internal static bool IsClosingMark(int cp) => cp switch
    {
        0x3001 or 0x3002 or 0xFF0C or 0xFF0E or 0xFF01 or 0xFF1F or 0xFF1A or 0xFF1B => true, // 、。，．！？：；
        0x300D or 0x300F or 0xFF09 or 0x3011 or 0x3015 or 0x3009 or 0x300B or 0xFF3D or 0xFF5D => true, // 」』）】〕〉》］｝
        _ => false,
    };

    private static float Measure(int[] cps, int from, int to, FontInfo font, float size, float spacing)
    {
        while (to > from && cps[to - 1] == ' ') to--;
        var w = 0f;
        for (var i = from; i < to; i++) w += font.AdvanceOf(cps[i]) * size + spacing;
        return to > from ? w - spacing : 0;
    }

    private static void AddLine(TextLayout l, int start, int length, float width)
    {
        if (l.LineCount == l.LineStart.Length)
        {
            Array.Resize(ref l.LineStart, l.LineCount * 2);
            Array.Resize(ref l.LineLength, l.LineCount * 2);
            Array.Resize(ref l.LineWidth, l.LineCount * 2);
        }
        l.LineStart[l.LineCount] = start;
        l.LineLength[l.LineCount] = length;
        l.LineWidth[l.LineCount] = width;
        l.LineCount++;
    }

    /// <summary>
    /// Where line <paramref name="line"/> of a laid-out text starts: its pen's left end and the line's top. A line
    /// set against a side of its box keeps its outline inside.
    /// </summary>
    internal static Vector2 LineOrigin(Text t, TextLayout layout, in RectF r, int line)
    {
        var size = layout.Size;
        var col = (int)t.Alignment % 3;
        var row = (int)t.Alignment / 3;
        // What is set against a side, or centred, is the lines' whole reach, outline and accents included.
        var h = layout.BlockExtent;
        var y = (row == 0 ? r.Y : row == 1 ? r.Y + (r.Height - h) / 2 : r.Y + r.Height - h) + layout.BlockLead;
        var w = layout.LineExtent[line];
        var x = (col == 0 ? r.X : col == 1 ? r.X + (r.Width - w) / 2 : r.X + r.Width - w) + layout.LineLead[line];
        return new Vector2(x, y + line * size * LineSpacing);
    }

    private unsafe void DrawText(in DrawItem item)
    {
        var t = (Text)item.Graphic;
        if (t.ContentSpan.Length == 0) return;
        var font = FontFor(t);
        var r = item.Rect;
        var layout = LayoutOf(t, font, item);
        var size = layout.Size;
        var spacing = Spacing(font, size);
        var color = ToRaylib(t.Color, item.Dimmed);
        RColor? outline = t.OutlineColor is { } oc ? ToRaylib(oc.WithAlpha((byte)(oc.A * t.Color.A / 255)), item.Dimmed) : null;
        var outlineStep = outline != null ? OutlineStep(t.OutlineWidth * item.Scale, size, font.Font.BaseSize) : 0;
        fixed (int* cps = layout.Codepoints)
        {
            for (var li = 0; li < layout.LineCount; li++)
            {
                var len = layout.LineLength[li];
                if (len == 0) continue;
                var at = LineOrigin(t, layout, r, li);
                var p = cps + layout.LineStart[li];
                if (outline is { } o && outlineStep > 0) DrawOutline(font, p, len, at, size, spacing, outlineStep, o);
                R.DrawTextCodepoints(font.Font, p, len, at, size, spacing, color);
            }
        }
    }

    /// <summary>
    /// The box of the pixels a laid-out text inks, as the library draws its lines: each glyph's picture placed at
    /// its offset from the pen, the pen moved by its advance, and the outline round it; null when nothing shows.
    /// </summary>
    internal static RectF? InkOf(Text t, FontInfo font, TextLayout layout, in RectF r, float scale)
    {
        var size = layout.Size;
        var k = size / font.Font.BaseSize;
        var spacing = Spacing(font, size);
        var ow = OutlineOf(t, scale);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var li = 0; li < layout.LineCount; li++)
        {
            var at = LineOrigin(t, layout, r, li);
            var pen = at.X;
            for (var i = layout.LineStart[li]; i < layout.LineStart[li] + layout.LineLength[li]; i++)
            {
                var cp = layout.Codepoints[i];
                var g = font.GlyphOf(cp);
                if (cp != ' ' && cp != '\t' && g.Ink is { } ink)
                {
                    x0 = MathF.Min(x0, pen + (g.OffsetX + ink.X) * k);
                    x1 = MathF.Max(x1, pen + (g.OffsetX + ink.X + ink.Width) * k);
                    y0 = MathF.Min(y0, at.Y + (g.OffsetY + ink.Y) * k);
                    y1 = MathF.Max(y1, at.Y + (g.OffsetY + ink.Y + ink.Height) * k);
                }
                pen += g.Advance * k + spacing;
            }
        }
        if (x0 > x1) return null;
        return new RectF(x0 - ow, y0 - ow, x1 - x0 + 2 * ow, y1 - y0 + 2 * ow);
    }
}
