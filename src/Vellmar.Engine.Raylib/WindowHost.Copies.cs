using System.Numerics;
using Raylib_cs;
using Vellmar.Engine;

namespace Vellmar.Engine.Raylib;

/// <summary>
/// The picture onto the window: whole by a framebuffer copy, or only the parts the window's buffer lacks, which
/// the first frames find out by marking a corner pixel and reading back what a swap left (<see cref="WindowCopies"/>).
/// </summary>
public sealed partial class WindowHost
{
    private readonly WindowCopies copies = new();
    /// <summary>The first frames mark a corner pixel, so the third can see what a swap leaves in the buffer.</summary>
    private int marked;
    private static readonly RColor FirstMark = new(1, 254, 3, 255), SecondMark = new(254, 1, 3, 255);

    private static (byte, byte, byte) Rgb(RColor c) => (c.R, c.G, c.B);

    /// <summary>The window buffer's bottom left pixel, as the swap left it.</summary>
    private static unsafe (byte, byte, byte) ReadCorner()
    {
        Rlgl.DrawRenderBatchActive();
        var p = Rlgl.ReadScreenPixels(1, 1);
        try { return (p[0], p[1], p[2]); }
        finally { R.MemFree(p); }
    }

    /// <summary>The library's framebuffer copy, declared here as the library defines it (its binding lacks the arguments).</summary>
    [System.Runtime.InteropServices.DllImport(R.NativeLibName, CallingConvention = System.Runtime.InteropServices.CallingConvention.Cdecl)]
    private static extern void rlBlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40;
    private const int ColorBufferBit = 0x4000;
    /// <summary>The library lacks the framebuffer copy: the whole picture goes as one quad.</summary>
    private bool blitMissing;

    /// <summary>
    /// The picture onto the window where it differs from what the window holds: each part copied exactly, as
    /// one batch of opaque quads. Software drawing finishes all pending work and waits on every framebuffer copy,
    /// so a copy per part cost a millisecond each; whole-pixel quads over point-sampled texels copy just as exactly.
    /// </summary>
    private void CopyPictureParts(RenderTexture2D picture, IReadOnlyList<RectF> parts)
    {
        if (parts.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        var t = picture.Texture;
        foreach (var r in parts)
        {
            // Whole pixels; the picture's rows run from the bottom, so its source rectangle is flipped.
            float x0 = (int)r.X, y0 = (int)r.Y, x1 = (int)(r.X + r.Width), y1 = (int)(r.Y + r.Height);
            R.DrawTexturePro(t, new Rectangle(x0, t.Height - y1, x1 - x0, -(y1 - y0)), new Rectangle(x0, y0, x1 - x0, y1 - y0), Vector2.Zero, 0, RColor.White);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// The picture onto the window, exactly. A framebuffer copy costs software drawing far less than drawing the
    /// picture as a full-screen quad; a multisampled window can't take one, and a library without it gets the quad.
    /// </summary>
    private void CopyPicture(RenderTexture2D picture)
    {
        Rlgl.DrawRenderBatchActive();
        if (!multisample && !blitMissing)
        {
            try
            {
                Rlgl.BindFramebuffer(ReadFramebuffer, picture.Id);
                Rlgl.BindFramebuffer(DrawFramebuffer, 0);
                var (tw, th) = (picture.Texture.Width, picture.Texture.Height);
                rlBlitFramebuffer(0, 0, tw, th, 0, 0, tw, th, ColorBufferBit);
                return;
            }
            catch (EntryPointNotFoundException) { blitMissing = true; }
            finally { Rlgl.BindFramebuffer(Framebuffer, 0); }
        }
        // One opaque quad, no blending.
        Rlgl.DisableColorBlend();
        var t = picture.Texture;
        R.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(0, 0, t.Width, t.Height), Vector2.Zero, 0, RColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }
}
