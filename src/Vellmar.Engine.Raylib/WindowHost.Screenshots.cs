using System.Numerics;
using Raylib_cs;
using Vellmar.Engine;

namespace Vellmar.Engine.Raylib;

/// <summary>Screenshots: the next frame drawn and read back before the swap.</summary>
public sealed partial class WindowHost
{
    private string? pendingScreenshot;
    private bool screenshotWritten;

    public bool Screenshot(string path)
    {
        if (!open) return false;
        pendingScreenshot = path;
        screenshotWritten = false;
        // Draw one more frame whatever happened before (a closed window draws nothing, so write nothing then).
        if (!QuitNotified)
        {
            Engine.CollectDrawList();
            Draw();
        }
        pendingScreenshot = null;
        return screenshotWritten;
    }

    private void WriteScreenshot(string path)
    {
        // Read the frame back before the buffers swap (the library's own screenshot call drops folders);
        // flush the batched draws first or the picture misses them.
        Rlgl.DrawRenderBatchActive();
        var image = R.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            screenshotWritten = R.ExportImage(image, path);
            if (!screenshotWritten) Engine.Log.Error($"screenshot could not be written to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error($"screenshot could not be written to {path}: {e.Message}");
        }
        finally { R.UnloadImage(image); }
    }
}
