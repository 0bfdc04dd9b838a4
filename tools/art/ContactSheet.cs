/*
 * Arranges the PNGs found under a folder in a grid and writes them out as one picture, returning
 * the exit code: 0, or 1 when the folder holds none.
 */
using SkiaSharp;

namespace VellmarArt;

/// <summary>Tiles every PNG under a folder (recursively, sorted) onto one checkerboard sheet for eyeballing the art.</summary>
public static class ContactSheet
{
    public static int Make(string dir, string outFile, int cell = 128, int columns = 12)
    {
        var files = Directory.GetFiles(dir, "*.png", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal).ToArray();
        if (files.Length == 0) { Console.Error.WriteLine("no PNGs in " + dir); return 1; }
        // Rounds up without floats: 25 files in 12 columns give (25 + 11) / 12 = 3 rows, the last
        // with one picture.
        int rows = (files.Length + columns - 1) / columns;
        using var surface = SKSurface.Create(new SKImageInfo(columns * cell, rows * cell));
        var c = surface.Canvas;
        using var a = new SKPaint { Color = new SKColor(200, 200, 200) };
        using var b = new SKPaint { Color = new SKColor(235, 235, 235) };
        c.Clear(SKColors.White);
        for (int y = 0; y < rows * cell; y += 16)
            for (int x = 0; x < columns * cell; x += 16)
                c.DrawRect(x, y, 16, 16, ((x + y) / 16) % 2 == 0 ? a : b);
        for (int i = 0; i < files.Length; i++)
        {
            using var img = SKImage.FromEncodedData(files[i]);
            // The smaller ratio keeps the proportions and leaves at least 2 px free on every side;
            // small pictures are enlarged, so a 32 px square in a 128 px cell is scaled by 124 /
            // 32 = 3.875.
            float s = Math.Min((cell - 4f) / img.Width, (cell - 4f) / img.Height);
            var dst = SKRect.Create(i % columns * cell + (cell - img.Width * s) / 2, i / columns * cell + (cell - img.Height * s) / 2, img.Width * s, img.Height * s);
            c.DrawImage(img, dst, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        }
        using var snap = surface.Snapshot();
        using var data = snap.Encode(SKEncodedImageFormat.Png, 90);
        using var fs = File.Create(outFile);
        data.SaveTo(fs);
        Console.WriteLine($"{files.Length} pictures -> {outFile}");
        return 0;
    }
}
