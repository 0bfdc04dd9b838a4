/*
 * Paints a wrapped and an opened gift for each colour pair, and a needle. EventGames, called from
 * Generator.All, hands the drawing methods to Png, which supplies an empty canvas and saves the
 * file. Both gifts are put together from GiftBody boxes with ribbon bands on top. Coordinates are
 * fixed pixels that match the sizes given to Png, so a new size means reworking the drawing.
 */
using SkiaSharp;
using static VellmarArt.Draw;

// The event games' own pictures: the festival's six wrapped gifts and the same six opened, and the wheel's needle.
sealed partial class Generator
{
    /// <summary>
    /// A row's index becomes the number in both file names, so reordering rows swaps the colours
    /// behind existing names; row 0 colours giftWrapped0 and giftOpen0.
    /// </summary>
    static readonly (string Box, string Ribbon)[] GiftColors =
    {
        ("#D8343C", "#FFD34D"), ("#2FA35A", "#FFFFFF"), ("#8E4FD6", "#FFC93C"),
        ("#F2A623", "#D8343C"), ("#3F8CF0", "#FFFFFF"), ("#E0487A", "#FFE08A"),
    };

    void EventGames()
    {
        for (int i = 0; i < GiftColors.Length; i++)
        {
            var box = Hex(GiftColors[i].Box); var ribbon = Hex(GiftColors[i].Ribbon);
            Png($"events/winterFestival/giftWrapped{i}", 200, 220, c => WrappedGift(c, box, ribbon));
            Png($"events/winterFestival/giftOpen{i}", 200, 120, c => OpenGift(c, box, ribbon));
        }
        Png("events/dazarudoz/needle", 80, 240, Needle);
    }

    /// <summary>
    /// Serves as box and as lid. The 4 px rim is stroked along the edge, so 2 px of it lie outside
    /// r and need free room.
    /// </summary>
    static void GiftBody(SKCanvas c, SKRect r, float radius, SKColor col)
    {
        using var g = new SKPaint { IsAntialias = true };
        g.Shader = SKShader.CreateLinearGradient(new SKPoint(0, r.Top), new SKPoint(0, r.Bottom),
            new[] { Shade(col, 0.25f), col, Shade(col, -0.2f) }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp);
        c.DrawRoundRect(r, radius, radius, g);
        using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, Color = Shade(col, -0.45f) };
        c.DrawRoundRect(r, radius, radius, rim);
    }

    static void Bow(SKCanvas c, float cx, float cy, float s, SKColor ribbon)
    {
        using var p = new SKPaint { IsAntialias = true, Color = ribbon };
        using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = Shade(ribbon, -0.4f) };
        foreach (var side in new[] { -1f, 1f })
        {
            c.Save();
            c.RotateDegrees(side * 28, cx, cy);
            // The loops mirror each other, 0.1 s clear of the centre on either side. Turning them
            // by 28 degrees in opposite directions about the knot makes both outer ends droop.
            var loop = SKRect.Create(cx + (side < 0 ? -s * 1.1f : s * 0.1f), cy - s * 0.45f, s, s * 0.8f);
            c.DrawOval(loop, p);
            c.DrawOval(loop, edge);
            c.Restore();
        }
        // The knot comes last so that it covers the inner ends of the loops.
        c.DrawCircle(cx, cy + s * 0.05f, s * 0.28f, p);
        c.DrawCircle(cx, cy + s * 0.05f, s * 0.28f, edge);
    }

    static void WrappedGift(SKCanvas c, SKColor box, SKColor ribbon)
    {
        using (var sh = new SKPaint { IsAntialias = true, Color = new SKColor(10, 20, 40, 70), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6) })
            c.DrawOval(SKRect.Create(24, 196, 152, 18), sh);
        GiftBody(c, new SKRect(26, 96, 174, 206), 10, box);
        // The lid juts out 12 px on each side and overlaps the box from y 96 to 104, hiding the
        // box's top edge.
        GiftBody(c, new SKRect(14, 66, 186, 104), 10, Shade(box, 0.08f));
        using var r = new SKPaint { IsAntialias = true, Color = ribbon };
        // The bands stop 2 px inside the box's bottom and the lid's top, which keeps the dark rims
        // there visible.
        c.DrawRect(new SKRect(86, 98, 114, 204), r);
        c.DrawRect(new SKRect(86, 68, 114, 102), r);
        Bow(c, 100, 52, 46, ribbon);
    }

    static void OpenGift(SKCanvas c, SKColor box, SKColor ribbon)
    {
        // The box seen from the front with its inside showing; the lid lies tilted against its right side.
        using (var inside = new SKPaint { IsAntialias = true, Color = Shade(box, -0.55f) })
            c.DrawRoundRect(new SKRect(30, 30, 170, 52), 8, 8, inside);
        GiftBody(c, new SKRect(30, 42, 170, 116), 10, box);
        using (var r = new SKPaint { IsAntialias = true, Color = ribbon })
            c.DrawRect(new SKRect(88, 44, 112, 114), r);
        c.Save();
        // Turns the canvas clockwise about (150, 30) for the lid and its band only; the sparkles
        // after Restore use upright coordinates again.
        c.RotateDegrees(24, 150, 30);
        GiftBody(c, new SKRect(112, 6, 196, 30), 8, Shade(box, 0.08f));
        using (var r = new SKPaint { IsAntialias = true, Color = ribbon })
            c.DrawRect(new SKRect(146, 8, 162, 28), r);
        c.Restore();
        Sparkle(c, 40, 18, 9, Hex("#FFFFFF"), 230);
        Sparkle(c, 22, 46, 6, Hex("#FFFFFF"), 200);
    }

    /// <summary>A needle pointing up from the wheel's middle: the tip at the top, the hub at the bottom.</summary>
    static void Needle(SKCanvas c)
    {
        // The outline is symmetric about x 40, and the hub circles share the centre (40, 200),
        // where they hide the needle's blunt end. With its ring the hub reaches y 236, just inside
        // the 240 px picture.
        using var path = new SKPath();
        path.MoveTo(40, 6);
        path.LineTo(62, 70);
        path.LineTo(50, 200);
        path.LineTo(30, 200);
        path.LineTo(18, 70);
        path.Close();
        SoftShadow(c, path, 60, 0.3f);
        using (var g = new SKPaint { IsAntialias = true })
        {
            // Runs from left to right across the needle's widest part, which makes the flat shape
            // look ridged.
            g.Shader = SKShader.CreateLinearGradient(new SKPoint(18, 0), new SKPoint(62, 0),
                new[] { Hex("#FFB84A"), Hex("#FFE08A"), Hex("#F08A24") }, new[] { 0f, 0.45f, 1f }, SKShaderTileMode.Clamp);
            c.DrawPath(path, g);
        }
        using (var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = Hex("#8A4A10") })
            c.DrawPath(path, edge);
        using (var hub = new SKPaint { IsAntialias = true, Color = Hex("#FF6A1F") })
            c.DrawCircle(40, 200, 34, hub);
        using (var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, Color = Hex("#8A4A10") })
            c.DrawCircle(40, 200, 34, ring);
        using (var cap = new SKPaint { IsAntialias = true, Color = Hex("#FFE08A") })
            c.DrawCircle(40, 200, 14, cap);
    }
}
