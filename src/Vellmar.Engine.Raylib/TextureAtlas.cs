using System.Runtime.InteropServices;
using Raylib_cs;


namespace Vellmar.Engine.Raylib;

/// <summary>A picture's place in an atlas page: the page's texture and the picture's rectangle on it.</summary>
internal sealed class AtlasEntry(Texture2D texture, Rectangle rect)
{
    public readonly Texture2D Texture = texture;
    public readonly Rectangle Rect = rect;
}

/// <summary>
/// Packs pictures and font sheets into a few large textures, so that a frame's draws share one texture and
/// the drawing library can send them in one batch instead of one per texture change. Each picture gets a
/// one-pixel border copied from its own edge, so smooth sampling never reads a neighbour. Page 0 also holds
/// a white block (the texture of untextured shapes) and a smooth disc whose quarters round panel corners.
/// </summary>
internal sealed class TextureAtlas : IDisposable
{
    public const int PageSize = 4096;
    /// <summary>Pictures larger than this on either side keep a texture of their own.</summary>
    public const int MaxItem = 2048;
    public const int DiscRadius = 64;

    private sealed class Page
    {
        public Texture2D Texture;
        public readonly List<(int y, int height, int x)> Shelves = new();
        public int Bottom;
    }

    private readonly List<Page> pages = new();

    /// <summary>A white area for untextured shapes, and the disc for round corners, both on page 0.</summary>
    public AtlasEntry White { get; }
    public AtlasEntry Disc { get; }

    public TextureAtlas()
    {
        var white = new byte[8 * 8 * 4];
        Array.Fill(white, (byte)255);
        var w = AddPixels(white, 8, 8)!;
        // The inner pixels only: sampling there never reaches the border.
        White = new AtlasEntry(w.Texture, new Rectangle(w.Rect.X + 2, w.Rect.Y + 2, 4, 4));
        const int d = DiscRadius * 2;
        var disc = new byte[d * d * 4];
        for (var y = 0; y < d; y++)
            for (var x = 0; x < d; x++)
            {
                var dx = x + 0.5f - DiscRadius;
                var dy = y + 0.5f - DiscRadius;
                var a = Math.Clamp(DiscRadius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                var i = (y * d + x) * 4;
                disc[i] = disc[i + 1] = disc[i + 2] = 255;
                disc[i + 3] = (byte)(a * 255 + 0.5f);
            }
        Disc = AddPixels(disc, d, d)!;
    }

    public int PageCount => pages.Count;

    public bool Owns(Texture2D t) => pages.Exists(p => p.Texture.Id == t.Id);

    /// <summary>Places an image (any format; converted here); null when it is too large for a page.</summary>
    public unsafe AtlasEntry? Add(Raylib_cs.Image image)
    {
        if (image.Width > MaxItem || image.Height > MaxItem || image.Width <= 0 || image.Height <= 0) return null;
        var copy = R.ImageCopy(image);
        R.ImageFormat(ref copy, PixelFormat.UncompressedR8G8B8A8);
        try
        {
            var span = new ReadOnlySpan<byte>(copy.Data, copy.Width * copy.Height * 4);
            return AddPixels(span, copy.Width, copy.Height);
        }
        finally { R.UnloadImage(copy); }
    }

    /// <summary>RGBA pixels, row by row, placed with a border that repeats their edge.</summary>
    /// <remarks>The bordered copy lives outside the collected heap: pictures load while the game plays, and a
    /// large array for each would bring on full collections, each a dropped frame.</remarks>
    public unsafe AtlasEntry? AddPixels(ReadOnlySpan<byte> rgba, int w, int h)
    {
        int pw = w + 2, ph = h + 2;
        var (page, x, y) = Place(pw, ph);
        var size = pw * ph * 4;
        var padded = (byte*)NativeMemory.Alloc((nuint)size);
        try
        {
            var rows = new Span<byte>(padded, size);
            for (var py = 0; py < ph; py++)
            {
                var src = rgba.Slice(Math.Clamp(py - 1, 0, h - 1) * w * 4, w * 4);
                var dst = rows.Slice(py * pw * 4, pw * 4);
                src.CopyTo(dst.Slice(4));
                src[..4].CopyTo(dst);
                src[^4..].CopyTo(dst[^4..]);
            }
            R.UpdateTextureRec(page.Texture, new Rectangle(x, y, pw, ph), padded);
        }
        finally { NativeMemory.Free(padded); }
        return new AtlasEntry(page.Texture, new Rectangle(x + 1, y + 1, w, h));
    }

    /// <summary>
    /// Moves a loaded font's glyph sheet into the atlas: the font then draws from the shared texture, with its
    /// glyph rectangles shifted to the sheet's place. False (the font untouched) when the sheet does not fit.
    /// </summary>
    public unsafe bool AdoptFont(ref Font font)
    {
        var sheet = R.LoadImageFromTexture(font.Texture);
        AtlasEntry? entry;
        try { entry = Add(sheet); }
        finally { R.UnloadImage(sheet); }
        if (entry == null) return false;
        var recs = (Rectangle*)R.MemAlloc((uint)(sizeof(Rectangle) * font.GlyphCount));
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var r = font.Recs[i];
            recs[i] = new Rectangle(r.X + entry.Rect.X, r.Y + entry.Rect.Y, r.Width, r.Height);
        }
        R.MemFree(font.Recs);
        R.UnloadTexture(font.Texture);
        font.Recs = recs;
        font.Texture = entry.Texture;
        return true;
    }

    private (Page, int, int) Place(int w, int h)
    {
        foreach (var page in pages)
            if (TryShelf(page, w, h, out var x, out var y)) return (page, x, y);
        var fresh = NewPage();
        TryShelf(fresh, w, h, out var fx, out var fy);
        return (fresh, fx, fy);
    }

    /// <summary>The shelf that wastes the least height, or a new shelf below the others.</summary>
    private static bool TryShelf(Page page, int w, int h, out int x, out int y)
    {
        var best = -1;
        for (var i = 0; i < page.Shelves.Count; i++)
        {
            var s = page.Shelves[i];
            if (s.height < h || s.x + w > PageSize) continue;
            if (best < 0 || s.height < page.Shelves[best].height) best = i;
        }
        if (best >= 0)
        {
            var s = page.Shelves[best];
            x = s.x;
            y = s.y;
            page.Shelves[best] = (s.y, s.height, s.x + w);
            return true;
        }
        if (page.Bottom + h > PageSize || w > PageSize)
        {
            x = y = 0;
            return false;
        }
        x = 0;
        y = page.Bottom;
        page.Shelves.Add((page.Bottom, h, w));
        page.Bottom += h;
        return true;
    }

    private Page NewPage()
    {
        var blank = R.GenImageColor(PageSize, PageSize, new Raylib_cs.Color(0, 0, 0, 0));
        var page = new Page { Texture = R.LoadTextureFromImage(blank) };
        R.UnloadImage(blank);
        R.SetTextureFilter(page.Texture, TextureFilter.Bilinear);
        R.SetTextureWrap(page.Texture, TextureWrap.Clamp);
        pages.Add(page);
        return page;
    }

    public void Dispose()
    {
        foreach (var p in pages) R.UnloadTexture(p.Texture);
        pages.Clear();
    }
}
