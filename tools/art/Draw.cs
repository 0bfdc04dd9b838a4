/*
 * Paints glossy bodies, panels, buttons, shadows and sparkles onto a canvas handed in by the
 * caller. The class keeps no state of its own, and its drawing methods paint back to front, so the
 * order of their steps is the stacking order. Badge runs GlossyBody, which takes its outlines from
 * ShapePath and Inset, and then EmojiIn, which passes the glyph to Emoji.DrawTransformed and so
 * needs Emoji.Init to have run. Methods that return a path or a paint create a new object, which
 * the caller disposes.
 */
using SkiaSharp;

namespace VellmarArt;

public enum Shape { RoundSquare, Circle, Shield, Hexagon, Ticket, Pill }

/// <summary>Shared drawing helpers: every picture goes through these so the whole game keeps one look
/// (gradient body, darker rim, top gloss, soft drop shadow).</summary>
public static class Draw
{
    public static SKColor Hex(string hex) => SKColor.Parse(hex);

    /// <summary>Mixes toward white (f &gt; 0) or black (f &lt; 0).</summary>
    public static SKColor Shade(SKColor c, float f)
    {
        // Moves a channel by the share f of its distance to white or black: 100 with f 0.35
        // becomes 100 + 155 * 0.35 = 154, and with f -0.5 it becomes 50. The clamp keeps an f
        // beyond 1 or -1 from wrapping round in the byte cast.
        byte Mix(byte v) => f >= 0
            ? (byte)Math.Clamp(v + (255 - v) * f, 0, 255)
            : (byte)Math.Clamp(v * (1 + f), 0, 255);
        return new SKColor(Mix(c.Red), Mix(c.Green), Mix(c.Blue), c.Alpha);
    }

    /// <summary>
    /// Mixes the four channels in a straight line, alpha included: t 0 gives a, t 1 gives b. t has
    /// to lie between 0 and 1, since the byte casts do no clamping.
    /// </summary>
    public static SKColor Lerp(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    /// <summary>
    /// Builds the outline of a shape so that it fits r. The same shape is built twice for a glossy
    /// body, once for the rim and once smaller for the face, so proportions are taken from r and
    /// not from fixed pixels.
    /// </summary>
    public static SKPath ShapePath(Shape shape, SKRect r)
    {
        var p = new SKPath();
        float w = r.Width, h = r.Height, m = Math.Min(w, h);
        switch (shape)
        {
            case Shape.RoundSquare:
                p.AddRoundRect(r, m * 0.22f, m * 0.22f);
                break;
            case Shape.Pill:
                // Half the height as radius turns the ends into semicircles when r is wider than
                // high; Skia scales the radii down when they do not fit.
                p.AddRoundRect(r, h * 0.5f, h * 0.5f);
                break;
            case Shape.Circle:
                p.AddOval(r);
                break;
            case Shape.Hexagon:
                for (int i = 0; i < 6; i++)
                {
                    // Corners lie at 30, 90, 150 degrees and so on, which puts a point at the top
                    // and the bottom and upright edges left and right. As cos 30 is 0.87, the
                    // hexagon fills the height but only 87% of the width.
                    double a = Math.PI / 6 + i * Math.PI / 3;
                    var pt = new SKPoint(r.MidX + (float)Math.Cos(a) * w / 2, r.MidY + (float)Math.Sin(a) * h / 2);
                    if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
                }
                p.Close();
                break;
            case Shape.Shield:
                // Runs clockwise from the top centre, down the right side to the bottom point and
                // up the left. The left half mirrors the right (0.75 pairs with 0.25, 0.7 with
                // 0.3), so change both numbers of a pair together.
                p.MoveTo(r.Left + w * 0.5f, r.Top);
                p.CubicTo(r.Left + w * 0.75f, r.Top + h * 0.08f, r.Right, r.Top + h * 0.06f, r.Right, r.Top + h * 0.12f);
                p.LineTo(r.Right, r.Top + h * 0.45f);
                p.CubicTo(r.Right, r.Top + h * 0.75f, r.Left + w * 0.7f, r.Bottom - h * 0.08f, r.MidX, r.Bottom);
                p.CubicTo(r.Left + w * 0.3f, r.Bottom - h * 0.08f, r.Left, r.Top + h * 0.75f, r.Left, r.Top + h * 0.45f);
                p.LineTo(r.Left, r.Top + h * 0.12f);
                p.CubicTo(r.Left, r.Top + h * 0.06f, r.Left + w * 0.25f, r.Top + h * 0.08f, r.Left + w * 0.5f, r.Top);
                p.Close();
                break;
            case Shape.Ticket:
                {
                    float rad = h * 0.12f, notch = h * 0.14f;
                    using var body = new SKPath();
                    body.AddRoundRect(r, rad, rad);
                    using var holes = new SKPath();
                    // The circles are centred on the left and right edges, so only their inner
                    // halves overlap the body and the difference bites a half-round notch out of
                    // each side.
                    holes.AddCircle(r.Left, r.MidY, notch);
                    holes.AddCircle(r.Right, r.MidY, notch);
                    using var cut = body.Op(holes, SKPathOp.Difference);
                    // Op returns null when the path operation fails; the ticket outline is then
                    // empty and nothing is drawn for it.
                    if (cut != null) p.AddPath(cut);
                    break;
                }
        }
        return p;
    }

    public static void SoftShadow(SKCanvas c, SKPath path, float size, float strength = 0.35f)
    {
        // Strength is a share of full alpha: 0.35 gives 89 of 255. Blur and drop grow with size,
        // so size 200 gives a sigma of 6 and a shift of 6 px; the added 1 keeps tiny pictures soft
        // too.
        using var paint = new SKPaint
        {
            IsAntialias = true,
            Color = new SKColor(20, 20, 40, (byte)(255 * strength)),
            MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, size * 0.025f + 1),
        };
        c.Save();
        c.Translate(0, size * 0.03f);
        c.DrawPath(path, paint);
        c.Restore();
    }

    /// <summary>The standard glossy body: rim, vertical gradient, highlight on the upper half.</summary>
    public static void GlossyBody(SKCanvas c, Shape shape, SKRect r, SKColor color, bool shadow = true, float rim = 0.045f)
    {
        // The short side sets both the shadow and the rim width, so a long body gets no thicker
        // rim than a square one: 176 px with the default rim gives about 8 px.
        float m = Math.Min(r.Width, r.Height);
        using var outer = ShapePath(shape, r);
        if (shadow) SoftShadow(c, outer, m);
        // The dark colour fills the whole outline; the smaller face painted over it leaves just
        // the border visible as the rim.
        using (var rimPaint = new SKPaint { IsAntialias = true, Color = Shade(color, -0.45f) })
            c.DrawPath(outer, rimPaint);
        float b = m * rim;
        var inner = Inset(shape, r, b);
        using var innerPath = ShapePath(shape, inner);
        using (var g = new SKPaint { IsAntialias = true })
        {
            g.Shader = SKShader.CreateLinearGradient(new SKPoint(0, inner.Top), new SKPoint(0, inner.Bottom),
                new[] { Shade(color, 0.35f), color, Shade(color, -0.22f) }, new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp);
            c.DrawPath(innerPath, g);
        }
        // Thin light line inside the rim reads as a bevel at small sizes.
        using (var bevel = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Math.Max(1, b * 0.45f), Color = Shade(color, 0.55f).WithAlpha(150) })
            c.DrawPath(innerPath, bevel);
        // The gloss oval is wider than the face and starts above it, so it needs the clip to stay
        // inside. The matching Restore lifts the clip again, or later drawing such as a badge's
        // emoji would be cut off too.
        c.Save();
        c.ClipPath(innerPath, SKClipOperation.Intersect, true);
        using (var gloss = new SKPaint { IsAntialias = true })
        {
            // The gradient spans the whole oval, of which more than half lies above the face, so
            // the white has already faded from 120 to about 66 where the face begins.
            var gr = new SKRect(inner.Left - inner.Width * 0.2f, inner.Top - inner.Height * 0.55f, inner.Right + inner.Width * 0.2f, inner.Top + inner.Height * 0.42f);
            gloss.Shader = SKShader.CreateLinearGradient(new SKPoint(0, gr.Top), new SKPoint(0, gr.Bottom),
                new[] { SKColors.White.WithAlpha(120), SKColors.White.WithAlpha(25) }, SKShaderTileMode.Clamp);
            c.DrawOval(gr, gloss);
        }
        c.Restore();
    }

    /// <summary>
    /// Shrinks r by b on each side and the shield a little more at its top and bottom: b 10 moves
    /// the sides by 10, the top by 13 and the bottom by 14. SKRect is a struct, so the caller's r
    /// stays as it was.
    /// </summary>
    public static SKRect Inset(Shape shape, SKRect r, float b)
    {
        var i = r;
        i.Inflate(-b, -b);
        if (shape == Shape.Shield) i = new SKRect(i.Left, i.Top + b * 0.3f, i.Right, i.Bottom - b * 0.4f);
        return i;
    }

    /// <summary>A rounded-square / circle badge holding one emoji: the base of most icons.</summary>
    public static void Badge(SKCanvas c, SKRect r, Shape shape, SKColor color, string? emoji, float emojiScale = 0.72f)
    {
        GlossyBody(c, shape, r, color);
        if (emoji != null) EmojiIn(c, r, emoji, emojiScale);
    }

    /// <summary>
    /// Fits a square box into the middle of r, its side being scale times the short side; a scale
    /// above 1 overflows r on purpose, as for clipped flags. dx and dy are pixels, while rot, sx
    /// and sy act about the box's bottom centre.
    /// </summary>
    public static void EmojiIn(SKCanvas c, SKRect r, string emoji, float scale, float dx = 0, float dy = 0, float rot = 0, float sx = 1, float sy = 1, bool shadow = true)
    {
        float s = Math.Min(r.Width, r.Height) * scale;
        var box = SKRect.Create(r.MidX - s / 2 + dx, r.MidY - s / 2 + dy, s, s);
        Emoji.DrawTransformed(c, emoji, box, rot, sx, sy, shadow);
    }

    /// <summary>A wide game button with a darker lip underneath, so it looks pressable.</summary>
    public static void Button(SKCanvas c, SKRect r, SKColor color, bool glow = false)
    {
        float h = r.Height;
        if (glow)
        {
            using var gp = new SKPaint { IsAntialias = true, Color = Hex("#FFF3A0").WithAlpha(200), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, h * 0.08f) };
            // The glow reaches outside r, and its blur further still, so callers with glow set
            // must leave a margin round r.
            var gr = r; gr.Inflate(h * 0.02f, h * 0.02f);
            c.DrawRoundRect(gr, h * 0.4f, h * 0.4f, gp);
        }
        // The two bodies have equal size and lie one lip apart, so the darker one shows only as a
        // strip at the bottom: h 92 gives 8 px.
        float lip = h * 0.09f;
        var top = new SKRect(r.Left, r.Top, r.Right, r.Bottom - lip);
        var under = new SKRect(r.Left, r.Top + lip, r.Right, r.Bottom);
        float rad = Math.Min(h * 0.32f, r.Width * 0.5f);
        using (var sh = new SKPaint { IsAntialias = true, Color = new SKColor(20, 20, 40, 80), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, h * 0.03f + 0.5f) })
            c.DrawRoundRect(new SKRect(under.Left + 1, under.Top + 2, under.Right - 1, under.Bottom), rad, rad, sh);
        using (var lp = new SKPaint { IsAntialias = true, Color = Shade(color, -0.5f) })
            c.DrawRoundRect(under, rad, rad, lp);
        using (var rimP = new SKPaint { IsAntialias = true, Color = Shade(color, -0.35f) })
            c.DrawRoundRect(top, rad, rad, rimP);
        var inner = top; inner.Inflate(-h * 0.045f, -h * 0.045f);
        // Taking the inset off the radius keeps inner and outer corners concentric; Max stops it
        // at 0 for nearly square corners.
        float ir = Math.Max(0, rad - h * 0.045f);
        using (var g = new SKPaint { IsAntialias = true })
        {
            g.Shader = SKShader.CreateLinearGradient(new SKPoint(0, inner.Top), new SKPoint(0, inner.Bottom),
                new[] { Shade(color, 0.3f), color, Shade(color, -0.12f) }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp);
            c.DrawRoundRect(inner, ir, ir, g);
        }
        var gl = new SKRect(inner.Left + h * 0.06f, inner.Top + h * 0.04f, inner.Right - h * 0.06f, inner.MidY);
        using (var gp = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(70) })
            c.DrawRoundRect(gl, ir * 0.8f, ir * 0.8f, gp);
    }

    /// <summary>A plain rounded panel with a coloured border, stretched by the UI as a frame.</summary>
    public static void Panel(SKCanvas c, SKRect r, SKColor fill, SKColor border, float radius, float borderW, bool shadow = true)
    {
        using var path = new SKPath();
        path.AddRoundRect(r, radius, radius);
        // Half the short side is passed as the size, which gives a panel a tighter shadow than a
        // glossy body of the same size.
        if (shadow) SoftShadow(c, path, Math.Min(r.Width, r.Height) * 0.5f, 0.3f);
        using (var bp = new SKPaint { IsAntialias = true, Color = border }) c.DrawPath(path, bp);
        var inner = r; inner.Inflate(-borderW, -borderW);
        using var g = new SKPaint { IsAntialias = true };
        g.Shader = SKShader.CreateLinearGradient(new SKPoint(0, inner.Top), new SKPoint(0, inner.Bottom),
            new[] { Shade(fill, 0.12f), fill, Shade(fill, -0.06f) }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp);
        c.DrawRoundRect(inner, Math.Max(0, radius - borderW), Math.Max(0, radius - borderW), g);
        using var hl = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Math.Max(1.5f, borderW * 0.3f), Color = SKColors.White.WithAlpha(90) };
        // The highlight lies 1.4 border widths inside r, 1 from the face and 0.4 more, which is
        // why its radius loses the same 1.4.
        var hr = inner; hr.Inflate(-borderW * 0.4f, -borderW * 0.4f);
        c.DrawRoundRect(hr, Math.Max(0, radius - borderW * 1.4f), Math.Max(0, radius - borderW * 1.4f), hl);
    }

    /// <summary>
    /// Joins points * 2 corners that alternate between the outer and the inner radius. Rotation is
    /// in degrees, and -90 puts the first tip at the top because y grows downwards; 5 points give a
    /// step of 36 degrees.
    /// </summary>
    public static SKPath StarPath(float cx, float cy, float outer, float inner, int points, float rotation = -90)
    {
        var p = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            double a = (rotation + i * 180.0 / points) * Math.PI / 180;
            float rr = i % 2 == 0 ? outer : inner;
            var pt = new SKPoint(cx + (float)Math.Cos(a) * rr, cy + (float)Math.Sin(a) * rr);
            if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        p.Close();
        return p;
    }

    public static void Sparkle(SKCanvas c, float x, float y, float r, SKColor color, byte alpha)
    {
        // Animated callers fade sparkles down to alpha 0, so invisible or tiny ones are skipped
        // before any paint is created.
        if (alpha == 0 || r <= 0.5f) return;
        using var glow = new SKPaint { IsAntialias = true, Color = color.WithAlpha((byte)(alpha / 3)), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, r * 0.5f) };
        c.DrawCircle(x, y, r * 0.7f, glow);
        using var p = StarPath(x, y, r, r * 0.28f, 4);
        using var fill = new SKPaint { IsAntialias = true, Color = color.WithAlpha(alpha) };
        c.DrawPath(p, fill);
        using var core = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(alpha) };
        c.DrawCircle(x, y, r * 0.18f, core);
    }

    /// <summary>Runs <paramref name="body"/> on a layer rendered in grey, used for locked/disabled states.</summary>
    public static void Grayed(SKCanvas c, float fade, Action body)
    {
        // The three colour rows share the same brightness weights, which removes the hue. The fade
        // scales that grey down and adds a constant, a touch more in blue, so contrast shrinks
        // towards a pale cool tone; the last row leaves alpha alone.
        float k = 1 - fade;
        float[] m =
        {
            0.30f * k, 0.59f * k, 0.11f * k, 0, fade * 0.75f,
            0.30f * k, 0.59f * k, 0.11f * k, 0, fade * 0.75f,
            0.30f * k, 0.59f * k, 0.11f * k, 0, fade * 0.78f,
            0, 0, 0, 1, 0,
        };
        using var paint = new SKPaint { ColorFilter = SKColorFilter.CreateColorMatrix(m) };
        // The filter acts on the finished layer when Restore puts it onto the canvas, so body
        // draws in normal colours. Body must balance its own Save and Restore calls, or this
        // Restore would close the wrong level.
        c.SaveLayer(paint);
        body();
        c.Restore();
    }

    /// <summary>
    /// Fills r from top to bottom. A null pos spreads the colours evenly; otherwise it needs one
    /// rising value from 0 to 1 per colour.
    /// </summary>
    public static void VerticalGradient(SKCanvas c, SKRect r, SKColor[] colors, float[]? pos = null)
    {
        using var p = new SKPaint { IsAntialias = true };
        p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, r.Top), new SKPoint(0, r.Bottom), colors, pos, SKShaderTileMode.Clamp);
        c.DrawRect(r, p);
    }

    public static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Color = c };
}
