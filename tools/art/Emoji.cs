using SkiaSharp;
using Svg.Skia;

namespace VellmarArt;

/// <summary>Loads OpenMoji colour SVGs (by hex code, e.g. "1F354" or "1F9D1-200D-1F373") and draws them.</summary>
public static class Emoji
{
    static readonly Dictionary<string, SKPicture> Cache = new();
    static string? _dir;

    public static void Init(string toolDir)
    {
        var dir = Path.Combine(toolDir, "node_modules", "openmoji", "color", "svg");
        if (!Directory.Exists(dir))
            throw new DirectoryNotFoundException($"OpenMoji SVGs not found at {dir}; run 'npm install' in tools/art first.");
        _dir = dir;
    }

    public static SKPicture Get(string code)
    {
        if (Cache.TryGetValue(code, out var pic)) return pic;
        // OpenMoji names some sequences with the FE0F selector and some without; accept either.
        string[] tries = { code, code + "-FE0F", code.Replace("-FE0F", "") };
        foreach (var t in tries)
        {
            var file = Path.Combine(_dir!, t + ".svg");
            if (!File.Exists(file)) continue;
            var svg = new SKSvg();
            svg.Load(file);
            pic = svg.Picture ?? throw new InvalidDataException($"could not render {file}");
            Cache[code] = pic;
            return pic;
        }
        throw new FileNotFoundException($"no OpenMoji glyph for {code}");
    }

    /// <summary>Draws the glyph into <paramref name="box"/>, rotated (degrees) and scaled about the box's bottom centre
    /// so squash-and-stretch keeps the glyph standing on its base.</summary>
    public static void DrawTransformed(SKCanvas c, string code, SKRect box, float rot = 0, float sx = 1, float sy = 1, bool shadow = true)
    {
        var pic = Get(code);
        var cull = pic.CullRect;
        // OpenMoji glyphs sit on a 72x72 grid with ~10% margin; crop that margin so scale means visible size.
        var src = cull;
        src.Inflate(-cull.Width * 0.08f, -cull.Height * 0.08f);
        c.Save();
        c.Translate(box.MidX, box.Bottom);
        c.RotateDegrees(rot);
        c.Scale(sx, sy);
        c.Translate(-box.Width / 2, -box.Height);
        c.Scale(box.Width / src.Width, box.Height / src.Height);
        c.Translate(-src.Left, -src.Top);
        if (shadow)
        {
            float sh = src.Width * 0.025f;
            using var p = new SKPaint { ImageFilter = SKImageFilter.CreateDropShadow(0, sh, sh * 0.8f, sh * 0.8f, new SKColor(30, 20, 50, 110)) };
            c.SaveLayer(p);
            c.DrawPicture(pic);
            c.Restore();
        }
        else
        {
            c.DrawPicture(pic);
        }
        c.Restore();
    }
}
