using System.Numerics;
using Raylib_cs;
using Vellmar.Engine;

namespace Vellmar.Engine.Raylib;

/// <summary>The check mode: each frame also drawn whole off screen and compared with the window.</summary>
public sealed partial class WindowHost
{
    /// <summary>
    /// For checking the repaint scheme: each frame is also drawn whole from every entry, off screen, and compared
    /// with what the window shows; frames that differ anywhere are counted. Slow: for measuring runs only.
    /// </summary>
    public bool CheckFrames { get; set; }
    /// <summary>Frames checked, and those whose window differed from drawing every entry.</summary>
    public int CheckedFrames { get; private set; }
    public int DifferingFrames { get; private set; }
    private RenderTexture2D? checkTexture;
    /// <summary>Starts counting checked and differing frames afresh.</summary>
    public void ResetCheck() => CheckedFrames = DifferingFrames = 0;

    private unsafe void CheckAgainstWhole(ReadOnlySpan<DrawItem> items, in RectF screen)
    {
        Rlgl.DrawRenderBatchActive();
        var shown = R.LoadImageFromScreen();
        var w = shown.Width;
        var h = shown.Height;
        if (checkTexture is not { } ct || ct.Texture.Width != w || ct.Texture.Height != h)
        {
            if (checkTexture is { } old) R.UnloadRenderTexture(old);
            checkTexture = ct = R.LoadRenderTexture(w, h);
        }
        R.BeginTextureMode(ct);
        Rlgl.DisableBackfaceCulling();
        clipping = false;
        R.ClearBackground(ClearColor);
        for (var i = 0; i < items.Length; i++) DrawItem(items[i], screen);
        if (clipping) { R.EndScissorMode(); clipping = false; }
        R.EndTextureMode();
        var whole = R.LoadImageFromTexture(ct.Texture);
        try
        {
            var a = (byte*)shown.Data;
            var b = (byte*)whole.Data;
            var differs = false;
            // The texture's rows run bottom up; the screen's top down. Only the canvas: the letterbox bars over
            // the rest are painted after this, and a window that keeps its last frame still shows the last ones.
            int left = Math.Max(0, (int)MathF.Floor(screen.X)), top = Math.Max(0, (int)MathF.Floor(screen.Y));
            int right = Math.Min(w, (int)MathF.Ceiling(screen.X + screen.Width)), bottom = Math.Min(h, (int)MathF.Ceiling(screen.Y + screen.Height));
            for (var y = top; y < bottom && !differs; y++)
            for (var x = left; x < right; x++)
            {
                var p = (y * w + x) * 4;
                var q = ((h - 1 - y) * w + x) * 4;
                if (a[p] != b[q] || a[p + 1] != b[q + 1] || a[p + 2] != b[q + 2]) { differs = true; break; }
            }

            CheckedFrames++;
            if (differs) DifferingFrames++;
        }
        finally
        {
            R.UnloadImage(shown);
            R.UnloadImage(whole);
        }
    }
}
