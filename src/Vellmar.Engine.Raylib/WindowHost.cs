using System.Numerics;
using Raylib_cs;
using Vellmar.Engine;
using RColor = Raylib_cs.Color;
using EColor = Vellmar.Engine.Color;

namespace Vellmar.Engine.Raylib;

/// <summary>The desktop window: feeds mouse and keys to the engine, runs its frame, draws the tree.</summary>
public sealed class WindowHost : IFrameHost, IDisposable
{
    private readonly Dictionary<string, Font> fonts = new(StringComparer.Ordinal);
    private string? pendingScreenshot;
    private bool open;

    public WindowHost(GameEngine engine, int width, int height, string title)
    {
        Engine = engine;
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib_cs.Raylib.InitWindow(width, height, title);
        Raylib_cs.Raylib.SetTargetFPS(60);
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        open = true;
        engine.Application.ScreenSize = new Resolution(width, height);
    }

    public GameEngine Engine { get; }
    public double Clock { get; private set; }

    public bool RunFrame()
    {
        if (Raylib_cs.Raylib.WindowShouldClose()) return false;
        var dt = Raylib_cs.Raylib.GetFrameTime();
        Clock += dt;
        Engine.Application.ScreenSize = new Resolution(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        Engine.Pointer.Position = Raylib_cs.Raylib.GetMousePosition();
        Engine.Pointer.SetButton(Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left));
        Engine.Pointer.Wheel = Raylib_cs.Raylib.GetMouseWheelMove();
        FeedKeys();
        Engine.Frame(dt);
        Engine.CollectDrawList();
        Draw();
        return !Engine.Application.QuitRequested;
    }

    public bool Screenshot(string path)
    {
        pendingScreenshot = path;
        RunFrame();
        return pendingScreenshot == null;
    }

    private void Draw()
    {
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(new RColor(20, 30, 48, 255));
        // Items inside a scroll view carry its rectangle as their clip; draw them through a scissor.
        RectF? scissor = null;
        foreach (ref readonly var item in Engine.DrawList.Items)
        {
            var c = item.Clip;
            var full = c.X <= 0 && c.Y <= 0 && c.X + c.Width >= Raylib_cs.Raylib.GetScreenWidth() && c.Y + c.Height >= Raylib_cs.Raylib.GetScreenHeight();
            RectF? wanted = full ? null : c;
            if (wanted != scissor)
            {
                if (scissor != null) Raylib_cs.Raylib.EndScissorMode();
                if (wanted is { } w) Raylib_cs.Raylib.BeginScissorMode((int)w.X, (int)w.Y, (int)MathF.Ceiling(w.Width), (int)MathF.Ceiling(w.Height));
                scissor = wanted;
            }
            if (item.Kind == DrawKind.Image) DrawImage(item);
            else DrawText(item);
        }
        if (scissor != null) Raylib_cs.Raylib.EndScissorMode();
        if (pendingScreenshot != null)
        {
            // Read the frame back before the buffers swap; the library's own screenshot call drops folders.
            // The draw calls are batched: flush them first, or the picture holds only the cleared background.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib_cs.Raylib.LoadImageFromScreen();
            var dir = Path.GetDirectoryName(Path.GetFullPath(pendingScreenshot));
            if (dir != null) Directory.CreateDirectory(dir);
            Raylib_cs.Raylib.ExportImage(image, pendingScreenshot);
            Raylib_cs.Raylib.UnloadImage(image);
            pendingScreenshot = null;
        }
        Raylib_cs.Raylib.EndDrawing();
    }

    private static RColor ToRaylib(EColor c, bool dim = false) =>
        dim ? new RColor((byte)(c.R * 0.65), (byte)(c.G * 0.65), (byte)(c.B * 0.65), c.A) : new RColor(c.R, c.G, c.B, c.A);

    private void DrawImage(in DrawItem item)
    {
        var img = (Image)item.Graphic;
        var r = item.Rect;
        var color = ToRaylib(img.Color, item.Dimmed);
        if (img.Sprite is { } sprite)
        {
            if (sprite.HostData is not Texture2D tex)
            {
                tex = Raylib_cs.Raylib.LoadTexture(sprite.File);
                Raylib_cs.Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
                sprite.HostData = tex;
            }
            var dest = new Rectangle(r.X, r.Y, r.Width, r.Height);
            if (img.PreserveAspect && tex.Height > 0)
            {
                var aspect = (float)tex.Width / tex.Height;
                var w = Math.Min(r.Width, r.Height * aspect);
                var h = w / aspect;
                dest = new Rectangle(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
            }
            var src = new Rectangle(0, 0, tex.Width, tex.Height);
            if (img.FillMethod == FillMethod.Horizontal && img.FillAmount < 1)
            {
                src.Width *= img.FillAmount;
                dest.Width *= img.FillAmount;
            }
            Raylib_cs.Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0, color);
        }
        else
        {
            var w = img.FillMethod == FillMethod.Horizontal ? r.Width * img.FillAmount : r.Width;
            if (w <= 0) return;
            var rect = new Rectangle(r.X, r.Y, w, r.Height);
            if (img.CornerRadius > 0)
            {
                var radius = img.CornerRadius * item.Scale;
                var roundness = Math.Min(1f, 2 * radius / Math.Max(1, Math.Min(rect.Width, rect.Height)));
                Raylib_cs.Raylib.DrawRectangleRounded(rect, roundness, 12, color);
            }
            else Raylib_cs.Raylib.DrawRectangleRec(rect, color);
        }
    }

    private Font FontFor(Text t)
    {
        if (fonts.TryGetValue(t.Font, out var f)) return f;
        var asset = Engine.Resources.LoadFont("fonts/" + t.Font);
        f = asset != null ? Raylib_cs.Raylib.LoadFontEx(asset.File, 96, null, 0) : Raylib_cs.Raylib.GetFontDefault();
        if (asset != null) Raylib_cs.Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        fonts[t.Font] = f;
        return f;
    }

    private void DrawText(in DrawItem item)
    {
        var t = (Text)item.Graphic;
        if (t.Content.Length == 0) return;
        var font = FontFor(t);
        var size = t.FontSize * item.Scale;
        var r = item.Rect;
        var content = t.Content;
        var measure = Raylib_cs.Raylib.MeasureTextEx(font, content, size, 0);
        // A wrapping text that may not shrink breaks into lines at spaces instead.
        if (t.Wrap && !t.BestFit && measure.X > r.Width)
        {
            content = WrapWords(font, content, size, r.Width);
            measure = Raylib_cs.Raylib.MeasureTextEx(font, content, size, 0);
        }
        if (t.BestFit && measure.X > r.Width && measure.X > 0)
        {
            size *= r.Width / measure.X;
            measure = Raylib_cs.Raylib.MeasureTextEx(font, t.Content, size, 0);
        }
        var col = (int)t.Alignment % 3;
        var row = (int)t.Alignment / 3;
        var x = col == 0 ? r.X : col == 1 ? r.X + (r.Width - measure.X) / 2 : r.X + r.Width - measure.X;
        var y = row == 0 ? r.Y : row == 1 ? r.Y + (r.Height - measure.Y) / 2 : r.Y + r.Height - measure.Y;
        if (t.OutlineColor is { } oc)
        {
            var o = t.OutlineWidth * item.Scale;
            var ocol = ToRaylib(oc);
            foreach (var (dx, dy) in (ReadOnlySpan<(float, float)>)[(-o, 0), (o, 0), (0, -o), (0, o)])
                Raylib_cs.Raylib.DrawTextEx(font, content, new Vector2(x + dx, y + dy), size, 0, ocol);
        }
        Raylib_cs.Raylib.DrawTextEx(font, content, new Vector2(x, y), size, 0, ToRaylib(t.Color, item.Dimmed));
    }

    private static string WrapWords(Font font, string text, float size, float width)
    {
        var lines = new System.Text.StringBuilder();
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Raylib_cs.Raylib.MeasureTextEx(font, candidate, size, 0).X > width)
            {
                lines.Append(line).Append('\n');
                line = word;
            }
            else line = candidate;
        }
        return lines.Append(line).ToString();
    }

    private void FeedKeys()
    {
        foreach (var (key, rk) in KeyMap)
        {
            if (Raylib_cs.Raylib.IsKeyPressed(rk)) Engine.Keyboard.Press(key);
            if (Raylib_cs.Raylib.IsKeyReleased(rk)) Engine.Keyboard.Release(key);
        }
        for (var c = Raylib_cs.Raylib.GetCharPressed(); c != 0; c = Raylib_cs.Raylib.GetCharPressed())
            Engine.Keyboard.Type((char)c);
    }

    private static readonly (Key, KeyboardKey)[] KeyMap =
    [
        (Key.Escape, KeyboardKey.Escape), (Key.Return, KeyboardKey.Enter), (Key.KeypadEnter, KeyboardKey.KpEnter),
        (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Space, KeyboardKey.Space),
        (Key.F1, KeyboardKey.F1), (Key.F2, KeyboardKey.F2), (Key.Alpha1, KeyboardKey.One), (Key.Alpha2, KeyboardKey.Two),
        (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
    ];

    public void Dispose()
    {
        if (!open) return;
        open = false;
        Raylib_cs.Raylib.CloseWindow();
    }
}
