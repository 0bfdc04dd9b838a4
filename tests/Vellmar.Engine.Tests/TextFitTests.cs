using Vellmar.Engine.Raylib;

namespace Vellmar.Engine.Tests;

public class TextFitTests
{
    /// <summary>Every letter half a size wide, a space a quarter: widths can be reckoned by hand.</summary>
    private static WindowHost.FontInfo Font()
    {
        var font = new WindowHost.FontInfo { FallbackAdvance = 0.5f };
        font.Advance[' '] = 0.25f;
        return font;
    }

    private static WindowHost.TextLayout Layout(string text)
    {
        var layout = new WindowHost.TextLayout();
        var cps = text.EnumerateRunes().Select(r => r.Value).ToArray();
        layout.Codepoints = cps.Length > 0 ? cps : new int[1];
        layout.CodepointCount = cps.Length;
        return layout;
    }

    /// <summary>
    /// A text that may shrink gets the largest size up to the asked one that its box holds: its lines fit, and
    /// at a slightly larger size they would not. The lines kept are those of that size.
    /// </summary>
    [Theory]
    // Split mid-word at 20, so the first step halves the size, where the whole text fits on one line; two fit larger.
    [InlineData("Aaaaaaa Bbbbbbbbbbb", 96f, 32f, 20f)]
    [InlineData("Laboratorium atomowe", 96f, 32f, 20f)]
    [InlineData("Einstellungen", 96f, 32f, 20f)]
    [InlineData("Atomic Lab", 96f, 32f, 20f)]
    [InlineData("Line one\nLine two\nLine three", 120f, 40f, 20f)]
    [InlineData("Upgrade your office to earn more", 200f, 60f, 30f)]
    public void A_shrinking_text_takes_the_largest_size_its_box_holds(string text, float boxW, float boxH, float asked)
    {
        var font = Font();
        var layout = Layout(text);
        WindowHost.Fit(layout, font, boxW, boxH, asked, wrap: true, fit: true);
        var size = layout.Size;
        Assert.InRange(size, 4f, asked);

        var lines = layout.LineCount;
        var widest = Enumerable.Range(0, lines).Max(i => layout.LineWidth[i]);
        var blockHeight = size + (lines - 1) * size * 1.15f;
        Assert.True(widest <= boxW + 0.5f && blockHeight <= boxH + 0.5f,
            $"{lines} lines at {size}: {widest} x {blockHeight} in {boxW} x {boxH}");

        if (size < asked)
        {
            var larger = Math.Min(asked, size * 1.02f);
            Assert.False(WindowHost.FitsAt(Layout(text), font, larger, boxW, boxH, true, out _, out _),
                $"fitted at {size}, yet {larger} fits too");
        }
    }
}
