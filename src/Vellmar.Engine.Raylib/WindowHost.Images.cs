using System.Numerics;
using Raylib_cs;
using Vellmar.Engine;

namespace Vellmar.Engine.Raylib;

/// <summary>
/// Pictures from the atlas, plain and round-cornered panels, fill bars (straight and round) and the game's own cursor.
/// </summary>
public sealed partial class WindowHost
{
    private readonly Dictionary<string, AtlasEntry?> cursorTextures = new(StringComparer.Ordinal);
    /// <summary>Pictures too large for the atlas, each with a texture of its own.</summary>
    private readonly List<Texture2D> ownTextures = new();
    private readonly Vector2[] polygon = new Vector2[16];
    private bool cursorHidden;

    /// <summary>Draws the game's own cursor picture, if it has one; answers where it drew it.</summary>
    private RectF DrawCursor()
    {
        var app = Engine.Application;
        var path = app.CursorTexture;
        AtlasEntry? tex = null;
        if (path != null && !cursorTextures.TryGetValue(path, out tex))
        {
            tex = Engine.Resources.LoadSprite(path) is { } sprite ? TextureOf(sprite) : null;
            cursorTextures[path] = tex;
        }
        if (tex is { } t)
        {
            if (!cursorHidden) { R.HideCursor(); cursorHidden = true; }
            var at = R.GetMousePosition() - app.CursorHotspot;
            R.DrawTexturePro(t.Texture, t.Rect, new Rectangle(at.X, at.Y, t.Rect.Width, t.Rect.Height), Vector2.Zero, 0, RColor.White);
            return new RectF(at.X, at.Y, t.Rect.Width, t.Rect.Height);
        }
        if (cursorHidden) { R.ShowCursor(); cursorHidden = false; }
        return default;
    }

    private static RColor ToRaylib(EColor c, bool dim = false) =>
        dim ? new RColor((byte)(c.R * 0.6f), (byte)(c.G * 0.6f), (byte)(c.B * 0.6f), c.A) : new RColor(c.R, c.G, c.B, c.A);

    /// <summary>
    /// The sprite's place in the atlas (or its own texture when too large), loaded on first use; null when the
    /// file cannot be read (then it draws as its colour).
    /// </summary>
    private AtlasEntry? TextureOf(Sprite sprite)
    {
        if (sprite.HostData is AtlasEntry known) return known;
        AtlasEntry? entry;
        if (sprite.HostData is bool) return null;
        var image = R.LoadImage(sprite.File);
        try
        {
            if (image.Width <= 0 || image.Height <= 0)
            {
                Engine.Log.WarnOnce("texture:" + sprite.Path, $"picture '{sprite.Path}' could not be read");
                sprite.HostData = false;
                return null;
            }
            entry = atlas.Add(image);
            if (entry == null)
            {
                var tex = R.LoadTextureFromImage(image);
                R.SetTextureFilter(tex, TextureFilter.Bilinear);
                ownTextures.Add(tex);
                entry = new AtlasEntry(tex, new Rectangle(0, 0, tex.Width, tex.Height));
            }
        }
        finally { R.UnloadImage(image); }
        sprite.HostData = entry;
        return entry;
    }

    private void DrawImage(in DrawItem item)
    {
        var img = (Image)item.Graphic;
        var r = item.Rect;
        var color = ToRaylib(img.Color, item.Dimmed);
        var tex = img.Sprite is { } sprite ? TextureOf(sprite) : null;
        var fill = img.FillMethod == FillMethod.None ? 1f : img.FillAmount;
        if (fill <= 0) return;
        if (tex is { } entry)
        {
            var t = entry.Rect;
            var dest = r;
            if (img.PreserveAspect && t.Height > 0 && t.Width > 0)
            {
                var aspect = t.Width / t.Height;
                var w = MathF.Min(r.Width, r.Height * aspect);
                var h = w / aspect;
                dest = new RectF(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
            }
            if (img.FillMethod == FillMethod.Radial360 && fill < 1) { DrawRadial(dest, fill, img.FillOrigin, color, entry); return; }
            var (u0, v0, u1, v1) = FillRange(img.FillMethod, img.FillOrigin, fill);
            var src = new Rectangle(t.X + t.Width * u0, t.Y + t.Height * v0, t.Width * (u1 - u0), t.Height * (v1 - v0));
            var d = new Rectangle(dest.X + dest.Width * u0, dest.Y + dest.Height * v0, dest.Width * (u1 - u0), dest.Height * (v1 - v0));
            R.DrawTexturePro(entry.Texture, src, d, Vector2.Zero, 0, color);
            return;
        }
        if (img.FillMethod == FillMethod.Radial360 && fill < 1) { DrawRadial(r, fill, img.FillOrigin, color, null); return; }
        {
            var (u0, v0, u1, v1) = FillRange(img.FillMethod, img.FillOrigin, fill);
            var rect = new Rectangle(r.X + r.Width * u0, r.Y + r.Height * v0, r.Width * (u1 - u0), r.Height * (v1 - v0));
            if (rect.Width <= 0 || rect.Height <= 0) return;
            if (img.CornerRadius > 0) DrawRounded(rect, img.CornerRadius * item.Scale, color);
            else R.DrawRectangleRec(rect, color);
        }
    }

    /// <summary>
    /// A panel with round corners in nine pieces of the atlas's smooth disc: corners from its quarters, sides
    /// from its middle row and column, the middle from its inside. Smooth edges without multisampling, and one
    /// texture, so the pieces batch with everything else.
    /// </summary>
    private void DrawRounded(in Rectangle rect, float radius, RColor color)
    {
        var r = MathF.Min(radius, MathF.Min(rect.Width, rect.Height) / 2);
        if (r < 0.5f) { R.DrawRectangleRec(rect, color); return; }
        var disc = atlas.Disc;
        var tex = disc.Texture;
        float sx = disc.Rect.X, sy = disc.Rect.Y, q = TextureAtlas.DiscRadius;
        float x0 = rect.X, y0 = rect.Y, x1 = rect.X + r, y1 = rect.Y + r;
        float x2 = rect.X + rect.Width - r, y2 = rect.Y + rect.Height - r;
        float midW = x2 - x1, midH = y2 - y1;
        void Piece(float u, float v, float uw, float vh, float x, float y, float w, float h)
        {
            if (w <= 0 || h <= 0) return;
            R.DrawTexturePro(tex, new Rectangle(sx + u, sy + v, uw, vh), new Rectangle(x, y, w, h), Vector2.Zero, 0, color);
        }
        Piece(0, 0, q, q, x0, y0, r, r);
        Piece(q, 0, q, q, x2, y0, r, r);
        Piece(0, q, q, q, x0, y2, r, r);
        Piece(q, q, q, q, x2, y2, r, r);
        // Sides: one texel strip across the disc's middle, stretched along the side.
        Piece(q - 0.5f, 0, 1, q, x1, y0, midW, r);
        Piece(q - 0.5f, q, 1, q, x1, y2, midW, r);
        Piece(0, q - 0.5f, q, 1, x0, y1, r, midH);
        Piece(q, q - 0.5f, q, 1, x2, y1, r, midH);
        Piece(q - 4, q - 4, 8, 8, x1, y1, midW, midH);
    }

    /// <summary>The visible part of a bar as fractions of its rectangle: origin 0 fills from the left or top, 1 from the right or bottom.</summary>
    private static (float, float, float, float) FillRange(FillMethod method, int origin, float fill) => method switch
    {
        FillMethod.Horizontal => origin == 1 ? (1 - fill, 0f, 1f, 1f) : (0f, 0f, fill, 1f),
        FillMethod.Vertical => origin == 1 ? (0f, 1 - fill, 1f, 1f) : (0f, 0f, 1f, fill),
        _ => (0f, 0f, 1f, 1f),
    };

    /// <summary>
    /// A clockwise pie of the rectangle starting at the origin side (0 top, 1 right, 2 bottom, 3 left), drawn
    /// as a fan from the centre; with a texture the fan is textured by position.
    /// </summary>
    private void DrawRadial(in RectF r, float fill, int origin, RColor color, AtlasEntry? tex)
    {
        var start = (origin & 3) * MathF.PI / 2;
        var end = start + fill * MathF.Tau;
        var n = 0;
        polygon[n++] = UnitSquarePoint(start);
        // Corners of the square sit at 45°, 135°, ... from the top; add those the sweep passes.
        var corner = MathF.Floor((start - MathF.PI / 4) / (MathF.PI / 2)) + 1;
        for (var a = MathF.PI / 4 + corner * MathF.PI / 2; a < end && n < polygon.Length - 1; a += MathF.PI / 2)
            if (a > start) polygon[n++] = UnitSquarePoint(a);
        polygon[n++] = UnitSquarePoint(end);

        if (tex is { } t)
        {
            Rlgl.SetTexture(t.Texture.Id);
            Rlgl.Begin((int)DrawMode.Triangles);
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            for (var i = 0; i + 1 < n; i++)
            {
                Vertex(r, t, new Vector2(0.5f, 0.5f));
                Vertex(r, t, polygon[i]);
                Vertex(r, t, polygon[i + 1]);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        else
        {
            var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
            for (var i = 0; i + 1 < n; i++)
                R.DrawTriangle(c, ToScreen(r, polygon[i + 1]), ToScreen(r, polygon[i]), color);
        }
    }

    private static void Vertex(in RectF r, AtlasEntry t, Vector2 uv)
    {
        Rlgl.TexCoord2f((t.Rect.X + t.Rect.Width * uv.X) / t.Texture.Width, (t.Rect.Y + t.Rect.Height * uv.Y) / t.Texture.Height);
        Rlgl.Vertex2f(r.X + r.Width * uv.X, r.Y + r.Height * uv.Y);
    }

    private static Vector2 ToScreen(in RectF r, Vector2 uv) => new(r.X + r.Width * uv.X, r.Y + r.Height * uv.Y);

    /// <summary>Where a ray from the centre at a clockwise angle from "up" leaves the unit square, in 0..1 coordinates.</summary>
    private static Vector2 UnitSquarePoint(float angle)
    {
        var dx = MathF.Sin(angle);
        var dy = -MathF.Cos(angle);
        var t = 0.5f / MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
        return new Vector2(0.5f + dx * t, 0.5f + dy * t);
    }
}
