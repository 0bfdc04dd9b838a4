/*
 * Draws cartoon scenery onto a canvas the caller supplies: full-frame city and sea backdrops for
 * five times of day, and level-driven pictures of a growing city plot and a growing island. The
 * backdrop methods pick a palette from the sky table, paint the sky first and then lay skyline,
 * hills or sea over it, so later calls hide parts of earlier ones. The level pictures paint their
 * ground, collect randomly placed items in a list, then draw them sorted by y so that nearer ones
 * overlap farther ones. Each picture's layout comes from a Random with a fixed seed, so adding,
 * removing or reordering a random draw changes whatever is drawn from that generator afterwards.
 */
using SkiaSharp;
using static VellmarArt.Draw;

namespace VellmarArt;

/// <summary>Skies, skylines, the growing city and island pictures.</summary>
public static class Scenes
{
    /// <summary>Time-of-day looks, indexed like the city background number:
    /// 0 morning (5-11 h), 1 afternoon (12-16 h), 2 evening (17-20 h), 3 dusk (21-23 h), 4 night (0-4 h).</summary>
    public sealed record Sky(SKColor Top, SKColor Mid, SKColor Horizon, SKColor Sun, float SunX, float SunY, bool Moon, int Stars, float WindowGlow, SKColor Far, SKColor Near, SKColor Ground);

    /// <summary>
    /// SunX, SunY are fractions of the canvas width and height, measured from the top left; for a
    /// Moon entry they place the moon. WindowGlow runs from 0 (no lit windows) to 1 and Stars is a
    /// plain count. The order of the rows is the index that both background methods take, so an
    /// index outside 0..4 throws.
    /// </summary>
    public static readonly Sky[] Skies =
    {
        new(Hex("#7EC8F2"), Hex("#BFE4F7"), Hex("#FFE2C2"), Hex("#FFF1B8"), 0.22f, 0.36f, false, 0, 0.0f, Hex("#9DBCD9"), Hex("#6F93BF"), Hex("#79C25A")),
        new(Hex("#3D9BEA"), Hex("#7CC4F5"), Hex("#CDEBFA"), Hex("#FFF6C8"), 0.70f, 0.14f, false, 0, 0.0f, Hex("#8FB3D6"), Hex("#5C86BA"), Hex("#6CBF4A")),
        new(Hex("#5A5FC8"), Hex("#F08A7A"), Hex("#FFC36B"), Hex("#FFD27A"), 0.78f, 0.58f, false, 0, 0.35f, Hex("#9A6C9E"), Hex("#6B4C86"), Hex("#5A9A48")),
        new(Hex("#1E2460"), Hex("#45398A"), Hex("#B0609A"), Hex("#F4F1D0"), 0.18f, 0.30f, true, 40, 0.8f, Hex("#3E3A78"), Hex("#2B285C"), Hex("#2F5A45")),
        new(Hex("#0B1030"), Hex("#17215A"), Hex("#2C3C7A"), Hex("#F4F1D0"), 0.74f, 0.16f, true, 110, 1.0f, Hex("#26306A"), Hex("#1A2150"), Hex("#1F3D35")),
    };

    /// <summary>
    /// The horizon argument is a fraction of h, and it sets where the gradient ends and how low
    /// stars may go. It does not move the sun, moon or clouds, which are placed against the full
    /// canvas height.
    /// </summary>
    public static void PaintSky(SKCanvas c, int w, int h, Sky s, int seed, float horizon = 0.72f)
    {
        // The middle colour sits at 55% of the way down to the horizon: with the default 0.72 the
        // stops are 0, 0.396 and 0.72.
        VerticalGradient(c, new SKRect(0, 0, w, h), new[] { s.Top, s.Mid, s.Horizon }, new[] { 0f, 0.55f * horizon, horizon });
        // Stars and clouds share this generator, and each star takes four draws from it. Changing
        // a sky's star count therefore also moves its clouds.
        var rng = new Random(seed);
        for (int i = 0; i < s.Stars; i++)
        {
            float x = (float)rng.NextDouble() * w, y = (float)rng.NextDouble() * h * horizon * 0.85f;
            float r = 0.8f + (float)rng.NextDouble() * 1.6f;
            // Alpha falls between 120 and 254, because the upper bound of Next is exclusive; the
            // sum fits in a byte.
            using var p = Fill(SKColors.White.WithAlpha((byte)(120 + rng.Next(135))));
            c.DrawCircle(x, y, r, p);
            // Every ninth star, starting with the first, also gets a sparkle: 40 stars give 5 (i =
            // 0, 9, 18, 27, 36) and 110 give 13.
            if (i % 9 == 0) Sparkle(c, x, y, r * 4, Hex("#FFF6C8"), 200);
        }
        float sx = s.SunX * w, sy = s.SunY * h, sr = h * (s.Moon ? 0.06f : 0.085f);
        using (var glow = new SKPaint { IsAntialias = true })
        {
            // The glow fades to the same colour at zero alpha exactly at the edge of the circle
            // drawn below, four disc radii out, so no rim shows.
            glow.Shader = SKShader.CreateRadialGradient(new SKPoint(sx, sy), sr * 4,
                new[] { s.Sun.WithAlpha(150), s.Sun.WithAlpha(0) }, SKShaderTileMode.Clamp);
            c.DrawCircle(sx, sy, sr * 4, glow);
        }
        if (s.Moon)
        {
            // Crescent: the disc minus an offset disc, so the glow behind stays visible.
            using var full = new SKPath(); full.AddCircle(sx, sy, sr);
            // The cutting disc is shifted right and up and is slightly smaller, which leaves the
            // lit part of the crescent on the lower left.
            using var bite = new SKPath(); bite.AddCircle(sx + sr * 0.5f, sy - sr * 0.3f, sr * 0.85f);
            using var crescent = full.Op(bite, SKPathOp.Difference);
            using var mp = Fill(s.Sun);
            // Op returns null when the path operation fails; in that case just the glow is
            // painted.
            if (crescent != null) c.DrawPath(crescent, mp);
        }
        else
        {
            using var disc = Fill(s.Sun);
            c.DrawCircle(sx, sy, sr, disc);
        }
        // A few soft clouds keep the day skies from looking empty.
        int clouds = s.Moon ? 2 : 5;
        for (int i = 0; i < clouds; i++)
        {
            float cx = (float)rng.NextDouble() * w, cy = h * (0.08f + 0.3f * (float)rng.NextDouble());
            float cw = w * (0.08f + 0.08f * (float)rng.NextDouble());
            Cloud(c, cx, cy, cw, s.Moon ? SKColors.White.WithAlpha(40) : SKColors.White.WithAlpha(200));
        }
    }

    /// <summary>
    /// Builds a cloud from a flat oval and two circles, all scaled from the width cw. The shape is
    /// not centred on cy: it reaches 0.34 cw above it and 0.18 cw below.
    /// </summary>
    public static void Cloud(SKCanvas c, float cx, float cy, float cw, SKColor color)
    {
        using var p = Fill(color);
        c.DrawOval(SKRect.Create(cx - cw / 2, cy - cw * 0.12f, cw, cw * 0.3f), p);
        c.DrawCircle(cx - cw * 0.18f, cy - cw * 0.05f, cw * 0.17f, p);
        c.DrawCircle(cx + cw * 0.1f, cy - cw * 0.12f, cw * 0.22f, p);
    }

    /// <summary>A row of flat-coloured buildings along <paramref name="baseY"/>; windows light up by <paramref name="glow"/>.</summary>
    public static void SkylineRow(SKCanvas c, int w, float baseY, float minH, float maxH, SKColor color, float glow, int seed, float minW = 30, float maxW = 80)
    {
        // Window draws come from the same generator as the building sizes, so a lit row and an
        // unlit row with the same seed match in their first building and then diverge. Rows with
        // any glow above 0 share one layout, whatever its strength.
        var rng = new Random(seed);
        float x = -10;
        using var body = Fill(color);
        // Expects glow between 0 and 1 so that the alpha stays within a byte: 0.35 gives 80 and 1
        // gives 230.
        using var win = Fill(Hex("#FFE9A0").WithAlpha((byte)(230 * glow)));
        // The row starts 10 pixels left of the canvas and runs past the right edge, so no gap
        // opens at either side. The loop ends because each pass advances x by at least the
        // building width, which requires a positive minW.
        while (x < w + 10)
        {
            float bw = minW + (float)rng.NextDouble() * (maxW - minW);
            // The power of 1.5 favours low buildings: a draw of 0.5 becomes about 0.35 of the
            // range between minH and maxH, so tall ones stand out.
            float bh = minH + (float)Math.Pow(rng.NextDouble(), 1.5) * (maxH - minH);
            var r = new SKRect(x, baseY - bh, x + bw, baseY + 2);
            c.DrawRect(r, body);
            if (rng.Next(4) == 0) c.DrawRect(new SKRect(r.MidX - 1.5f, r.Top - bh * 0.15f, r.MidX + 1.5f, r.Top), body);
            if (glow > 0)
            {
                for (float wy = r.Top + 8; wy < baseY - 8; wy += 12)
                    for (float wx = r.Left + 6; wx < r.Right - 8; wx += 10)
                        if (rng.Next(3) == 0) c.DrawRect(SKRect.Create(wx, wy, 4, 5), win);
            }
            x += bw + (float)rng.NextDouble() * 6;
        }
    }

    /// <summary>
    /// Fills everything from a wavy ridge down to the bottom edge. The ridge adds a broad wave and
    /// a smaller, faster one, and stays between 1.3 amp above baseY and 0.3 amp below it. Both
    /// waves use x divided by w, so the shape stretches with the canvas.
    /// </summary>
    public static void Hills(SKCanvas c, int w, int h, float baseY, float amp, SKColor color, int seed)
    {
        var rng = new Random(seed);
        using var path = new SKPath();
        path.MoveTo(0, h);
        path.LineTo(0, baseY);
        float phase = (float)rng.NextDouble() * 6;
        for (int x = 0; x <= w; x += 8)
        {
            float y = baseY - amp * (0.5f + 0.5f * MathF.Sin(x / (float)w * 5.3f + phase)) - amp * 0.3f * MathF.Sin(x / (float)w * 13f + phase * 2);
            path.LineTo(x, y);
        }
        path.LineTo(w, h);
        path.Close();
        using var p = new SKPaint { IsAntialias = true };
        p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, baseY - amp), new SKPoint(0, h), new[] { Shade(color, 0.15f), Shade(color, -0.2f) }, SKShaderTileMode.Clamp);
        c.DrawPath(path, p);
    }

    /// <summary>City background for one time of day: sky, two skyline layers and a park in front.</summary>
    public static void CityBackground(SKCanvas c, int w, int h, int index)
    {
        var s = Skies[index];
        PaintSky(c, w, h, s, 50 + index);
        // The far row has to come first so that the near row overlaps it, and its glow is halved
        // to make distant windows fainter. The seeds of both rows and the hills do not depend on
        // index, so the ridge keeps its shape at all times of day.
        SkylineRow(c, w, h * 0.74f, h * 0.08f, h * 0.32f, s.Far, s.WindowGlow * 0.5f, 7, 40, 90);
        SkylineRow(c, w, h * 0.80f, h * 0.05f, h * 0.24f, s.Near, s.WindowGlow, 11, 30, 70);
        Hills(c, w, h, h * 0.86f, h * 0.05f, s.Ground, 3);
    }

    /// <summary>
    /// The length of each palette feeds rng.Next, so adding or removing a colour reassigns colours
    /// in existing city pictures. Building positions are unaffected, since they are drawn before
    /// any colour is picked.
    /// </summary>
    static readonly SKColor[] Facades =
    {
        Hex("#F4D8A8"), Hex("#F2B880"), Hex("#E8927C"), Hex("#A8D5E2"), Hex("#C9B8E8"), Hex("#F7E6C4"), Hex("#B5D99C"), Hex("#F6C6D0"),
    };
    static readonly SKColor[] Towers =
    {
        Hex("#6FA8DC"), Hex("#8FB8E0"), Hex("#5C8FC7"), Hex("#9AA9C4"), Hex("#7ECBD6"), Hex("#B4C4DA"), Hex("#4F7FB8"),
    };
    static readonly SKColor[] Roofs = { Hex("#D9534F"), Hex("#C0623A"), Hex("#8E5A3C"), Hex("#4F6D9A") };

    /// <summary>City picture for level 0..39: a grassy plot that fills up from a few cottages to a dense skyline.</summary>
    public static void City(SKCanvas c, int size, int level)
    {
        float p = level / 39f;
        // The seed includes the level, so each level gets its own arrangement; buildings do not
        // keep their places from one level to the next.
        var rng = new Random(9000 + level);
        float cx = size / 2f, groundY = size * 0.80f;
        float gw = size * (0.62f + 0.34f * p), gh = size * (0.20f + 0.06f * p);
        var ground = SKRect.Create(cx - gw / 2, groundY - gh / 2, gw, gh);
        // Soft shadow and a dirt rim under the grass make the plot read as a floating tile.
        using (var sh = new SKPaint { IsAntialias = true, Color = new SKColor(30, 30, 60, 70), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, size * 0.02f) })
            c.DrawOval(SKRect.Create(ground.Left, ground.Top + gh * 0.25f, gw, gh), sh);
        using (var dirt = Fill(Hex("#A5713F"))) c.DrawOval(SKRect.Create(ground.Left, ground.Top + gh * 0.14f, gw, gh), dirt);
        using (var grass = new SKPaint { IsAntialias = true })
        {
            grass.Shader = SKShader.CreateLinearGradient(new SKPoint(0, ground.Top), new SKPoint(0, ground.Bottom), new[] { Hex("#9BE06A"), Hex("#5DB546") }, SKShaderTileMode.Clamp);
            c.DrawOval(ground, grass);
        }
        if (level >= 12)
        {
            // Roads appear once the place is a proper town.
            using var road = new SKPaint { IsAntialias = true, Color = Hex("#8E97A6"), Style = SKPaintStyle.Stroke, StrokeWidth = size * 0.025f };
            c.DrawOval(SKRect.Create(cx - gw * 0.33f, groundY - gh * 0.28f, gw * 0.66f, gh * 0.56f), road);
        }

        // Grows from 3 buildings at level 0 to 24 at level 39 (39 * 0.55 = 21.45, cut to 21, plus
        // 3).
        int count = 3 + (int)(level * 0.55f);
        // In each item, x and y mark the middle of its foot on the ground, not a corner. Kinds 0
        // to 2 are cottage, mid-rise and tower; kind 3 is a tree.
        var items = new List<(float x, float y, float w, float h, int kind)>();
        for (int i = 0; i < count; i++)
        {
            // Position on the ellipse; y decides draw order and scale (farther = higher up).
            double a = rng.NextDouble() * Math.PI * 2, rr = Math.Sqrt(rng.NextDouble()) * 0.78;
            float x = cx + (float)(Math.Cos(a) * rr) * gw * 0.45f;
            float y = groundY + (float)(Math.Sin(a) * rr) * gh * 0.38f;
            // Buildings near the centre of a big city are the tall ones.
            float central = 1 - (float)rr;
            // At level 0 the first term vanishes and the random part stays under 0.06, so only
            // cottages appear. At level 39 even the outermost spot (rr near 0.78) gets about 0.5,
            // so cottages are gone and the centre holds towers.
            float tall = p * (0.3f + 0.9f * central) + (float)rng.NextDouble() * 0.2f * (0.3f + p);
            int kind = tall < 0.28f ? 0 : tall < 0.55f ? 1 : 2;
            float bw = size * (kind == 0 ? 0.11f : kind == 1 ? 0.10f : 0.085f) * (0.85f + 0.3f * (float)rng.NextDouble());
            float bh = kind == 0 ? bw * 0.8f : kind == 1 ? size * (0.12f + 0.12f * tall) : size * (0.18f + 0.45f * tall * tall);
            // Tower height grows with the square of tall, so a central tower at the top level
            // would outgrow the picture; the cap applies once tall passes about 1.05.
            bh = Math.Min(bh, size * 0.68f);
            items.Add((x, y, bw, bh, kind));
        }
        // Trees give way to buildings: 6 at level 0, 2 at level 24, and a single one from level 30
        // on.
        int trees = Math.Max(1, 6 - level / 6);
        for (int i = 0; i < trees; i++)
        {
            // Radius starts at 0.55, which keeps trees in the outer part of the plot, away from
            // the tall centre.
            double a = rng.NextDouble() * Math.PI * 2, rr = 0.55 + 0.4 * rng.NextDouble();
            items.Add((cx + (float)(Math.Cos(a) * rr) * gw * 0.45f, groundY + (float)(Math.Sin(a) * rr) * gh * 0.38f, size * 0.07f, size * 0.09f, 3));
        }
        // A larger y means closer to the viewer. Building takes its colours from rng while
        // drawing, so this order also decides which building gets which colour.
        foreach (var it in items.OrderBy(i => i.y))
        {
            if (it.kind == 3) Tree(c, it.x, it.y, it.w, it.h);
            else Building(c, it.x, it.y, it.w, it.h, it.kind, rng);
        }
        if (level >= 30)
        {
            // Metropolis levels earn a few sparkles: it should feel like a reward.
            for (int i = 0; i < (level - 27) / 3; i++)
                Sparkle(c, size * (0.15f + 0.7f * (float)rng.NextDouble()), size * (0.08f + 0.3f * (float)rng.NextDouble()), size * 0.03f, Hex("#FFE36E"), 230);
        }
    }

    static void Tree(SKCanvas c, float x, float y, float w, float h)
    {
        using var trunk = Fill(Hex("#8A5A33"));
        // The trunk rises to 0.35 h, a little past the lower edge of the crown at the proportions
        // City passes, so the crown painted next hides the joint.
        c.DrawRect(new SKRect(x - w * 0.08f, y - h * 0.35f, x + w * 0.08f, y), trunk);
        using var crown = new SKPaint { IsAntialias = true };
        crown.Shader = SKShader.CreateLinearGradient(new SKPoint(0, y - h), new SKPoint(0, y - h * 0.3f), new[] { Hex("#7ED957"), Hex("#3E9A3A") }, SKShaderTileMode.Clamp);
        c.DrawCircle(x, y - h * 0.62f, w * 0.45f, crown);
    }

    /// <summary>
    /// Draws one building standing on y and centred on x, working from the back forward: shadow,
    /// side face, front, then openings and roof. The side face sticks out 0.28 w beyond the right
    /// of the front. It takes one value from rng for the wall colour and, for kinds 0 and 1, a
    /// second for the roof.
    /// </summary>
    static void Building(SKCanvas c, float x, float y, float w, float h, int kind, Random rng)
    {
        var front = new SKRect(x - w / 2, y - h, x + w / 2, y);
        float side = w * 0.28f;
        SKColor col = kind == 2 ? Towers[rng.Next(Towers.Length)] : Facades[rng.Next(Facades.Length)];
        using (var sh = new SKPaint { IsAntialias = true, Color = new SKColor(20, 40, 20, 60) })
            c.DrawOval(SKRect.Create(front.Left - w * 0.1f, y - w * 0.12f, w * 1.45f, w * 0.26f), sh);
        // Right-hand side face, darker, for a bit of depth.
        using (var sideP = Fill(Shade(col, -0.28f)))
        {
            using var sp = new SKPath();
            sp.MoveTo(front.Right, front.Bottom);
            sp.LineTo(front.Right + side, front.Bottom - side * 0.5f);
            sp.LineTo(front.Right + side, front.Top - side * 0.5f);
            sp.LineTo(front.Right, front.Top);
            sp.Close();
            c.DrawPath(sp, sideP);
        }
        using (var fp = new SKPaint { IsAntialias = true })
        {
            fp.Shader = SKShader.CreateLinearGradient(new SKPoint(front.Left, 0), new SKPoint(front.Right, 0), new[] { Shade(col, 0.15f), col }, SKShaderTileMode.Clamp);
            c.DrawRect(front, fp);
        }
        // The stroke scales with the building but never drops below one pixel, so outlines survive
        // in small renderings.
        using var outline = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Math.Max(1, w * 0.035f), Color = Shade(col, -0.5f) };
        c.DrawRect(front, outline);
        using var win = Fill(kind == 2 ? Hex("#E8F6FF") : Hex("#FFF3C4"));
        using var winEdge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Math.Max(0.8f, w * 0.02f), Color = Shade(col, -0.45f) };
        if (kind == 0)
        {
            // Cottage: pitched roof, door, one window.
            var roofCol = Roofs[rng.Next(Roofs.Length)];
            using var roof = new SKPath();
            roof.MoveTo(front.Left - w * 0.12f, front.Top + 1);
            roof.LineTo(x, front.Top - h * 0.75f);
            roof.LineTo(front.Right + w * 0.12f, front.Top + 1);
            roof.Close();
            using (var rp = Fill(roofCol)) c.DrawPath(roof, rp);
            using (var ro = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Math.Max(1, w * 0.035f), Color = Shade(roofCol, -0.45f), StrokeJoin = SKStrokeJoin.Round }) c.DrawPath(roof, ro);
            using (var door = Fill(Hex("#8A5A33"))) c.DrawRect(new SKRect(x - w * 0.12f, y - h * 0.55f, x + w * 0.12f, y), door);
            var wr = SKRect.Create(front.Left + w * 0.1f, front.Top + h * 0.2f, w * 0.22f, w * 0.22f);
            c.DrawRect(wr, win); c.DrawRect(wr, winEdge);
            return;
        }
        float cols = kind == 1 ? 2 : 3;
        // Splits the front into equal strips that alternate wall and window, beginning and ending
        // with wall: two columns give five strips, three give seven.
        float gap = w / (cols * 2 + 1);
        float rowH = kind == 1 ? w * 0.3f : w * 0.24f;
        // The upper limit keeps the last row clear of the ground. For a mid-rise with w = 100 and
        // h = 160, rowH is 30, rows start 18, 48, 78 and 108 below the top, and 138 is rejected
        // because the limit is 133.
        for (float wy = front.Top + rowH * 0.6f; wy < front.Bottom - rowH * 0.9f; wy += rowH)
            for (int i = 0; i < cols; i++)
            {
                var wr = SKRect.Create(front.Left + gap * (1 + 2 * i), wy, gap, rowH * 0.55f);
                c.DrawRect(wr, win);
            }
        if (kind == 1)
        {
            using var cap = Fill(Roofs[rng.Next(Roofs.Length)]);
            c.DrawRect(new SKRect(front.Left - w * 0.06f, front.Top - w * 0.1f, front.Right + w * 0.06f, front.Top + w * 0.02f), cap);
        }
        else
        {
            using var cap = Fill(Shade(col, -0.35f));
            c.DrawRect(new SKRect(front.Left - w * 0.04f, front.Top - w * 0.06f, front.Right + w * 0.04f, front.Top + w * 0.02f), cap);
            // Only slender towers carry a mast. At this ratio its tip, 0.16 h above the roof, is
            // at least 0.56 w up and so clears the 0.06 w cap.
            if (h > w * 3.5f)
            {
                using var ant = new SKPaint { IsAntialias = true, Color = Hex("#55607A"), StrokeWidth = Math.Max(1, w * 0.05f) };
                c.DrawLine(x, front.Top - w * 0.06f, x, front.Top - h * 0.16f, ant);
                using var tip = Fill(Hex("#FF5A5A"));
                c.DrawCircle(x, front.Top - h * 0.16f, Math.Max(1.2f, w * 0.06f), tip);
            }
        }
    }

    /// <summary>
    /// Order matters here: Island picks from a prefix that lengthens by one entry every two levels,
    /// so early entries appear from the start and the last from level 26. Repeated entries are
    /// picked more often.
    /// </summary>
    static readonly string[] IslandStuff =
    {
        "1F334", "1F334", "1F6D6", "26F1", "1F334", "1F3D5", "1F6D6", "1F3E1", "1F3A1", "1F3E8", "1F6A4", "26F2", "1F3D6", "1F3E8", "1F3DF",
    };

    /// <summary>Island level 0..29: a sandbank with one palm grows into a busy resort.</summary>
    public static void Island(SKCanvas c, int size, int level)
    {
        float p = level / 29f;
        var rng = new Random(7000 + level);
        float cx = size / 2f, cy = size * 0.6f;
        float iw = size * (0.5f + 0.42f * p), ih = iw * 0.46f;
        // Shallow water ring, then sand, then grass.
        using (var sh = new SKPaint { IsAntialias = true, Color = Hex("#7FD9E8").WithAlpha(200) })
            c.DrawOval(SKRect.Create(cx - iw * 0.56f, cy - ih * 0.56f, iw * 1.12f, ih * 1.18f), sh);
        using (var foam = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = size * 0.012f, Color = SKColors.White.WithAlpha(200) })
            c.DrawOval(SKRect.Create(cx - iw * 0.53f, cy - ih * 0.52f, iw * 1.06f, ih * 1.08f), foam);
        using (var sand = new SKPaint { IsAntialias = true })
        {
            sand.Shader = SKShader.CreateLinearGradient(new SKPoint(0, cy - ih / 2), new SKPoint(0, cy + ih / 2), new[] { Hex("#FFE7A8"), Hex("#F2C96B") }, SKShaderTileMode.Clamp);
            c.DrawOval(SKRect.Create(cx - iw / 2, cy - ih / 2, iw, ih), sand);
        }
        using (var grass = new SKPaint { IsAntialias = true })
        {
            grass.Shader = SKShader.CreateLinearGradient(new SKPoint(0, cy - ih / 2), new SKPoint(0, cy + ih / 2), new[] { Hex("#8EDB5E"), Hex("#4FAE45") }, SKShaderTileMode.Clamp);
            c.DrawOval(SKRect.Create(cx - iw * 0.36f, cy - ih * 0.38f, iw * 0.72f, ih * 0.66f), grass);
        }
        // Multiplies before the integer division: level 0 gives 1 item, level 2 gives 2, and level
        // 29 gives 20.
        int count = 1 + level * 2 / 3;
        var items = new List<(float x, float y, string e, float s)>();
        for (int i = 0; i < count; i++)
        {
            double a = rng.NextDouble() * Math.PI * 2, rr = Math.Sqrt(rng.NextDouble()) * 0.8;
            // The prefix has 2 entries at level 0; Math.Min stops it at the array length, which
            // level 28 would otherwise exceed.
            int maxKind = Math.Min(IslandStuff.Length, 2 + level / 2);
            // The first item is fixed, so level 0, with its single item, always shows a palm. It
            // also skips the random draw that the other items make here.
            string e = i == 0 ? "1F334" : IslandStuff[rng.Next(maxKind)];
            float s = size * (0.16f + 0.08f * p) * (0.8f + 0.35f * (float)rng.NextDouble());
            // Offsets reach at most about 0.34 iw sideways and 0.29 ih up or down, so every foot
            // lands inside the sand oval.
            items.Add((cx + (float)(Math.Cos(a) * rr) * iw * 0.42f, cy + (float)(Math.Sin(a) * rr) * ih * 0.36f, e, s));
        }
        // Items are drawn from back to front. Each picture is placed with 92% of its height above
        // the item's y, so that point acts as its foot.
        foreach (var it in items.OrderBy(i => i.y))
            Emoji.DrawTransformed(c, it.e, SKRect.Create(it.x - it.s / 2, it.y - it.s * 0.92f, it.s, it.s), 0, 1, 1, true);
    }

    public static void IslandBackground(SKCanvas c, int w, int h, int index)
    {
        var s = Skies[index];
        // The 0.62 here must match the top edge of the sea below, or the sky gradient and the
        // waterline would part. In the evening sky the sun's disc reaches to 0.665 h, so the sea
        // painted over it makes it look half set.
        PaintSky(c, w, h, s, 80 + index, 0.62f);
        // Sea: deeper toward the bottom, tinted by the sky.
        var sea = new SKRect(0, h * 0.62f, w, h);
        VerticalGradient(c, sea, new[] { Lerp(Hex("#4FC3E0"), s.Horizon, 0.35f), Lerp(Hex("#1E7FB8"), s.Top, 0.3f) });
        var rng = new Random(123 + index);
        using var wave = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(70), StrokeWidth = 3, StrokeCap = SKStrokeCap.Round };
        for (int i = 0; i < 40; i++)
        {
            // Wave strokes start between 0.66 h and 0.98 h, which keeps them below the waterline.
            float y = h * 0.66f + (float)rng.NextDouble() * h * 0.32f, x = (float)rng.NextDouble() * w, l = 14 + (float)rng.NextDouble() * 30;
            c.DrawLine(x, y, x + l, y, wave);
        }
        // Distant islands on the horizon.
        using var far = Fill(Lerp(s.Far, Hex("#3C8C6A"), 0.4f));
        // Both ovals straddle the waterline at 0.62 h and are drawn after the sea, otherwise it
        // would cover their lower parts.
        c.DrawOval(SKRect.Create(w * 0.05f, h * 0.60f, w * 0.3f, h * 0.06f), far);
        c.DrawOval(SKRect.Create(w * 0.62f, h * 0.595f, w * 0.22f, h * 0.05f), far);
    }
}
