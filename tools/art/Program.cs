/*
 * Command-line tool that paints game pictures as PNG files, or with "--sheet" tiles existing ones
 * for review. A normal run locates the tool folder, initialises Emoji, checks for the logo font
 * and then calls Generator.All, which runs one method per picture group. These methods walk
 * Catalog tables or fixed lists and give Png a relative path, a size and a drawing callback. The
 * static painters compose one picture each from Draw, Emoji and Scenes helpers. Scattered details
 * come from Random with fixed seeds, so the number and order of NextDouble calls is part of the
 * result.
 */
using SkiaSharp;
using VellmarArt;
using static VellmarArt.Draw;

// Regenerates every game picture into <output dir> (normally assets/resources). Deterministic: same input, same bytes.
if (args.Length == 3 && args[0] == "--sheet")
    return ContactSheet.Make(args[1], args[2]);
// Exit code 2 stands for wrong arguments and 1 for a missing font, so a calling script can tell
// them apart.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: dotnet run --project tools/art -- <output dir>");
    return 2;
}
var outDir = Path.GetFullPath(args[0]);
var toolDir = FindToolDir();
// Has to come before gen.All, because Emoji.Get reads the folder set here. It throws when the
// OpenMoji package is not installed, which stops the run before any picture is written.
Emoji.Init(toolDir);
var fontFile = Path.Combine(outDir, "fonts", "LuckiestGuy.ttf");
// Tested before the generator starts, so a missing font cannot leave a half-written set of
// pictures behind. The font is looked for in the output folder, not in the tool folder.
if (!File.Exists(fontFile))
{
    Console.Error.WriteLine($"{fontFile} missing: run tools/art/fonts.sh {args[0]} first (the logo is lettered with it).");
    return 1;
}
var gen = new Generator(outDir, SKTypeface.FromFile(fontFile));
gen.All();
Console.WriteLine($"wrote {gen.Count} pictures to {outDir}");
return 0;

// Climbs from the folder of the running binary until a parent holds the project file, so the
// result does not depend on the current directory. From tools/art/bin/Debug/x it takes three steps
// up; past the root, Parent is null and the method throws.
static string FindToolDir()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "VellmarArt.csproj"))) return d.FullName;
    throw new DirectoryNotFoundException("cannot find tools/art from " + AppContext.BaseDirectory);
}

sealed partial class Generator(string outDir, SKTypeface logoFace)
{
    /// <summary>
    /// Goes up once a picture is saved. The text file written by Avatars is not counted.
    /// </summary>
    public int Count { get; private set; }

    /// <summary>
    /// Renders one picture and saves it as path plus ".png" below the output folder, creating
    /// folders as needed and replacing an existing file. The callback runs before this method
    /// returns; if it throws, no file is created and Count stays as it was.
    /// </summary>
    void Png(string path, int w, int h, Action<SKCanvas> draw)
    {
        // Carries an alpha channel, so whatever the callback leaves unpainted stays see-through in
        // the PNG.
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        var c = surface.Canvas;
        c.Clear(SKColors.Transparent);
        draw(c);
        c.Flush();
        using var img = surface.Snapshot();
        using var data = img.Encode(SKEncodedImageFormat.Png, 100);
        var file = Path.Combine(outDir, path + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        using (var fs = File.Create(file)) data.SaveTo(fs);
        Count++;
    }

    /// <summary>
    /// Square canvas less a margin that is 1.3 times as large at the bottom, where shadows fall.
    /// Size 200 gives 12 px left, right and top, a width of 176 and a height of 172.4, leaving 15.6
    /// below. The height turns negative once frac passes about 0.43.
    /// </summary>
    static SKRect Pad(int size, float frac = 0.06f) => SKRect.Create(size * frac, size * frac, size * (1 - 2 * frac), size * (1 - 2 * frac * 1.15f));

    /// <summary>
    /// A group is generated only if it is called from this list, so a new group method needs its
    /// line here.
    /// </summary>
    public void All()
    {
        Cursors();
        Logos();
        BusinessIcons();
        BusinessAnimations();
        Resources();
        Buttons();
        CitiesAndIslands();
        Trophies();
        Currency();
        Avatars();
        Events();
        EventGames();
        Marina();
        IslandMisc();
        Extras();
        Interface();
        Workshop();
    }

    // ---- cursors: drawn as vectors so the hotspots (arrow tip 5,4; fingertip about 10,1) land exactly.
    void Cursors()
    {
        Png("UI/cursors/iconCursor", 32, 32, c =>
        {
            using var path = new SKPath();
            path.MoveTo(5, 4); path.LineTo(5, 25); path.LineTo(10, 20.5f); path.LineTo(13.5f, 28.5f); path.LineTo(17.5f, 26.8f);
            path.LineTo(14, 19); path.LineTo(21, 19); path.Close();
            CursorInk(c, path, Hex("#FFFFFF"));
        });
        Png("UI/cursors/iconHand", 32, 32, c => CursorInk(c, HandPath(false), Hex("#FFE0B8")));
        Png("UI/cursors/iconHand2Click", 32, 32, c =>
        {
            CursorInk(c, HandPath(true), Hex("#FFD39A"));
            using var ray = new SKPaint { IsAntialias = true, Color = Hex("#FF8A1F"), StrokeWidth = 1.8f, StrokeCap = SKStrokeCap.Round };
            c.DrawLine(2, 2, 4, 4, ray); c.DrawLine(18, 2, 16, 4, ray); c.DrawLine(1, 9, 4, 9, ray);
        });
    }

    /// <summary>
    /// Builds the hand outline for the pointer cursors, in the pixels of a 32 px picture; the
    /// caller gets a new path.
    /// </summary>
    static SKPath HandPath(bool pressed)
    {
        var p = new SKPath();
        // Pressing lowers only the index fingertip, from y 1 to y 5. The rest of the hand stays
        // put, so swapping the two cursors does not make it jump, and the rays find room round the
        // finger.
        float top = pressed ? 5 : 1;
        // Index finger up, three folded fingers, thumb on the left, palm below.
        p.AddRoundRect(new SKRect(7.5f, top, 12.5f, 18), 2.5f, 2.5f);
        p.AddRoundRect(new SKRect(12, 10, 16.5f, 19), 2.2f, 2.2f);
        p.AddRoundRect(new SKRect(16, 11, 20.5f, 20), 2.2f, 2.2f);
        p.AddRoundRect(new SKRect(20, 12.5f, 24.5f, 21), 2.2f, 2.2f);
        p.AddRoundRect(new SKRect(7.5f, 15, 24.5f, 28), 5, 5);
        using var thumb = new SKPath();
        thumb.AddRoundRect(new SKRect(3, 13, 8.5f, 24), 2.6f, 2.6f);
        var hand = new SKPath();
        // Union melts the overlapping parts into one outline; without it the stroke in CursorInk
        // would also run through the inside of the hand. Should Op fail and return null, the
        // fingers and palm are used without the thumb.
        using var merged = p.Op(thumb, SKPathOp.Union);
        hand.AddPath(merged ?? p);
        return hand;
    }

    /// <summary>
    /// Shadow, fill and outline are painted in this order so that the outline stays crisp on top.
    /// The 1.6 px stroke straddles the path, adding 0.8 px outside it, which matters for shapes
    /// close to the picture's edge.
    /// </summary>
    static void CursorInk(SKCanvas c, SKPath path, SKColor fill)
    {
        using var sh = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 90), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.2f) };
        c.Save(); c.Translate(1.2f, 1.6f); c.DrawPath(path, sh); c.Restore();
        using var f = Fill(fill);
        c.DrawPath(path, f);
        using var o = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.6f, Color = Hex("#2A2440"), StrokeJoin = SKStrokeJoin.Round };
        c.DrawPath(path, o);
    }

    // ---- logo: "Vellmar City" in Luckiest Guy next to a skyline emblem.
    void Logos()
    {
        Png("splashScreen/vellmarCityZephonLogo", 1024, 400, c =>
        {
            Emblem(c, new SKRect(30, 40, 350, 360));
            // The numbers are centre x, baseline and font size, so a word stands on y 200 and
            // grows upwards. In this wide version the words go right of the emblem; in the square
            // one they go below it.
            Lettering(c, "VELLMAR", 690, 200, 150);
            Lettering(c, "CITY", 690, 350, 130, Hex("#7FD6FF"), Hex("#2F8FE0"));
        });
        Png("splashScreen/vellmarCityOstrelMobile", 768, 768, c =>
        {
            Emblem(c, new SKRect(214, 20, 554, 360));
            Lettering(c, "VELLMAR", 384, 540, 150);
            Lettering(c, "CITY", 384, 690, 130, Hex("#7FD6FF"), Hex("#2F8FE0"));
        });
    }

    /// <summary>
    /// Paints a glossy disc with a small city scene clipped into its middle.
    /// </summary>
    static void Emblem(SKCanvas c, SKRect r)
    {
        GlossyBody(c, Shape.Circle, r, Hex("#FFB23F"), true, 0.05f);
        // Takes 10% off each side: the 320 px emblem gets a 256 px window, and the rest remains as
        // an orange frame.
        var inner = r; inner.Inflate(-r.Width * 0.1f, -r.Height * 0.1f);
        using var clip = new SKPath(); clip.AddOval(inner);
        c.Save();
        c.ClipPath(clip, SKClipOperation.Intersect, true);
        // Moves the origin to the window's corner, because the scene helpers are given a width and
        // a height but no position.
        c.Translate(inner.Left, inner.Top);
        int w = (int)inner.Width, h = (int)inner.Height;
        // Only the ground colour of this sky entry is used, for the hills; the sky gradient has
        // its own colours.
        var s = Scenes.Skies[1];
        VerticalGradient(c, new SKRect(0, 0, w, h), new[] { Hex("#5BB8F5"), Hex("#BDE6FA"), Hex("#FFE8B0") });
        // From here to the hills the layers go from far to near: sun, cloud, pale skyline, darker
        // skyline, hills. Each may cover the one before.
        using (var sun = Fill(Hex("#FFE36E"))) c.DrawCircle(w * 0.72f, h * 0.3f, h * 0.11f, sun);
        Scenes.Cloud(c, w * 0.3f, h * 0.25f, w * 0.3f, SKColors.White.WithAlpha(220));
        Scenes.SkylineRow(c, w, h * 0.78f, h * 0.12f, h * 0.42f, Hex("#5C86BA"), 0, 5, 20, 42);
        Scenes.SkylineRow(c, w, h * 0.84f, h * 0.08f, h * 0.3f, Hex("#3C5E92"), 0.7f, 9, 18, 36);
        Scenes.Hills(c, w, h, h * 0.88f, h * 0.04f, s.Ground, 2);
        c.Restore();
        // Drawn after Restore, back in picture coordinates and free of the clip, so the ring keeps
        // its full width and hides the clipped edge of the scene.
        using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = r.Width * 0.025f, Color = Hex("#FFF4D6") };
        c.DrawOval(inner, ring);
    }

    /// <summary>
    /// Writes one centred word in the logo font with shadow, outline, gradient and shine. Colours
    /// left null fall back to the yellow and orange defaults, so only the second word passes its
    /// own.
    /// </summary>
    void Lettering(SKCanvas c, string text, float cx, float baseline, float size, SKColor? top = null, SKColor? bottom = null)
    {
        using var font = new SKFont(logoFace, size);
        // Centring needs the measured width: a word 500 px wide at cx 690 starts at x 440.
        float width = font.MeasureText(text);
        float x = cx - width / 2;
        using (var sh = new SKPaint { IsAntialias = true, Color = new SKColor(30, 20, 60, 120), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6) })
            c.DrawText(text, x + 4, baseline + 10, font, sh);
        // Must come before the fill, which covers the inner half of the stroke. What remains is an
        // outline of 8% of the size, 12 px at size 150.
        using (var outline = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = size * 0.16f, StrokeJoin = SKStrokeJoin.Round, Color = Hex("#3A2466") })
            c.DrawText(text, x, baseline, font, outline);
        using (var fill = new SKPaint { IsAntialias = true })
        {
            // Spans three quarters of the size above the baseline, roughly the height of the
            // capitals: size 150 on baseline 200 runs from y 87.5 to 200. Starting higher would
            // waste part of the colour range above the letters.
            fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, baseline - size * 0.75f), new SKPoint(0, baseline),
                new[] { top ?? Hex("#FFE66B"), bottom ?? Hex("#FF9A1F") }, SKShaderTileMode.Clamp);
            c.DrawText(text, x, baseline, font, fill);
        }
        using var shine = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = size * 0.025f, Color = SKColors.White.WithAlpha(110) };
        c.DrawText(text, x, baseline, font, shine);
    }

    // ---- business icons and their animation frames share one renderer so frames match the still.
    static void BusinessIcon(SKCanvas c, int size, string emoji, string color, float dx = 0, float dy = 0, float rot = 0, float sx = 1, float sy = 1)
    {
        // dx and dy arrive as fractions of the size and become pixels below, so 0.02 at size 200
        // is 4 px. They move just the emoji; the coloured body stays still in every frame.
        var r = Pad(size);
        GlossyBody(c, Shape.RoundSquare, r, Hex(color));
        EmojiIn(c, r, emoji, 0.74f, dx * size, dy * size, rot, sx, sy);
    }

    void BusinessIcons()
    {
        foreach (var b in Catalog.Businesses)
            Png("businesses/" + b.Sprite, 200, 200, c => BusinessIcon(c, 200, b.Emoji, b.Color));
        Png("businesses/" + Catalog.AllProfits.Name, 200, 200, c => BusinessIcon(c, 200, Catalog.AllProfits.Emoji, Catalog.AllProfits.Color));
    }

    void BusinessAnimations()
    {
        for (int bi = 0; bi < Catalog.Businesses.Length; bi++)
        {
            var b = Catalog.Businesses[bi];
            for (int i = 0; i < b.Frames; i++)
            {
                // Runs from 0 to just under 1: 10 frames give 0, 0.1 up to 0.9. Playback that goes
                // on with frame 0 therefore shows no pose twice in a row.
                float t = i / (float)b.Frames;
                // Envelope is 0 at both ends, so the first and last frames sit on the static icon.
                float env = MathF.Sin(MathF.PI * t);
                float dx = 0, dy = 0, rot = 0, sx = 1, sy = 1;
                // Three full waves over the clip; multiplied by the envelope they start from rest,
                // peak in the middle and die down.
                float w2 = MathF.Sin(t * MathF.PI * 2 * 3);
                switch (b.Motion)
                {
                    // Rocks the glyph on its base three times, by at most 14 degrees.
                    case Motion.Wiggle: rot = 14 * env * w2; break;
                    // Tilt and sideways shift follow the same wave, so the glyph leans the way it
                    // moves; two full swings.
                    case Motion.Sway: rot = 7 * env * MathF.Sin(t * MathF.PI * 4); dx = 0.02f * env * MathF.Sin(t * MathF.PI * 4); break;
                    case Motion.Hop:
                        {
                            // The absolute value turns the wave into three hops that never go
                            // below the ground. At t 0.5 the glyph is 0.1 of the size up, 20 px,
                            // and stretched to 1.05 high and 0.97 wide.
                            float hop = MathF.Abs(MathF.Sin(t * MathF.PI * 3));
                            dy = -0.1f * hop * env; sy = 1 + 0.05f * hop * env; sx = 1 - 0.03f * hop * env;
                            break;
                        }
                    case Motion.Squash:
                        {
                            // Width and height change by the same amount in opposite directions,
                            // so the glyph seems to keep its volume while it is squeezed.
                            float q = MathF.Sin(t * MathF.PI * 4);
                            sx = 1 + 0.09f * q * env; sy = 1 - 0.09f * q * env;
                            break;
                        }
                    // Max cuts off the negative half-waves, leaving two strikes to one side with a
                    // rest after each. The envelope makes the second the stronger one: about -7
                    // degrees at t 0.125 and -17 at t 0.625.
                    case Motion.Swing: rot = -18 * env * MathF.Max(0, MathF.Sin(t * MathF.PI * 4)); break;
                    // Three beats that enlarge both directions by up to 8%; growth starts at the
                    // glyph's foot, so a small push down goes with it.
                    case Motion.Pulse: { float q = 0.08f * env * MathF.Abs(MathF.Sin(t * MathF.PI * 3)); sx = 1 + q; sy = 1 + q; dy = 0.04f * q; break; }
                }
                int frame = i;
                Png($"animationImages/{b.AnimPrefix}{frame}", 200, 200, c =>
                {
                    BusinessIcon(c, 200, b.Emoji, b.Color, dx, dy, rot, sx, sy);
                    // Sparkles orbit the icon and fade in/out with the envelope.
                    var rng = new Random(bi * 31);
                    // The seed depends on the business and not on the frame, so a sparkle gets the
                    // same phase and starting place in each frame of a clip and only its age
                    // changes. An extra NextDouble call in this loop would move the sparkles after
                    // it.
                    for (int k = 0; k < 4; k++)
                    {
                        float ph = (float)rng.NextDouble();
                        // Age within a repeating life: t 0.5 with phase 0.3 gives 1.4, which wraps
                        // to 0.4. A clip holds 2.2 lives.
                        float life = (t * 2.2f + ph) % 1f;
                        // Zero at the start and end of a life, so the jump back to the starting
                        // place happens while the sparkle is invisible.
                        float a = MathF.Sin(MathF.PI * life) * env;
                        // The sparkle climbs 20 px in the course of one life.
                        float px = 30 + (float)rng.NextDouble() * 140, py = 24 + (float)rng.NextDouble() * 120 - life * 20;
                        Sparkle(c, px, py, 7 + 10 * a, Hex("#FFFBE0"), (byte)(255 * a));
                    }
                });
            }
        }
    }

    void Resources()
    {
        foreach (var r in Catalog.Resources)
        {
            // The big and the small icon are drawn separately instead of scaled, which keeps rims
            // and shadows sharp at 96 px.
            Png($"UI/icons/icon{r.Name}Big", 200, 200, c => Badge(c, Pad(200), Shape.Circle, Hex(r.Color), r.Emoji, 0.68f));
            Png($"UI/icons/icon{r.Name}", 96, 96, c => Badge(c, Pad(96), Shape.Circle, Hex(r.Color), r.Emoji, 0.7f));
        }
        foreach (var m in Catalog.Multipliers)
            Png("UI/icons/" + m.Name, 200, 200, c => Badge(c, Pad(200), Shape.Hexagon, Hex(m.Color), m.Emoji, 0.62f));
        Png("UI/icons/iconVellBar", 96, 96, c => Ingot(c, 96, 1));
        Png("UI/icons/iconVellBarBig", 200, 200, c => Ingot(c, 200, 1));
        Png("UI/icons/iconPearlBig", 200, 200, c => Pearl(c, 200));
    }

    /// <summary>The vellbar: a violet premium ingot, so it never gets confused with gold coins.</summary>
    static void Ingot(SKCanvas c, int size, int stack)
    {
        var col = Hex("#B35CF0");
        // Further bars sit 14% of the size higher and are painted later, so each overlaps the top
        // of the one below: at size 240 the offsets are 0, 33.6 and 67.2 px.
        for (int s = 0; s < stack; s++)
        {
            float off = s * size * 0.14f;
            // At size 200 the first bar spans x 20 to 180 and y 84 to 156. The front face starts
            // at y 112, slightly narrowed, and the top face tapers from there to x 52 to 148,
            // which gives the slanted look.
            float l = size * 0.1f, r = size * 0.9f, bot = size * 0.78f - off, topY = size * 0.42f - off, inset = size * 0.16f;
            using var shadow = new SKPath();
            shadow.AddRoundRect(new SKRect(l, topY, r, bot), size * 0.05f, size * 0.05f);
            // Only the lowest bar casts a shadow; one from the bars above would darken the bar
            // beneath them.
            if (s == 0) SoftShadow(c, shadow, size);
            using var front = new SKPath();
            front.MoveTo(l, bot); front.LineTo(r, bot); front.LineTo(r - inset * 0.4f, topY + size * 0.14f); front.LineTo(l + inset * 0.4f, topY + size * 0.14f); front.Close();
            using var topFace = new SKPath();
            topFace.MoveTo(l + inset * 0.4f, topY + size * 0.14f); topFace.LineTo(r - inset * 0.4f, topY + size * 0.14f);
            topFace.LineTo(r - inset, topY); topFace.LineTo(l + inset, topY); topFace.Close();
            using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = size * 0.025f, StrokeJoin = SKStrokeJoin.Round, Color = Shade(col, -0.55f) };
            using (var fp = new SKPaint { IsAntialias = true })
            {
                fp.Shader = SKShader.CreateLinearGradient(new SKPoint(0, topY), new SKPoint(0, bot), new[] { Shade(col, 0.1f), Shade(col, -0.25f) }, SKShaderTileMode.Clamp);
                c.DrawPath(front, fp);
            }
            using (var tp = Fill(Shade(col, 0.45f))) c.DrawPath(topFace, tp);
            c.DrawPath(front, edge); c.DrawPath(topFace, edge);
            using var shine = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(120), StrokeWidth = size * 0.03f, StrokeCap = SKStrokeCap.Round };
            c.DrawLine(l + size * 0.16f, bot - size * 0.07f, l + size * 0.3f, topY + size * 0.2f, shine);
        }
        // Climbs with the stack so that it stays at the corner of the topmost bar.
        Sparkle(c, size * 0.78f, size * 0.3f - (stack - 1) * size * 0.14f, size * 0.11f, Hex("#FFF3A0"), 255);
    }

    static void Pearl(SKCanvas c, int size)
    {
        float cx = size / 2f, cy = size * 0.5f, r = size * 0.36f;
        using var sp = new SKPath(); sp.AddCircle(cx, cy, r);
        SoftShadow(c, sp, size);
        using var p = new SKPaint { IsAntialias = true };
        // The centre of the gradient lies up and to the left, and its radius of 1.5 r just about
        // reaches the opposite edge. So the darkest tone appears only at the lower right, which
        // makes the disc look like a ball.
        p.Shader = SKShader.CreateRadialGradient(new SKPoint(cx - r * 0.35f, cy - r * 0.4f), r * 1.5f,
            new[] { SKColors.White, Hex("#F4E9F7"), Hex("#D9C3E6"), Hex("#A98BC2") }, new[] { 0f, 0.35f, 0.75f, 1f }, SKShaderTileMode.Clamp);
        c.DrawCircle(cx, cy, r, p);
        using var hl = Fill(SKColors.White.WithAlpha(220));
        c.DrawOval(SKRect.Create(cx - r * 0.55f, cy - r * 0.65f, r * 0.45f, r * 0.3f), hl);
        Sparkle(c, cx + r * 0.7f, cy - r * 0.7f, size * 0.1f, Hex("#FFFFFF"), 255);
    }

    void Buttons()
    {
        Png("UI/buttons/pressedStateButtons/tabOrangeActive", 300, 110, c => Tab(c, 300, 110, Hex("#FF9A1F"), true));
        Png("UI/buttons/pressedStateButtons/tabOrangeInactive", 300, 110, c => Tab(c, 300, 110, Hex("#D99A5C"), false));
        // The active body starts at y 4 and the inactive one at y 10 while both end at 116. With
        // equal picture sizes, swapping the two makes the tab rise.
        Png("UI/buttons/pressedStateButtons/tabActive380x120", 380, 120, c => Button(c, new SKRect(4, 4, 376, 116), Hex("#FF9A1F")));
        Png("UI/buttons/pressedStateButtons/tabInactive380x120", 380, 120, c => Button(c, new SKRect(4, 10, 376, 116), Hex("#9AA6B8")));
        Png("UI/buttons/buttonGreenSmallNormal", 240, 100, c => Button(c, new SKRect(4, 4, 236, 96), Hex("#45C15A")));
        // Uses a margin of 6 px instead of 4 because the glow spreads outside the button's
        // rectangle.
        Png("UI/buttons/buttonOrangeIndicateSmall", 240, 100, c => Button(c, new SKRect(6, 6, 234, 94), Hex("#FF9A1F"), true));
        // The main screen's menu buttons (130 x 110 on screen): the same rounded body in both states, so the
        // highlight changes only the colour, never the shape.
        var menuBody = SKRect.Create(260 * 0.04f, 220 * 0.04f, 260 * 0.92f, 220 * 0.88f);
        Png("UI/buttons/menuButtons/buttonWithRoundNormal", 260, 220, c => GlossyBody(c, Shape.RoundSquare, menuBody, Hex("#1E6FD0")));
        Png("UI/buttons/menuButtons/buttonWithRoundActive", 260, 220, c => GlossyBody(c, Shape.RoundSquare, menuBody, Hex("#FF9A1F")));
        Png("island/buttons/buttonIslandMenuGreenNormal", 160, 160, c => Badge(c, Pad(160), Shape.Circle, Hex("#3DBE7A"), null));
        // The halo goes first and the badge, with a wider margin than usual, on top, so the light
        // shows just as a ring around it.
        Png("island/buttons/buttonIslandMenuActive", 160, 160, c => { Halo(c, 160); Badge(c, Pad(160, 0.09f), Shape.Circle, Hex("#FFB02E"), null); });
        Png("UI/frames/BoxqSuareOrangeActive", 200, 200, c => { Halo(c, 200); GlossyBody(c, Shape.RoundSquare, Pad(200, 0.08f), Hex("#FF9A1F")); });
        Png("UI/frames/BoxqSuareOrangeInactive", 200, 200, c => GlossyBody(c, Shape.RoundSquare, Pad(200, 0.08f), Hex("#F2C48A")));
        Png("UI/frames/graySquareFrame", 200, 200, c => Panel(c, Pad(200), Hex("#E7EAF0"), Hex("#9AA3B2"), 30, 9));
        Png("UI/frames/greenSquareFrame", 200, 200, c => Panel(c, Pad(200), Hex("#DDF5D5"), Hex("#45B34F"), 30, 9));
        Png("UI/frames/orangeSquareFrame", 200, 200, c => Panel(c, Pad(200), Hex("#FFEBCB"), Hex("#FF9A1F"), 30, 9));
    }

    /// <summary>
    /// Paints a disc of light that keeps its strength up to 55% of the radius, which a badge hides
    /// anyway, and fades to nothing at the picture's edge, so no hard border appears there.
    /// </summary>
    static void Halo(SKCanvas c, int size)
    {
        using var p = new SKPaint { IsAntialias = true };
        p.Shader = SKShader.CreateRadialGradient(new SKPoint(size / 2f, size / 2f), size / 2f,
            new[] { Hex("#FFF3A0").WithAlpha(230), Hex("#FFD34D").WithAlpha(120), Hex("#FFD34D").WithAlpha(0) }, new[] { 0.55f, 0.8f, 1f }, SKShaderTileMode.Clamp);
        c.DrawCircle(size / 2f, size / 2f, size / 2f, p);
    }

    /// <summary>
    /// The radii go clockwise from the top left, so the first two round the top corners and the two
    /// zeros leave the bottom square. The caller owns the result.
    /// </summary>
    static SKRoundRect TopRounded(SKRect r, float rad)
    {
        var rr = new SKRoundRect();
        rr.SetRectRadii(r, new[] { new SKPoint(rad, rad), new SKPoint(rad, rad), new SKPoint(0, 0), new SKPoint(0, 0) });
        return rr;
    }

    static void Tab(SKCanvas c, int w, int h, SKColor color, bool active)
    {
        // Tabs have rounded tops only; the inactive one sits a little lower.
        float top = active ? 4 : 14;
        using var path = new SKPath();
        path.AddRoundRect(TopRounded(new SKRect(4, top, w - 4, h), 26));
        SoftShadow(c, path, h, 0.25f);
        using (var rim = Fill(Shade(color, -0.4f))) c.DrawPath(path, rim);
        using var inner = new SKPath();
        // Leaves 5 px of rim at the left, right and top but ends at h like the outer shape, so the
        // tab has no line at the bottom and can join the panel below it.
        inner.AddRoundRect(TopRounded(new SKRect(9, top + 5, w - 9, h), 22));
        using var g = new SKPaint { IsAntialias = true };
        g.Shader = SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, h), new[] { Shade(color, 0.3f), color }, SKShaderTileMode.Clamp);
        c.DrawPath(inner, g);
        using var gl = Fill(SKColors.White.WithAlpha(60));
        c.DrawRoundRect(new SKRect(18, top + 10, w - 18, top + (h - top) * 0.45f), 14, 14, gl);
    }

    void CitiesAndIslands()
    {
        // City files are numbered from 1 but drawn with a level from 0, so cityBuilding1 shows
        // level 0; island files use the level itself. The loop variable is copied because a lambda
        // would otherwise share the one variable of the whole for loop.
        for (int l = 0; l < 40; l++) { int lv = l; Png($"cities/cityBuilding{l + 1}", 256, 256, c => Scenes.City(c, 256, lv)); }
        for (int i = 0; i < 5; i++) { int ix = i; Png($"cities/cityBackgrounds/citiesBackground{i}", 1280, 720, c => Scenes.CityBackground(c, 1280, 720, ix)); }
        for (int l = 0; l < 30; l++) { int lv = l; Png($"island/islands/island{l}", 256, 256, c => Scenes.Island(c, 256, lv)); }
        for (int i = 0; i < 5; i++) { int ix = i; Png($"island/islands/islandBackgrounds/islandsBackground{i}", 1280, 720, c => Scenes.IslandBackground(c, 1280, 720, ix)); }
    }

    /// <summary>
    /// Paints a trophy: ribbon tails, a gold disc over their upper ends, and a smaller coloured
    /// disc with the emoji on that.
    /// </summary>
    static void Medal(SKCanvas c, int size, string emoji, string color)
    {
        var col = Hex(color);
        // Two ribbon tails behind a gold medal holding the business badge.
        float cx = size / 2f;
        // The sign mirrors the tail about the centre line, so one set of points serves both sides.
        foreach (var sgn in new[] { -1f, 1f })
        {
            using var tail = new SKPath();
            tail.MoveTo(cx + sgn * size * 0.06f, size * 0.55f);
            tail.LineTo(cx + sgn * size * 0.3f, size * 0.95f);
            // This point lies above its two neighbours and cuts the notch into the ribbon's end.
            tail.LineTo(cx + sgn * size * 0.2f, size * 0.88f);
            tail.LineTo(cx + sgn * size * 0.14f, size * 0.97f);
            // Ends on the other side of the centre line, so the tails overlap behind the disc and
            // leave no gap between them.
            tail.LineTo(cx - sgn * size * 0.06f, size * 0.6f);
            tail.Close();
            using var tp = Fill(sgn < 0 ? col : Shade(col, -0.2f));
            c.DrawPath(tail, tp);
            using var te = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = size * 0.015f, Color = Shade(col, -0.5f), StrokeJoin = SKStrokeJoin.Round };
            c.DrawPath(tail, te);
        }
        // Covers y 0.04 to 0.8 of the size and therefore hides the tails' upper ends, which begin
        // at 0.55.
        var disc = SKRect.Create(size * 0.12f, size * 0.04f, size * 0.76f, size * 0.76f);
        GlossyBody(c, Shape.Circle, disc, Hex("#F7C233"), true, 0.06f);
        // Sixteen shallow points between 0.41 and 0.47 of the disc's width make a zigzag line. The
        // coloured disc ends at 0.37, so the line falls entirely on the gold border.
        using (var star = Draw.StarPath(cx, disc.MidY, disc.Width * 0.47f, disc.Width * 0.41f, 16))
        using (var sp = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = size * 0.01f, Color = Hex("#FFF0A8").WithAlpha(180) })
            c.DrawPath(star, sp);
        var inner = disc; inner.Inflate(-disc.Width * 0.13f, -disc.Width * 0.13f);
        GlossyBody(c, Shape.Circle, inner, col, false, 0.05f);
        EmojiIn(c, inner, emoji, 0.72f);
    }

    void Trophies()
    {
        // Four files per business: two sizes, each in colour and greyed. The grey ones run the
        // same Medal call inside Grayed, so locked and earned trophies match in shape.
        foreach (var b in Catalog.Businesses)
        {
            Png("trophies/big/trophyBig" + b.Trophy, 220, 220, c => Medal(c, 220, b.Emoji, b.Color));
            Png("trophies/big/trophyBigGray" + b.Trophy, 220, 220, c => Grayed(c, 0.3f, () => Medal(c, 220, b.Emoji, b.Color)));
            Png("trophies/small/trophySmall" + b.Trophy, 110, 110, c => Medal(c, 110, b.Emoji, b.Color));
            Png("trophies/small/trophySmallGray" + b.Trophy, 110, 110, c => Grayed(c, 0.3f, () => Medal(c, 110, b.Emoji, b.Color)));
        }
        // Same set for the island, named after Name where the main businesses use Trophy.
        foreach (var b in Catalog.IslandBusinesses)
        {
            Png("island/trophies/big/trophyBig" + b.Name, 220, 220, c => Medal(c, 220, b.Emoji, b.Color));
            Png("island/trophies/big/trophyBigGray" + b.Name, 220, 220, c => Grayed(c, 0.3f, () => Medal(c, 220, b.Emoji, b.Color)));
            Png("island/trophies/small/trophySmall" + b.Name, 110, 110, c => Medal(c, 110, b.Emoji, b.Color));
            Png("island/trophies/small/trophySmallGray" + b.Name, 110, 110, c => Grayed(c, 0.3f, () => Medal(c, 110, b.Emoji, b.Color)));
        }
    }

    void Currency()
    {
        foreach (var cur in Catalog.Currencies)
            Png("Ui/currencyIcons/" + cur.Name, 96, 96, c => Badge(c, Pad(96), Shape.Circle, Hex(cur.Color), cur.Emoji, 0.7f));
        foreach (var p in Catalog.Payouts)
            Png("UI/payouts/" + p.Name, 200, 200, c => PayoutIcon(c, 200, p));
        // The emoji's box is centred on y 46 rather than 50, because the button's raised face ends
        // about 8 px above its lower edge and the glyph should sit in the middle of that face.
        Png("UI/payouts/buttonSkipReset", 240, 100, c => { Button(c, new SKRect(4, 4, 236, 96), Hex("#3F9BEA")); EmojiIn(c, new SKRect(4, 0, 236, 92), "23E9", 0.7f); });
    }

    static void PayoutIcon(SKCanvas c, int size, Item p)
    {
        Badge(c, Pad(size), Shape.RoundSquare, Hex(p.Color), p.Emoji, 0.66f);
        // Small money-bag pip in the corner: payouts pay money.
        float s = size * 0.36f;
        // At size 200 the bag is 72 px wide and ends 4 px from the right and 8 px from the bottom
        // edge, overlapping the main emoji's corner.
        Emoji.DrawTransformed(c, "1F4B0", SKRect.Create(size - s - size * 0.02f, size - s - size * 0.04f, s, s));
    }

    void Avatars()
    {
        foreach (var a in Catalog.Avatars)
            Png("avatars/" + a.Name, 200, 200, c => Badge(c, Pad(200), Shape.Circle, Hex(a.Color), a.Emoji, 0.8f));
        // Saves the avatar names, one per line, in catalogue order, which the picture files alone
        // do not show. It has to follow the loop, because Png creates the folder and WriteAllLines
        // does not.
        File.WriteAllLines(Path.Combine(outDir, "avatars", "order.txt"), Catalog.Avatars.Select(a => a.Name));
    }

    void Events()
    {
        // The first three catalogue events are addressed by index in this method, and the name
        // arrays further down follow the same order. Reordering Catalog.Events without them would
        // put one event's art under another's file name.
        for (int e = 0; e < 3; e++)
        {
            var ev = Catalog.Events[e];
            var col = Hex(ev.Color);
            Png($"events/eventTab/buttonMain{ev.Key}Normal", 360, 130, c => EventButton(c, 360, 130, col, ev.Emoji, false));
            Png($"events/eventTab/buttonMain{ev.Key}Highlight", 360, 130, c => EventButton(c, 360, 130, Shade(col, 0.2f), ev.Emoji, true));
        }
        Png("events/prestigeItemsMenu/prestigeItemTotal", 200, 200, c => Badge(c, Pad(200), Shape.Hexagon, Hex("#9B4DDB"), "1F3C6", 0.62f));
        string[] rarity = { "#CD8B52", "#9FB2C8", "#F5C026" };
        for (int i = 0; i < 30; i++)
        {
            // Integer division picks the colour: items 0 to 9 take the first, 10 to 19 the second,
            // 20 to 29 the third. The catalogue list needs at least 30 entries.
            var em = Catalog.PrestigeItems[i]; var col = Hex(rarity[i / 10]);
            Png($"events/prestigeItems/prestigeItemBig{i}", 200, 200, c => Badge(c, Pad(200), Shape.RoundSquare, col, em, 0.7f));
            Png($"events/eventRewards/prestigeItemRewards/prestigeItemSmall{i}", 100, 100, c => Badge(c, Pad(100), Shape.RoundSquare, col, em, 0.7f));
        }
        foreach (var t in Catalog.Tokens)
        {
            Png($"events/tokens/{t.Name}TokenSmall", 96, 96, c => Token(c, 96, Hex(t.Color)));
            // Greyed a bit more strongly than the trophies, 0.4 against 0.3, which flattens the
            // contrast further.
            Png($"events/tokens/{t.Name}TokenSmallDisable", 96, 96, c => Grayed(c, 0.4f, () => Token(c, 96, Hex(t.Color))));
            Png($"events/eventRewards/tokenRewards/{t.Name}TokenBig", 200, 200, c => Token(c, 200, Hex(t.Color)));
        }
        // Runs parallel to the catalogue's events: entry e names the collectible of event e.
        string[] coll = { "iconMics", "iconSnowBall", "iconCoconut" };
        for (int e = 0; e < 3; e++)
        {
            var ev = Catalog.Events[e]; int ei = e;
            Png("events/eventCollectibles/" + coll[e], 128, 128, c => Badge(c, Pad(128), Shape.Circle, Hex(ev.Color), ev.Collectible, 0.72f));
        }
        Png("events/eventRewards/iconVellBarExtraBig", 240, 240, c => Ingot(c, 240, 3));
        string[] rewardPay = { "payouts1Hour", "payouts2Hour", "payouts1Day", "payouts10Day" };
        // Pairs the reward names with the first four catalogue payouts by position, so both lists
        // must keep the same order.
        for (int i = 0; i < 4; i++) { var p = Catalog.Payouts[i]; Png("events/eventRewards/" + rewardPay[i], 200, 200, c => PayoutIcon(c, 200, p)); }
        Png("events/eventRewards/iconCoinBig", 200, 200, c => { Halo(c, 200); EmojiIn(c, Pad(200), "1FA99", 0.85f); });
        string[] bigTickets = { "iconTicketsBig", "iconWinterTicketBig", "iconDazarudozTicketsBig" };
        string[] smallTickets = { "iconTicketSmall", "iconWinterTicketSmall", "iconDazarudozTicketsSmall" };
        string[] storeKeys = { "buyTickets", "buyWinterTickets", "buyDazarudoz" };
        string[] backFrames = { "backFrameOperaEvent", "backFrameWinterFestival", "backFrameDazarudoz" };
        for (int e = 0; e < 3; e++)
        {
            var ev = Catalog.Events[e]; var col = Hex(ev.Color);
            Png("events/eventRewards/ticketRewards/" + bigTickets[e], 220, 150, c => Ticket(c, 220, 150, col, ev.Emoji));
            Png("events/eventTicketsSmall/" + smallTickets[e], 110, 75, c => Ticket(c, 110, 75, col, ev.Emoji));
            Png($"events/eventStoreButton/{storeKeys[e]}Normal", 300, 120, c => StoreButton(c, 300, 120, col, ev.Ticket, ev.Emoji, false));
            Png($"events/eventStoreButton/{storeKeys[e]}Highlight", 300, 120, c => StoreButton(c, 300, 120, Shade(col, 0.2f), ev.Ticket, ev.Emoji, true));
            // The seed 40 + e gives each event's frame its own scatter of glyphs, which stays the
            // same on later runs.
            Png("events/multipleDraws/" + backFrames[e], 640, 480, c => ThemedPanel(c, 640, 480, col, new[] { ev.Emoji, ev.Collectible }, 40 + e));
        }
        Png("events/eventRewards/rewardBgBlue", 200, 200, c => RewardBg(c, 200, Hex("#3F8CF0")));
        Png("events/eventRewards/rewardBgOrange", 200, 200, c => RewardBg(c, 200, Hex("#FF9A1F")));
        Png("events/multipleDraws/frontFramePurple", 240, 300, c => Panel(c, new SKRect(8, 8, 232, 288), Hex("#E9D8FA"), Hex("#8E4FD6"), 28, 10));
        Png("events/multipleDraws/frontFrameOrange", 240, 300, c => Panel(c, new SKRect(8, 8, 232, 288), Hex("#FFEBCB"), Hex("#FF8A1F"), 28, 10));
        string[] agentCols = { "#5B8DEF", "#E8474A", "#4A4F6A", "#9B59E0", "#3FA9F5", "#3D6FD8", "#D94848", "#2EC4B6", "#FF9F43", "#6CC24A" };
        // Colour i belongs to agent i, so the two lists have to be changed together.
        for (int i = 0; i < 10; i++) { var em = Catalog.Agents[i]; var col = agentCols[i]; Png($"events/agents/agents/agent{i}", 200, 200, c => Badge(c, Pad(200), Shape.Shield, Hex(col), em, 0.66f)); }
        Png("events/opera/iconPedestalNormal", 220, 200, c => Pedestal(c, 220, 200, false));
        Png("events/opera/iconPedestalActive", 220, 200, c => Pedestal(c, 220, 200, true));
    }

    static void EventButton(SKCanvas c, int w, int h, SKColor col, string emoji, bool highlight)
    {
        Button(c, new SKRect(8, 8, w - 8, h - 8), col, highlight);
        float s = h * 0.78f;
        // Raised by 5% of the height, as the button's face sits above its lip and a glyph centred
        // on the whole picture would look too low.
        Emoji.DrawTransformed(c, emoji, SKRect.Create((w - s) / 2, (h - s) / 2 - h * 0.05f, s, s));
        if (highlight)
        {
            Sparkle(c, w * 0.2f, h * 0.32f, h * 0.1f, Hex("#FFFFFF"), 230);
            Sparkle(c, w * 0.8f, h * 0.6f, h * 0.08f, Hex("#FFFFFF"), 230);
        }
    }

    static void StoreButton(SKCanvas c, int w, int h, SKColor col, string ticket, string theme, bool highlight)
    {
        Button(c, new SKRect(8, 8, w - 8, h - 8), col, highlight);
        float s = h * 0.72f;
        // The ticket takes the left half, tilted by 12 degrees, and the theme glyph the right. The
        // theme is painted second and lies on top where the two touch.
        Emoji.DrawTransformed(c, ticket, SKRect.Create(w * 0.5f - s * 1.0f, (h - s) / 2 - h * 0.05f, s, s), -12);
        Emoji.DrawTransformed(c, theme, SKRect.Create(w * 0.5f, (h - s) / 2 - h * 0.05f, s, s));
        if (highlight) Sparkle(c, w * 0.86f, h * 0.3f, h * 0.1f, Hex("#FFFFFF"), 230);
    }

    /// <summary>
    /// Paints an event coin: glossy disc, darker engraved ring and a light star.
    /// </summary>
    static void Token(SKCanvas c, int size, SKColor col)
    {
        var r = Pad(size, 0.07f);
        GlossyBody(c, Shape.Circle, r, col, true, 0.07f);
        // Both directions shrink by the same 16% of the width, so the gap between rim and ring is
        // even, although Pad returns a rectangle slightly lower than wide.
        var ring = r; ring.Inflate(-r.Width * 0.16f, -r.Width * 0.16f);
        using (var rp = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = size * 0.03f, Color = Shade(col, -0.3f) })
            c.DrawOval(ring, rp);
        // A star with five points reaches 1 radius above its centre but only 0.81 below it; the
        // small shift down makes it look centred.
        using var star = StarPath(r.MidX, r.MidY + size * 0.01f, ring.Width * 0.4f, ring.Width * 0.18f, 5);
        using (var sp = new SKPaint { IsAntialias = true, Color = Shade(col, 0.75f) }) c.DrawPath(star, sp);
        using var se = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = size * 0.02f, StrokeJoin = SKStrokeJoin.Round, Color = Shade(col, -0.4f) };
        c.DrawPath(star, se);
    }

    static void Ticket(SKCanvas c, int w, int h, SKColor col, string emoji)
    {
        var r = new SKRect(w * 0.05f, h * 0.08f, w * 0.95f, h * 0.9f);
        GlossyBody(c, Shape.Ticket, r, col, true, 0.05f);
        using var dash = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Math.Max(1.5f, h * 0.025f), Color = SKColors.White.WithAlpha(170), PathEffect = SKPathEffect.CreateDash(new[] { h * 0.06f, h * 0.05f }, 0) };
        // The dashed tear line splits off the left 30% as a stub. The star sits in the middle of
        // the stub, at 15%, and the emoji is centred in the rest, so moving the line means moving
        // both.
        c.DrawLine(r.Left + r.Width * 0.3f, r.Top + h * 0.08f, r.Left + r.Width * 0.3f, r.Bottom - h * 0.08f, dash);
        EmojiIn(c, new SKRect(r.Left + r.Width * 0.3f, r.Top, r.Right, r.Bottom), emoji, 0.78f);
        using var starP = StarPath(r.Left + r.Width * 0.15f, r.MidY, h * 0.12f, h * 0.05f, 5);
        using var sp = Fill(SKColors.White.WithAlpha(220));
        c.DrawPath(starP, sp);
    }

    /// <summary>
    /// Paints the tile behind a reward: shadow, rim, radial glow and rays clipped to the inner
    /// square.
    /// </summary>
    static void RewardBg(SKCanvas c, int size, SKColor col)
    {
        var r = Pad(size, 0.05f);
        using var path = ShapePath(Shape.RoundSquare, r);
        SoftShadow(c, path, size, 0.3f);
        using (var rim = Fill(Shade(col, -0.35f))) c.DrawPath(path, rim);
        var inner = r; inner.Inflate(-size * 0.04f, -size * 0.04f);
        using var ip = ShapePath(Shape.RoundSquare, inner);
        using (var g = new SKPaint { IsAntialias = true })
        {
            g.Shader = SKShader.CreateRadialGradient(new SKPoint(size / 2f, size / 2f), size * 0.6f, new[] { Shade(col, 0.55f), col, Shade(col, -0.15f) }, new[] { 0f, 0.6f, 1f }, SKShaderTileMode.Clamp);
            c.DrawPath(ip, g);
        }
        // Sun rays behind whatever reward the UI places on top.
        c.Save(); c.ClipPath(ip, SKClipOperation.Intersect, true);
        using var ray = Fill(SKColors.White.WithAlpha(45));
        for (int i = 0; i < 12; i++)
        {
            using var rp = new SKPath();
            // Twelve rays start 30 degrees apart and are about 13 degrees wide, which leaves gaps
            // of about 17 degrees.
            double a0 = i * Math.PI / 6, a1 = a0 + Math.PI / 14;
            rp.MoveTo(size / 2f, size / 2f);
            // The rays end a full size away from the centre, well past the corners at 0.71 of it,
            // so the clip and not the ray decides where they stop.
            rp.LineTo(size / 2f + (float)Math.Cos(a0) * size, size / 2f + (float)Math.Sin(a0) * size);
            rp.LineTo(size / 2f + (float)Math.Cos(a1) * size, size / 2f + (float)Math.Sin(a1) * size);
            rp.Close();
            c.DrawPath(rp, ray);
        }
        c.Restore();
    }

    static void ThemedPanel(SKCanvas c, int w, int h, SKColor col, string[] emoji, int seed)
    {
        var r = new SKRect(10, 10, w - 10, h - 14);
        Panel(c, r, Shade(col, 0.55f), Shade(col, -0.25f), 40, 16);
        var inner = r; inner.Inflate(-16, -16);
        c.Save();
        // Keeps glyphs that stick out over the edge from covering the panel's border.
        c.ClipRoundRect(new SKRoundRect(inner, 26, 26), SKClipOperation.Intersect, true);
        var rng = new Random(seed);
        // Faint scattered theme glyphs: a wallpaper the draw results sit on.
        using var faint = new SKPaint { Color = SKColors.White.WithAlpha(70) };
        // The glyphs are drawn solid into the layer, and the layer as a whole goes onto the panel
        // at alpha 70. Where two overlap, the upper one hides the lower instead of showing it
        // through.
        c.SaveLayer(faint);
        for (int i = 0; i < 14; i++)
        {
            float s = 50 + (float)rng.NextDouble() * 40;
            float x = inner.Left + (float)rng.NextDouble() * inner.Width - s / 2, y = inner.Top + (float)rng.NextDouble() * inner.Height - s / 2;
            Emoji.DrawTransformed(c, emoji[i % emoji.Length], SKRect.Create(x, y, s, s), (float)rng.NextDouble() * 40 - 20, 1, 1, false);
        }
        // The first Restore merges the faint layer while the clip still holds; the second removes
        // the clip.
        c.Restore();
        c.Restore();
    }

    static void Pedestal(SKCanvas c, int w, int h, bool active)
    {
        // The beam is painted before the stone and so stands behind it. It widens from 24% of the
        // width at the top to 80% at its lower end and grows brighter on the way down.
        if (active)
        {
            using var beam = new SKPaint { IsAntialias = true };
            beam.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h * 0.7f), new[] { Hex("#FFF3A0").WithAlpha(0), Hex("#FFF3A0").WithAlpha(170) }, SKShaderTileMode.Clamp);
            using var bp = new SKPath();
            bp.MoveTo(w * 0.38f, 0); bp.LineTo(w * 0.62f, 0); bp.LineTo(w * 0.9f, h * 0.7f); bp.LineTo(w * 0.1f, h * 0.7f); bp.Close();
            c.DrawPath(bp, beam);
        }
        var stone = active ? Hex("#F2C94C") : Hex("#C9B8E8");
        // Both arrays list the blocks from bottom to top: base, column, capital.
        float[] widths = { 0.86f, 0.7f, 0.78f };
        float[] heights = { 0.14f, 0.26f, 0.1f };
        // Marks the foot of the next block and moves up by each block's height. At h 200 it starts
        // at 188, and blocks of 28, 52 and 20 px take it to 88.
        float y = h * 0.94f;
        for (int i = 0; i < 3; i++)
        {
            float bw = w * widths[i], bh = h * heights[i];
            var r = new SKRect((w - bw) / 2, y - bh, (w + bw) / 2, y);
            using (var side = new SKPaint { IsAntialias = true })
            {
                // Light in the middle and dark at the sides makes a flat rectangle look like a
                // round column.
                side.Shader = SKShader.CreateLinearGradient(new SKPoint(r.Left, 0), new SKPoint(r.Right, 0), new[] { Shade(stone, -0.15f), Shade(stone, 0.35f), Shade(stone, -0.3f) }, SKShaderTileMode.Clamp);
                c.DrawRect(r, side);
            }
            using (var top = Fill(Shade(stone, 0.5f))) c.DrawOval(SKRect.Create(r.Left, r.Top - bh * 0.2f, bw, h * 0.06f), top);
            using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2.5f, Color = Shade(stone, -0.5f) };
            c.DrawRect(r, edge);
            y -= bh;
        }
        if (active)
            for (int i = 0; i < 3; i++) Sparkle(c, w * (0.2f + 0.3f * i), h * (0.2f + 0.12f * (i % 2)), 10, Hex("#FFFFFF"), 240);
    }

    void Marina()
    {
        // The three backgrounds are addressed by position, and each differs in its scene: two at
        // the waterfront with their own sky and boats, the third under water.
        string[] ports = { "backgroundPort", "backgroundMarina", "backgroundAquarium" };
        Png("UI/backgrounds/" + ports[0], 1280, 720, c => SeaScene(c, 1280, 720, 1, new[] { "1F3D7", "1F6A2", "26F4" }, 1));
        Png("UI/backgrounds/" + ports[1], 1280, 720, c => SeaScene(c, 1280, 720, 0, new[] { "26F5", "1F6E5", "1F6A4" }, 2));
        Png("UI/backgrounds/" + ports[2], 1280, 720, c => Underwater(c, 1280, 720));
        for (int i = 0; i < 3; i++)
        {
            var em = Catalog.Ships[i];
            // Ships get no badge behind them, so their files stay transparent around the glyph.
            Png($"marina/ships/ship{i}", 256, 256, c => EmojiIn(c, new SKRect(0, 0, 256, 256), em, 0.92f));
        }
        foreach (var m in Catalog.MarinaItems)
        {
            Png("marina/marinaItems/" + m.Name, 200, 200, c => Badge(c, Pad(200), Shape.RoundSquare, Hex(m.Color), m.Emoji, 0.72f));
            Png("marina/marinaItems/smallEdition/" + m.Name + "Small", 100, 100, c => Badge(c, Pad(100), Shape.RoundSquare, Hex(m.Color), m.Emoji, 0.72f));
        }
        Png("marina/marinaItems/smallEdition/iconMarinaLockedSmall", 100, 100, c => Badge(c, Pad(100), Shape.RoundSquare, Hex("#9AA3B2"), "1F512", 0.6f));
        for (int i = 0; i < Aquarium.ItemEmoji.Length; i++)
        {
            var item = i;
            Png($"aquarium/items/item{i}", Aquarium.Size, Aquarium.Size, c => Aquarium.DrawItem(c, item));
        }
    }

    /// <summary>
    /// Puts a wooden deck and five glyphs in front of an island backdrop; the seed settles their
    /// size and place.
    /// </summary>
    static void SeaScene(SKCanvas c, int w, int h, int sky, string[] emoji, int seed)
    {
        Scenes.IslandBackground(c, w, h, sky);
        var rng = new Random(seed);
        // Pier planks along the bottom so the port screens read as a waterfront.
        using var plank = Fill(Hex("#B07A4F"));
        using var plankEdge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = Hex("#6E4A2E") };
        // Takes the lowest tenth of the picture: at 720 px it begins at y 648.
        var deck = new SKRect(0, h * 0.9f, w, h);
        c.DrawRect(deck, plank);
        for (float x = 0; x < w; x += 64) c.DrawLine(x, deck.Top, x, deck.Bottom, plankEdge);
        c.DrawLine(0, deck.Top, w, deck.Top, plankEdge);
        for (int i = 0; i < 5; i++)
        {
            float s = 90 + (float)rng.NextDouble() * 80;
            // The slots are 18% of the width apart, and the jitter adds up to 40 px, so the glyphs
            // look random but stay spread out. At h 720 the lowest possible foot is about y 610,
            // above the deck.
            float x = w * (0.08f + 0.18f * i) + (float)rng.NextDouble() * 40, y = h * 0.68f + (float)rng.NextDouble() * h * 0.12f;
            Emoji.DrawTransformed(c, emoji[i % emoji.Length], SKRect.Create(x - s / 2, y - s * 0.8f, s, s));
        }
    }

    static void Underwater(SKCanvas c, int w, int h)
    {
        VerticalGradient(c, new SKRect(0, 0, w, h), new[] { Hex("#5FD3F0"), Hex("#1F8FC9"), Hex("#0F4C8A") });
        // Light shafts from the surface.
        using var shaft = Fill(SKColors.White.WithAlpha(28));
        for (int i = 0; i < 6; i++)
        {
            using var p = new SKPath();
            // A shaft is 70 px wide at the surface and 110 px at the bottom and leans to the
            // right; later ones start 17% of the width further on.
            float x = w * (0.05f + i * 0.17f);
            p.MoveTo(x, 0); p.LineTo(x + 70, 0); p.LineTo(x + 230, h); p.LineTo(x + 120, h); p.Close();
            c.DrawPath(p, shaft);
        }
        using var sand = Fill(Hex("#F2D28B"));
        // The oval is wider than the picture and reaches below it, so only its gently curved top
        // shows as the sea floor.
        c.DrawOval(SKRect.Create(-100, h * 0.86f, w + 200, h * 0.3f), sand);
        var rng = new Random(77);
        using var bubble = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2.5f, Color = SKColors.White.WithAlpha(140) };
        // Bubbles stay in the upper 85%, off the sand, with radii from 3 to 12 px. Arguments are
        // evaluated from left to right, so the fixed seed yields x, y and radius in that order.
        for (int i = 0; i < 40; i++) c.DrawCircle((float)rng.NextDouble() * w, (float)rng.NextDouble() * h * 0.85f, 3 + (float)rng.NextDouble() * 9, bubble);
        // No creatures here: the aquarium's sixty items fill the tank as they are bought.
    }

    void IslandMisc()
    {
        // The loops in this method use fixed counts, 8 businesses, 9 upgrades and 3 products, so
        // the catalogue lists need at least that many entries; further ones get no picture until
        // the count is raised.
        for (int i = 0; i < 8; i++)
        {
            var b = Catalog.IslandBusinesses[i];
            Png($"island/businesses/businessIcon{i}", 200, 200, c => BusinessIcon(c, 200, b.Emoji, b.Color));
        }
        for (int i = 0; i < 9; i++)
        {
            var em = Catalog.IslandUpgrades[i];
            Png($"island/upgrades/vellbarUpgrades/iconUpgradeVB{i}", 160, 160, c =>
            {
                Badge(c, Pad(160), Shape.Circle, Hex("#B35CF0"), em, 0.62f);
                Sparkle(c, 128, 32, 14, Hex("#FFF3A0"), 255);
            });
        }
        for (int i = 0; i < 3; i++)
        {
            var em = Catalog.WoodProducts[i];
            Png($"island/workshop/woodProduct{i}", 160, 160, c => Badge(c, Pad(160), Shape.RoundSquare, Hex("#C9925A"), em, 0.72f));
        }
        // The length of the name serves as the seed, so renaming a screen can change its scatter,
        // and names of equal length share the same random numbers.
        foreach (var s in Catalog.IslandScreens)
            Png("UI/backgrounds/" + s.Name, 1280, 720, c => ThemedBackdrop(c, 1280, 720, Hex(s.Color), s.Emoji, s.Name.Length));
    }

    /// <summary>A soft radial backdrop with large, faded theme glyphs: behind menus, so it must stay calm.</summary>
    static void ThemedBackdrop(SKCanvas c, int w, int h, SKColor col, string[] emoji, int seed)
    {
        using (var g = new SKPaint { IsAntialias = true })
        {
            g.Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2f, h * 0.4f), w * 0.75f, new[] { Shade(col, 0.55f), col, Shade(col, -0.35f) }, new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp);
            c.DrawRect(0, 0, w, h, g);
        }
        var rng = new Random(seed);
        using var faint = new SKPaint { Color = SKColors.White.WithAlpha(55) };
        // As in ThemedPanel, one shared layer makes the glyphs equally faint, even where they
        // overlap.
        c.SaveLayer(faint);
        for (int i = 0; i < 18; i++)
        {
            float s = 110 + (float)rng.NextDouble() * 90;
            // Glyphs sit on a grid of 6 by 3 cells, 213 by 240 px at 1280 by 720, with up to 60
            // and 80 px of jitter. The grid prevents the clumps and holes that free placement
            // would give.
            float x = (i % 6) * w / 6f + (float)rng.NextDouble() * 60, y = (i / 6) * h / 3f + (float)rng.NextDouble() * 80;
            Emoji.DrawTransformed(c, emoji[i % emoji.Length], SKRect.Create(x, y, s, s), (float)rng.NextDouble() * 30 - 15, 1, 1, false);
        }
        c.Restore();
    }

    void Extras()
    {
        // The panel ends 10 px above the lower edge but starts 8 px below the upper one, leaving a
        // little more room for the shadow.
        Png("UI/frames/panelLight", 256, 256, c => Panel(c, new SKRect(8, 8, 248, 246), Hex("#FFF6E5"), Hex("#E0A050"), 36, 10));
        Png("UI/frames/panelDark", 256, 256, c => Panel(c, new SKRect(8, 8, 248, 246), Hex("#2E3A66"), Hex("#17203F"), 36, 10));
        Png("UI/frames/popupFrame", 640, 480, c =>
        {
            Panel(c, new SKRect(10, 10, 630, 466), Hex("#FFF6E5"), Hex("#E08A2E"), 44, 14);
            // Header band where the popup title goes.
            using var band = new SKPaint { IsAntialias = true };
            band.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 24), new SKPoint(0, 100), new[] { Hex("#FFB347"), Hex("#FF8A1F") }, SKShaderTileMode.Clamp);
            c.DrawRoundRect(new SKRect(24, 24, 616, 100), 30, 30, band);
            using var gl = Fill(SKColors.White.WithAlpha(70));
            c.DrawRoundRect(new SKRect(40, 30, 600, 60), 16, 16, gl);
        });
        (string, string)[] buttons = { ("buttonGreen", "#45C15A"), ("buttonOrange", "#FF9A1F"), ("buttonBlue", "#3F9BEA"), ("buttonGrey", "#9AA6B8"), ("buttonRed", "#E8474A") };
        foreach (var (name, col) in buttons)
            Png("UI/buttons/" + name, 300, 110, c => Button(c, new SKRect(4, 4, 296, 106), Hex(col)));
        Png("UI/buttons/buttonClose", 96, 96, c =>
        {
            Badge(c, Pad(96), Shape.Circle, Hex("#E8474A"), null);
            using var x = new SKPaint { IsAntialias = true, Color = SKColors.White, StrokeWidth = 11, StrokeCap = SKStrokeCap.Round };
            using var xs = new SKPaint { IsAntialias = true, Color = Hex("#8A1F22"), StrokeWidth = 17, StrokeCap = SKStrokeCap.Round };
            // Both dark strokes come before the white ones; drawn line by line, the second dark
            // stroke would cut through the first white one. The widths 17 and 11 leave a 3 px
            // border round the cross.
            c.DrawLine(33, 31, 63, 61, xs); c.DrawLine(63, 31, 33, 61, xs);
            c.DrawLine(33, 31, 63, 61, x); c.DrawLine(63, 31, 33, 61, x);
        });
        Png("UI/bars/barBg", 256, 40, c =>
        {
            using var p = Fill(Hex("#2A2F4A")); c.DrawRoundRect(new SKRect(2, 2, 254, 38), 18, 18, p);
            // This inner groove has the same rectangle and radius as barFill, so the fill covers
            // it exactly when the two pictures are laid over each other. Change both together.
            using var i = Fill(Hex("#4A5275")); c.DrawRoundRect(new SKRect(6, 6, 250, 34), 14, 14, i);
        });
        Png("UI/bars/barFill", 256, 40, c =>
        {
            using var p = new SKPaint { IsAntialias = true };
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 6), new SKPoint(0, 34), new[] { Hex("#A6F06A"), Hex("#45C15A"), Hex("#2E9A45") }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp);
            c.DrawRoundRect(new SKRect(6, 6, 250, 34), 14, 14, p);
            using var gl = Fill(SKColors.White.WithAlpha(90)); c.DrawRoundRect(new SKRect(14, 9, 242, 18), 5, 5, gl);
        });
        Png("UI/backgrounds/mainBackground", 1280, 720, c =>
        {
            Scenes.CityBackground(c, 1280, 720, 1);
            // A white film of about a quarter strength pales the city, so that things placed over
            // it stand out.
            using var veil = Fill(SKColors.White.WithAlpha(60)); c.DrawRect(0, 0, 1280, 720, veil);
        });
        Png("splashScreen/splashBackground", 1280, 720, c =>
        {
            Scenes.CityBackground(c, 1280, 720, 0);
            using var g = new SKPaint { IsAntialias = true };
            // A soft light round the upper middle that fades out 700 px away.
            g.Shader = SKShader.CreateRadialGradient(new SKPoint(640, 300), 700, new[] { SKColors.White.WithAlpha(90), SKColors.White.WithAlpha(0) }, SKShaderTileMode.Clamp);
            c.DrawRect(0, 0, 1280, 720, g);
        });
        Png("UI/backgrounds/sectorService", 640, 360, c => Sector(c, 640, 360, Hex("#FFB36B"), Hex("#FFE3C2"), new[] { "1F457", "2615", "1F354", "1F3E8" }));
        Png("UI/backgrounds/sectorProduction", 640, 360, c => Sector(c, 640, 360, Hex("#7FA7D6"), Hex("#D4E4F5"), new[] { "1F3ED", "26A1", "1F69C", "26CF" }));
        Png("UI/icons/iconMoney", 96, 96, c => Badge(c, Pad(96), Shape.Circle, Hex("#4CAF50"), "1F4B5", 0.72f));
        Png("UI/icons/iconCoin", 96, 96, c => EmojiIn(c, new SKRect(0, 0, 96, 96), "1FA99", 0.9f));
        foreach (var f in Catalog.Flags)
            Png("UI/flags/" + f.Name, 128, 128, c => FlagBadge(c, 128, f.Flag));
        foreach (var m in Catalog.MenuIcons)
            Png("UI/icons/" + m.Name, 160, 160, c => Badge(c, Pad(160), Shape.RoundSquare, Hex(m.Color), m.Emoji, 0.68f));
        foreach (var m in IslandArt.MenuIcons)
            Png("island/menus/" + m.Name, 160, 160, c => Badge(c, Pad(160), Shape.RoundSquare, Hex(m.Color), m.Emoji, 0.68f));
        Png("island/icons/iconStar", 96, 96, c => EmojiIn(c, new SKRect(0, 0, 96, 96), IslandArt.Star, 0.9f));
        Png("UI/icons/cloudSaving", 128, 128, c => ServerArt.CloudSaving(c, 128));
        Png("UI/icons/cloudBlocked", 160, 160, c => ServerArt.CloudBlocked(c, 160));
    }

    /// <summary>A round flag button: the flag fills the disc (clipped), with the shared rim and gloss on top.</summary>
    static void FlagBadge(SKCanvas c, int size, string flag)
    {
        var r = Pad(size);
        // Supplies the rim and the shadow. Its own gloss vanishes under the flag, which is why
        // another one is painted on top of the flag below.
        GlossyBody(c, Shape.Circle, r, Hex("#E9EEF5"));
        var inner = r; inner.Inflate(-r.Width * 0.06f, -r.Width * 0.06f);
        using var clip = new SKPath(); clip.AddOval(inner);
        c.Save();
        // The flag is drawn larger than the disc so that it fills it; the clip cuts off what
        // sticks out.
        c.ClipPath(clip, SKClipOperation.Intersect, true);
        // Flags are 3:2; scaling by the height makes the disc all flag.
        EmojiIn(c, inner, flag, 1.72f, 0, 0, 0, 1, 1, false);
        using var gloss = new SKPaint { IsAntialias = true };
        gloss.Shader = SKShader.CreateLinearGradient(new SKPoint(0, inner.Top), new SKPoint(0, inner.MidY), new[] { SKColors.White.WithAlpha(110), SKColors.White.WithAlpha(0) }, SKShaderTileMode.Clamp);
        c.DrawOval(SKRect.Create(inner.Left + inner.Width * 0.1f, inner.Top, inner.Width * 0.8f, inner.Height * 0.5f), gloss);
        c.Restore();
    }

    /// <summary>
    /// Paints a framed panel with eight faint glyphs in two rows. The grid steps are fixed pixels
    /// that fit a picture of 640 by 360; other sizes would need new ones.
    /// </summary>
    static void Sector(SKCanvas c, int w, int h, SKColor col, SKColor light, string[] emoji)
    {
        Panel(c, new SKRect(6, 6, w - 6, h - 8), light, col, 34, 10);
        // Seeded with the red part of the border colour, 255 for one sector and 127 for the other,
        // so a new colour also shifts the glyphs.
        var rng = new Random(col.Red);
        using var faint = new SKPaint { Color = SKColors.White.WithAlpha(45) };
        c.SaveLayer(faint);
        for (int i = 0; i < 8; i++)
        {
            float s = 90;
            // Four columns 150 px apart and two rows 160 px apart, with up to 20 px of jitter.
            // With four emoji, both rows show the same sequence.
            Emoji.DrawTransformed(c, emoji[i % emoji.Length], SKRect.Create(30 + (i % 4) * 150 + (float)rng.NextDouble() * 20, 30 + (i / 4) * 160 + (float)rng.NextDouble() * 20, s, s), (float)rng.NextDouble() * 30 - 15, 1, 1, false);
        }
        c.Restore();
    }
}
