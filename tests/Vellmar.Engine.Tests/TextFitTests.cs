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

    /// <summary>
    /// Text without spaces breaks between any two characters, but never so that a line starts with a closing mark:
    /// the character before the mark goes down with it. Each letter here is 10 pixels wide at size 20, so a box
    /// of 210 holds 21.
    /// </summary>
    [Theory]
    // The payout notices: 22 characters, the last a "。" that would stand alone.
    [InlineData("请先购买一家精品店：收益按你的企业所赚发放。", 210f, "请先购买一家精品店：收益按你的企业所赚发|放。")]
    [InlineData("請先購買一家精品店：收益按你的企業所賺發放。", 210f, "請先購買一家精品店：收益按你的企業所賺發|放。")]
    [InlineData("你已没有这种收益了。去商店获取更多。", 90f, "你已没有这种收益|了。去商店获取更|多。")]
    // Marks in a row go down together, with the character before them.
    [InlineData("他说「好」。然后走了", 50f, "他说「|好」。然后|走了")]
    [InlineData("一二三四，五六七八", 40f, "一二三|四，五六|七八")]
    [InlineData("一二三四！？", 40f, "一二三|四！？")]
    // A line that fits is left as it is, and so is a break before any other character.
    [InlineData("一二三四。", 50f, "一二三四。")]
    [InlineData("一二三四五六", 40f, "一二三四|五六")]
    public void A_line_never_starts_with_a_closing_mark(string text, float boxW, string lines)
    {
        var layout = Layout(text);
        WindowHost.FitsAt(layout, Font(), 20f, boxW, 500f, wrap: true, out _, out _);
        var got = Enumerable.Range(0, layout.LineCount)
            .Select(i => string.Concat(layout.Codepoints.Skip(layout.LineStart[i]).Take(layout.LineLength[i]).Select(char.ConvertFromUtf32)));
        Assert.Equal(lines, string.Join("|", got));
    }
}
