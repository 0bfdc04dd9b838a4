using System.Numerics;
using Raylib_cs;
using Vellmar.Engine;
using R = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using EColor = Vellmar.Engine.Color;

namespace Vellmar.Engine.Raylib;

/// <summary>
/// The desktop window: feeds mouse, keys, typed characters, focus and close to the engine, runs its frame and
/// draws the collected draw list (pictures, panels, fill bars, texts) clipped by scroll views. Presses and
/// releases reach the engine in order, each once, however short (<see cref="WindowInput"/>); frames are paced
/// by <see cref="FramePacer"/>, with the input polled again after the wait so it is as fresh as the frame.
/// </summary>
public sealed class WindowHost : IFrameHost, IDisposable
{
    /// <summary>Fonts are rasterised once at this size and scaled when drawn.</summary>
    private const int FontBaseSize = 64;

    private static readonly (Key, KeyboardKey)[] KeyMap = BuildKeyMap();
    private static readonly Dictionary<int, Key> KeyOf = KeyMap.ToDictionary(static m => (int)m.Item2, static m => m.Item1);
    private static readonly Dictionary<Key, KeyboardKey> RaylibKeyOf = KeyMap.ToDictionary(static m => m.Item1, static m => m.Item2);
    private static readonly Key[] WatchedKeys = KeyMap.Select(static m => m.Item1).ToArray();
    private static readonly Func<Key, bool> KeyIsDown = static k => R.IsKeyDown(RaylibKeyOf[k]);

    private readonly Dictionary<string, FontInfo> fonts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AtlasEntry?> cursorTextures = new(StringComparer.Ordinal);
    private readonly TextureAtlas atlas;
    private readonly LayerCache layers = new();
    private readonly WindowCopies copies = new();
    /// <summary>The first frames mark a corner pixel, so the third can see what a swap leaves in the buffer.</summary>
    private int marked;
    private static readonly RColor FirstMark = new(1, 254, 3, 255), SecondMark = new(254, 1, 3, 255);
    private readonly Occlusion occlusion = new();
    private readonly FitGroups fitGroups = new();
    /// <summary>The last frame's picture, drawn anew only where it changed, copied to the window each frame.</summary>
    private RenderTexture2D? pictureTexture;
    private RectF[] extents = new RectF[256];
    private DrawItem[] snapped = new DrawItem[256];
    /// <summary>The part of the picture being drawn anew, which clips every entry; null for the whole.</summary>
    private RectF? region;
    private readonly bool multisample;
    /// <summary>Pictures too large for the atlas, each with a texture of its own.</summary>
    private readonly List<Texture2D> ownTextures = new();
    private readonly Vector2[] polygon = new Vector2[16];
    private int[]? codepoints;
    private FontInfo? defaultFont;
    private string? pendingScreenshot;
    private bool screenshotWritten;
    private bool open;
    private bool focused = true;
    private bool cursorHidden;
    private readonly WindowInput input;
    private readonly MouseButtonHook? mouseHook;
    private readonly List<Key> presses = new();
    private readonly FramePacer? pacer;
    private readonly System.Diagnostics.Stopwatch frameClock = new();
    private Vector2 lastMouse;
    private RectF currentClip;
    private bool clipping;

    /// <param name="targetFps">Frames a second the window waits for; 0 runs unpaced (for measuring).</param>
    /// <param name="multisample">4x multisampling: smoother edges, at a cost that software drawing feels.</param>
    public WindowHost(GameEngine engine, int width, int height, string title, int targetFps = 60, bool multisample = false)
    {
        Engine = engine;
        this.multisample = multisample;
        R.SetTraceLogLevel(TraceLogLevel.Warning);
        R.SetConfigFlags(ConfigFlags.ResizableWindow | (multisample ? ConfigFlags.Msaa4xHint : 0));
        R.InitWindow(width, height, title);
        // The library's own wait oversleeps on a busy machine and never makes up for it.
        R.SetTargetFPS(0);
        pacer = targetFps > 0 ? new FramePacer(targetFps) : null;
        atlas = new TextureAtlas();
        // Untextured shapes draw from the atlas's white block, so they batch with the pictures around them.
        R.SetShapesTexture(atlas.White.Texture, atlas.White.Rect);
        R.SetExitKey(KeyboardKey.Null);
        open = true;
        input = new WindowInput(engine.Input);
        mouseHook = MouseButtonHook.TryInstall(WindowHandle(), (button, pressed) => input.MouseButton(button, pressed, R.GetMousePosition()), out var reason);
        if (mouseHook == null) engine.Log.Info($"window: mouse button events not heard ({reason}); the button is read once a poll, so a click shorter than a frame may be missed");
        engine.Application.ScreenSize = new Resolution(width, height);
        engine.Application.ApplyResolution = ApplyResolution;
        engine.Application.Resolutions = MonitorResolutions();
        audio = new RaylibAudio(engine);
        engine.Audio = audio;
    }

    private readonly RaylibAudio audio;

    private static unsafe IntPtr WindowHandle() => (IntPtr)R.GetWindowHandle();

    /// <summary>The window's sound, for runs that check what it streams.</summary>
    public RaylibAudio Audio => audio;

    /// <summary>The sizes of the connected monitors, the first one first; empty when none reports a size.</summary>
    private static IReadOnlyList<Resolution> MonitorResolutions()
    {
        var list = new List<Resolution>();
        var count = R.GetMonitorCount();
        for (var i = 0; i < count; i++)
        {
            var w = R.GetMonitorWidth(i);
            var h = R.GetMonitorHeight(i);
            if (w > 0 && h > 0) list.Add(new Resolution(w, h));
        }
        return list;
    }

    public GameEngine Engine { get; }

    /// <summary>How often the picture was drawn whole, in parts, and not at all, and how much of it the last frame drew.</summary>
    public string CacheStats => $"picture drawn whole {layers.Whole}, in parts {layers.Partial}, not at all {layers.Still}; last frame {layers.Regions.Count} regions, {layers.PaintedShare:P1} of the screen";
    public double Clock { get; private set; }
    /// <summary>How long the last frame took before its wait: a paced frame this long could not start on time.</summary>
    public double LastWorkSeconds { get; private set; }

    /// <summary>True once the player closed the window and the quit notice went out.</summary>
    public bool QuitNotified { get; private set; }

    public bool RunFrame()
    {
        if (!open || QuitNotified) return false;
        if (R.WindowShouldClose())
        {
            QuitNotified = true;
            Engine.Application.NotifyQuit();
            return false;
        }
        var dt = frameClock.IsRunning ? frameClock.Elapsed.TotalSeconds : 0;
        frameClock.Restart();
        Clock += dt;
        var app = Engine.Application;
        var w = R.GetScreenWidth();
        var h = R.GetScreenHeight();
        if (w != app.ScreenSize.Width || h != app.ScreenSize.Height) app.ScreenSize = new Resolution(w, h);
        var nowFocused = R.IsWindowFocused();
        if (nowFocused != focused)
        {
            focused = nowFocused;
            if (!nowFocused) input.FocusLost();
            app.NotifyFocus(nowFocused);
        }
        var mouse = R.GetMousePosition();
        if (!Engine.Pointer.HeldByScript || mouse != lastMouse)
        {
            Engine.Pointer.Position = mouse;
            Engine.Pointer.HeldByScript = false;
        }
        lastMouse = mouse;
        Engine.Frame(dt);
        Engine.CollectDrawList();
        Draw();
        LastWorkSeconds = frameClock.Elapsed.TotalSeconds;
        if (pacer != null)
        {
            pacer.Wait();
            R.PollInputEvents();
            CollectInput();
        }
        return !app.QuitRequested;
    }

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

    /// <summary>
    /// Switches the real window: full screen takes the asked size first (the switch keeps the window's size),
    /// a window leaves full screen and then takes its size.
    /// </summary>
    private void ApplyResolution(Resolution size, bool fullScreen)
    {
        if (fullScreen)
        {
            R.SetWindowSize(size.Width, size.Height);
            if (!R.IsWindowFullscreen()) R.ToggleFullscreen();
        }
        else
        {
            if (R.IsWindowFullscreen()) R.ToggleFullscreen();
            R.SetWindowSize(size.Width, size.Height);
        }
    }

    /// <summary>
    /// What the last poll heard, for the next frame: key presses and releases into the input queue, typed
    /// characters and the wheel added up (a poll forgets the last one's). Runs after every poll.
    /// </summary>
    private void CollectInput()
    {
        presses.Clear();
        for (var k = R.GetKeyPressed(); k != 0; k = R.GetKeyPressed())
            if (KeyOf.TryGetValue(k, out var key)) presses.Add(key);
        input.Keys(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(presses), KeyIsDown, WatchedKeys);
        if (mouseHook == null) input.ButtonState(R.IsMouseButtonDown(MouseButton.Left), R.GetMousePosition());
        Engine.Pointer.Wheel += R.GetMouseWheelMove();
        var keyboard = Engine.Keyboard;
        Span<char> pair = stackalloc char[2];
        for (var c = R.GetCharPressed(); c != 0; c = R.GetCharPressed())
        {
            if (!System.Text.Rune.IsValid(c)) continue;
            var n = new System.Text.Rune(c).EncodeToUtf16(pair);
            for (var i = 0; i < n; i++) keyboard.Type(pair[i]);
        }
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Return, KeyboardKey.Enter), (Key.KeypadEnter, KeyboardKey.KpEnter),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Space, KeyboardKey.Space),
            (Key.Delete, KeyboardKey.Delete), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        };
        for (var i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        for (var i = 0; i < 10; i++) map.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        return map.ToArray();
    }

    // ---- drawing ----

    private static readonly RColor ClearColor = new(20, 30, 48, 255);

    private void Draw()
    {
        var w = R.GetScreenWidth();
        var h = R.GetScreenHeight();
        // A clip that covers the letterboxed canvas is no clip: the bars are painted over afterwards.
        var screen = Engine.DrawList.Viewport;
        SizeFitGroups(Engine.DrawList.Items);
        var items = occlusion.Cull(PixelGrid.Snap(Engine.DrawList.Items, ref snapped));
        if (extents.Length < items.Length) extents = new RectF[items.Length * 2];
        for (var i = 0; i < items.Length; i++) extents[i] = ExtentOf(items[i]);
        var ext = extents.AsSpan(0, items.Length);
        if (pictureTexture is not { } rt || rt.Texture.Width != w || rt.Texture.Height != h)
        {
            if (pictureTexture is { } old) R.UnloadRenderTexture(old);
            pictureTexture = rt = R.LoadRenderTexture(w, h);
            R.SetTextureFilter(rt.Texture, TextureFilter.Point);
            layers.Invalidate();
        }
        var whole = layers.Plan(items, ext, w, h, Engine.Localization.CurrentLanguage, fitGroups.Generation);
        if (whole || layers.Regions.Count > 0)
        {
            R.BeginTextureMode(rt);
            // Fill polygons come in either winding; never cull them.
            Rlgl.DisableBackfaceCulling();
            if (whole)
            {
                clipping = false;
                R.ClearBackground(ClearColor);
                for (var i = 0; i < items.Length; i++) DrawItem(items[i], screen);
                if (clipping) { R.EndScissorMode(); clipping = false; }
            }
            else DrawRegions(items, ext, screen);
            R.EndTextureMode();
        }
        // Always through the picture: entries drawn straight on the window come out a shade different in places.
        R.BeginDrawing();
        if (marked == 2)
        {
            copies.Kept = multisample || blitMissing ? WindowCopies.Keeps.Nothing : WindowCopies.FromMarks(ReadCorner(), Rgb(FirstMark), Rgb(SecondMark));
            marked = 3;
            Engine.Log.Info("window: " + copies.Kept switch
            {
                WindowCopies.Keeps.LastFrame => "a swap keeps the last frame; each frame copies only what changed",
                WindowCopies.Keeps.FrameBeforeLast => "two buffers take turns; each frame copies what changed over the last two",
                _ => "a swap keeps nothing known; each frame copies the whole picture",
            });
        }
        if (copies.Plan(whole, layers.Regions) || blitMissing) CopyPicture(rt);
        else CopyPictureParts(rt, copies.Parts);
        if (CheckFrames) CheckAgainstWhole(items, screen);
        DrawBars(screen);
        copies.CursorDrawn(DrawCursor());
        if (pendingScreenshot != null) WriteScreenshot(pendingScreenshot);
        if (marked < 2)
        {
            // One pixel for one frame, in the corner the read below starts from (after any screenshot).
            R.DrawPixel(0, h - 1, marked == 0 ? FirstMark : SecondMark);
            marked++;
        }
        R.EndDrawing();
        CollectInput();
    }

    private static (byte, byte, byte) Rgb(RColor c) => (c.R, c.G, c.B);

    /// <summary>The window buffer's bottom left pixel, as the swap left it.</summary>
    private static unsafe (byte, byte, byte) ReadCorner()
    {
        Rlgl.DrawRenderBatchActive();
        var p = Rlgl.ReadScreenPixels(1, 1);
        try { return (p[0], p[1], p[2]); }
        finally { R.MemFree(p); }
    }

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

    /// <summary>Each region anew: cleared, then every entry that reaches it, clipped to it, in order.</summary>
    private void DrawRegions(ReadOnlySpan<DrawItem> items, ReadOnlySpan<RectF> ext, in RectF screen)
    {
        clipping = false;
        foreach (var r in layers.Regions)
        {
            region = r;
            SetClip(r, screen);
            ClearRegion(r);
            for (var i = 0; i < items.Length; i++)
                if (LayerCache.Reaches(r, ext[i])) DrawItem(items[i], screen);
        }
        region = null;
        if (clipping) { R.EndScissorMode(); clipping = false; }
    }

    /// <summary>
    /// Paints a region the background colour, as clearing the picture does: an opaque rectangle gives exactly
    /// that colour, and unlike a clear it joins the batch of the entries drawn after it.
    /// </summary>
    private static void ClearRegion(in RectF r)
    {
        R.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), ClearColor);
    }

    /// <summary>The library's framebuffer copy, declared here as the library defines it (its binding lacks the arguments).</summary>
    [System.Runtime.InteropServices.DllImport(R.NativeLibName, CallingConvention = System.Runtime.InteropServices.CallingConvention.Cdecl)]
    private static extern void rlBlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40;
    private const int ColorBufferBit = 0x4000;
    private static bool blitMissing;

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

    /// <summary>
    /// The upright box an entry can paint in: its rectangle (turned box when turned), for a text also the lines
    /// that run past it and the glyphs' overhang and outline, within its clip.
    /// </summary>
    private RectF ExtentOf(in DrawItem item)
    {
        if (!item.Graphic.IsAttached) return default;
        // A see-through entry leaves every pixel as it was.
        if (item.Graphic.Color.A == 0) return default;
        var r = item.Rect;
        if (item.Kind == DrawKind.Text && item.Graphic is Text t)
        {
            if (t.ContentSpan.Length == 0) return default;
            var font = FontFor(t);
            var layout = LayoutOf(t, font, r.Width, r.Height, t.FontSize * item.Scale);
            var size = layout.Size;
            var col = (int)t.Alignment % 3;
            var row = (int)t.Alignment / 3;
            var blockH = layout.LineCount == 0 ? 0 : size + (layout.LineCount - 1) * size * LineSpacing;
            var y = row == 0 ? r.Y : row == 1 ? r.Y + (r.Height - blockH) / 2 : r.Y + r.Height - blockH;
            float x0 = float.MaxValue, x1 = float.MinValue;
            for (var li = 0; li < layout.LineCount; li++)
            {
                var lw = layout.LineWidth[li];
                var x = col == 0 ? r.X : col == 1 ? r.X + (r.Width - lw) / 2 : r.X + r.Width - lw;
                x0 = MathF.Min(x0, x);
                x1 = MathF.Max(x1, x + lw);
            }
            if (layout.LineCount == 0) return default;
            // Glyph pictures reach past the pen and the line by the font's widest overhang; the outline further.
            var o = (t.OutlineColor != null ? t.OutlineWidth * item.Scale : 0) + 1;
            var lastY = y + (layout.LineCount - 1) * size * LineSpacing;
            r = new RectF(x0 + font.InkLeft * size - o, y + font.InkTop * size - o,
                x1 - x0 + (font.InkRight - font.InkLeft) * size + 2 * o, lastY - y + (font.InkBottom - font.InkTop) * size + 2 * o);
        }
        if (item.Rotation != 0 || item.Shift != Vector2.Zero)
        {
            var turned = item with { Rect = r };
            r = turned.Bounds;
        }
        return r.Intersect(item.Clip);
    }

    private void DrawItem(in DrawItem item, in RectF screen)
    {
        if (!item.Graphic.IsAttached) return;
        var turned = item.Rotation != 0 || item.Shift != Vector2.Zero;
        var visible = (turned ? item.Bounds : item.Rect).Intersect(item.Clip);
        if (visible.Width <= 0 || visible.Height <= 0) return;
        SetClip(item.Clip, screen);
        if (turned)
        {
            // The batch takes the matrix vertex by vertex, so turned entries still batch with their neighbours.
            Rlgl.PushMatrix();
            Rlgl.Translatef(item.Shift.X, item.Shift.Y, 0);
            // The library turns clockwise on this y-down screen; the entry's turn is counter-clockwise.
            Rlgl.Rotatef(-item.Rotation, 0, 0, 1);
        }
        if (item.Kind == DrawKind.Image) DrawImage(item);
        else DrawText(item);
        if (turned) Rlgl.PopMatrix();
    }

    /// <summary>Bars (letterbox or pillarbox) where a window of another shape than the canvas has no canvas.</summary>
    private static void DrawBars(in RectF canvas)
    {
        var w = R.GetScreenWidth();
        var h = R.GetScreenHeight();
        var left = (int)MathF.Floor(canvas.X);
        var top = (int)MathF.Floor(canvas.Y);
        var right = (int)MathF.Ceiling(canvas.X + canvas.Width);
        var bottom = (int)MathF.Ceiling(canvas.Y + canvas.Height);
        if (left > 0) R.DrawRectangle(0, 0, left, h, BarColor);
        if (right < w) R.DrawRectangle(right, 0, w - right, h, BarColor);
        if (top > 0) R.DrawRectangle(0, 0, w, top, BarColor);
        if (bottom < h) R.DrawRectangle(0, bottom, w, h - bottom, BarColor);
    }

    private static readonly RColor BarColor = new(0, 0, 0, 255);

    private void SetClip(in RectF clip, in RectF screen)
    {
        var full = clip.X <= screen.X && clip.Y <= screen.Y && clip.Width >= screen.Width && clip.Height >= screen.Height;
        if (region is { } part)
        {
            // The scissor the whole picture would use, narrowed to the region (both whole pixels).
            var c = full ? part : Scissor(clip).Intersect(part);
            if (clipping && c == currentClip) return;
            if (clipping) R.EndScissorMode();
            R.BeginScissorMode((int)c.X, (int)c.Y, (int)c.Width, (int)c.Height);
            currentClip = c;
            clipping = true;
            return;
        }
        if (full)
        {
            if (clipping) { R.EndScissorMode(); clipping = false; }
            return;
        }
        if (clipping && clip == currentClip) return;
        if (clipping) R.EndScissorMode();
        var s = Scissor(clip);
        R.BeginScissorMode((int)s.X, (int)s.Y, (int)s.Width, (int)s.Height);
        currentClip = clip;
        clipping = true;
    }

    private static RectF Scissor(in RectF clip) =>
        new(MathF.Floor(clip.X), MathF.Floor(clip.Y), MathF.Ceiling(clip.Width), MathF.Ceiling(clip.Height));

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

    // ---- text ----

    private sealed class FontInfo
    {
        public Font Font;
        public bool IsDefault;
        public readonly Dictionary<int, float> Advance = new();
        public float FallbackAdvance;
        /// <summary>How far any glyph's picture reaches left of the pen, past its advance, above and below the line's top, in font sizes.</summary>
        public float InkLeft, InkRight, InkTop, InkBottom;

        public float AdvanceOf(int cp) => Advance.TryGetValue(cp, out var a) ? a : FallbackAdvance;
    }

    /// <summary>Cached line layout of one text, rebuilt only when its content, box, size or font changes.</summary>
    private sealed class TextLayout
    {
        public int Version = -1;
        public float BoxWidth, BoxHeight, RequestedSize;
        public bool Wrap, BestFit;
        public FontInfo? Font;
        public string? Language;
        public int[] Codepoints = new int[32];
        public int CodepointCount;
        public int[] LineStart = new int[4];
        public int[] LineLength = new int[4];
        public float[] LineWidth = new float[4];
        public int LineCount;
        public float Size;
        /// <summary>The same text at its group's smaller size, when the group shrank it.</summary>
        public TextLayout? Grouped;
    }

    private FontInfo FontFor(Text t)
    {
        var name = t.Font;
        var loc = Engine.Localization;
        if (t.FontTerm != null && loc.HasTerm(t.FontTerm)) name = loc.Translate(t.FontTerm);
        if (fonts.TryGetValue(name, out var info)) return info;
        var asset = Engine.Resources.LoadFont("fonts/" + name);
        info = asset != null ? LoadFont(asset) : null;
        info ??= DefaultFont();
        fonts[name] = info;
        return info;
    }

    private unsafe FontInfo? LoadFont(FontAsset asset)
    {
        var cps = Codepoints();
        var font = R.LoadFontEx(asset.File, FontBaseSize, cps, cps.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0 || font.BaseSize != FontBaseSize)
        {
            Engine.Log.WarnOnce("fontload:" + asset.Path, $"font '{asset.Path}' could not be read; using the default font");
            return null;
        }
        // Glyphs drawn from the shared atlas batch with the pictures between them.
        if (!atlas.AdoptFont(ref font)) R.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return Describe(font, false);
    }

    private FontInfo DefaultFont() => defaultFont ??= Describe(R.GetFontDefault(), true);

    private static unsafe FontInfo Describe(Font font, bool isDefault)
    {
        var info = new FontInfo { Font = font, IsDefault = isDefault };
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            var adv = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
            info.Advance[g.Value] = adv / font.BaseSize;
            // Drawn as the glyph's rectangle grown by the padding, placed at its offset from the pen.
            var rec = font.Recs[i];
            var pad = font.GlyphPadding;
            info.InkLeft = MathF.Min(info.InkLeft, (g.OffsetX - pad) / (float)font.BaseSize);
            info.InkRight = MathF.Max(info.InkRight, (g.OffsetX + rec.Width + pad - adv) / font.BaseSize);
            info.InkTop = MathF.Min(info.InkTop, (g.OffsetY - pad) / (float)font.BaseSize);
            info.InkBottom = MathF.Max(info.InkBottom, (g.OffsetY + rec.Height + pad) / font.BaseSize);
        }
        info.FallbackAdvance = info.Advance.TryGetValue('?', out var q) ? q : 0.5f;
        return info;
    }

    /// <summary>ASCII, Latin-1, typographic punctuation and every character the term tables and layouts use: what any label can show.</summary>
    private int[] Codepoints()
    {
        if (codepoints != null) return codepoints;
        var set = new SortedSet<int>();
        for (var c = 32; c < 127; c++) set.Add(c);
        for (var c = 160; c < 256; c++) set.Add(c);
        // Typographic dashes, quotes and ellipsis, which fixed game texts (upgrade stories) use.
        for (var c = 0x2010; c <= 0x2027; c++) set.Add(c);
        Engine.Localization.CollectCharacters(set);
        // Layouts carry fixed texts of their own, such as each language's name in its own script.
        var layouts = Path.Combine(AssetPaths.Root, "layout");
        if (Directory.Exists(layouts))
            foreach (var file in Directory.EnumerateFiles(layouts, "*.json", SearchOption.AllDirectories))
                AddCharactersOf(file, set);
        set.RemoveWhere(static c => c < 32);
        return codepoints = set.ToArray();
    }

    // Kept apart: with the bounded read folded into the loop above, the JIT spent seconds compiling it at the first font.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void AddCharactersOf(string file, SortedSet<int> set)
    {
        string text;
        // One that can't be read is named by the layout loader, which fails its scene.
        try { text = BoundedFile.ReadAllText(file, BoundedFile.LayoutLimit); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value > 255) set.Add(rune.Value);
    }

    private const float LineSpacing = 1.15f;

    private static float Spacing(FontInfo f, float size) => f.IsDefault ? size / 10f : 0f;

    /// <summary>Every shown label of a fit group offers the size it fits at; the group takes the smallest.</summary>
    private void SizeFitGroups(ReadOnlySpan<DrawItem> items)
    {
        fitGroups.Begin();
        foreach (ref readonly var item in items)
        {
            if (item.Kind != DrawKind.Text || item.Graphic is not Text { FitGroup: { } group } t || t.ContentSpan.Length == 0) continue;
            if (!t.IsAttached) continue;
            var r = item.Rect;
            // Only what is on screen counts: a label scrolled or clipped away does not shrink its row.
            var visible = r.Intersect(item.Clip);
            if (visible.Width <= 0 || visible.Height <= 0) continue;
            fitGroups.Offer(group, OwnLayout(t, FontFor(t), r.Width, r.Height, t.FontSize * item.Scale).Size);
        }
        fitGroups.End();
    }

    /// <summary>The text laid out on its own: shrunk to fit its box where it may.</summary>
    private TextLayout OwnLayout(Text t, FontInfo font, float boxW, float boxH, float size)
    {
        var layout = t.HostData as TextLayout;
        if (layout == null) t.HostData = layout = new TextLayout();
        return Lay(layout, t, font, boxW, boxH, size, t.BestFit);
    }

    private TextLayout LayoutOf(Text t, FontInfo font, float boxW, float boxH, float size)
    {
        var layout = OwnLayout(t, font, boxW, boxH, size);
        // A label of a group that fits larger than the group's size is drawn at that size, as it is, unshrunk.
        if (t.FitGroup is { } group && fitGroups.SizeOf(group) is { } shared && shared < layout.Size - 0.01f)
            return Lay(layout.Grouped ??= new TextLayout(), t, font, boxW, boxH, shared, fit: false);
        return layout;
    }

    private TextLayout Lay(TextLayout layout, Text t, FontInfo font, float boxW, float boxH, float size, bool fit)
    {
        var language = Engine.Localization.CurrentLanguage;
        if (layout.Version == t.Version && layout.Font == font && layout.BoxWidth == boxW && layout.BoxHeight == boxH
            && layout.RequestedSize == size && layout.Wrap == t.Wrap && layout.BestFit == fit
            && ReferenceEquals(layout.Language, language))
            return layout;
        layout.Version = t.Version;
        layout.Font = font;
        layout.BoxWidth = boxW;
        layout.BoxHeight = boxH;
        layout.RequestedSize = size;
        layout.Wrap = t.Wrap;
        layout.BestFit = fit;
        layout.Language = language;
        var n = 0;
        foreach (var rune in t.ShownSpan.EnumerateRunes())
        {
            if (n == layout.Codepoints.Length) Array.Resize(ref layout.Codepoints, n * 2);
            layout.Codepoints[n++] = rune.Value;
        }
        layout.CodepointCount = n;
        var s = size;
        for (var attempt = 0; ; attempt++)
        {
            var (maxW, height, splitWord) = BreakLines(layout, font, s, t.Wrap ? boxW : float.PositiveInfinity);
            // A word split in two reads badly ("Geschich-te"): shrink instead, as for any overflow.
            var fits = maxW <= boxW + 0.5f && height <= boxH + 0.5f && !splitWord;
            if (fits || !fit || s <= 4 || attempt > 40) break;
            // Shrink towards the fitting size; wrapped text may need a few rounds.
            var ratio = MathF.Min(boxW / MathF.Max(1, maxW), boxH / MathF.Max(1, height));
            s = MathF.Max(4, s * Math.Clamp(ratio, 0.5f, 0.95f));
        }
        layout.Size = s;
        return layout;
    }

    /// <summary>
    /// Splits the codepoints into lines at "\n" and, when wrapping, at spaces before the width runs out; also
    /// says whether a word of a spaced script had to be split (scripts without spaces break anywhere).
    /// </summary>
    private static (float, float, bool) BreakLines(TextLayout l, FontInfo font, float size, float width)
    {
        l.LineCount = 0;
        var splitWord = false;
        var cps = l.Codepoints;
        var spacing = Spacing(font, size);
        var maxW = 0f;
        var start = 0;
        while (start <= l.CodepointCount)
        {
            var end = start;
            while (end < l.CodepointCount && cps[end] != '\n') end++;
            // Lay out [start, end) into one or more lines.
            var lineStart = start;
            while (true)
            {
                var w = 0f;
                var lastSpace = -1;
                var i = lineStart;
                for (; i < end; i++)
                {
                    var adv = font.AdvanceOf(cps[i]) * size + spacing;
                    if (cps[i] == ' ') lastSpace = i;
                    if (w + adv - spacing > width && i > lineStart) break;
                    w += adv;
                }
                var lineEnd = i;
                if (i < end && lastSpace > lineStart) lineEnd = lastSpace;
                else if (i < end && i > lineStart && cps[i] < 0x2E80 && cps[i - 1] < 0x2E80) splitWord = true;
                var lineW = Measure(cps, lineStart, lineEnd, font, size, spacing);
                AddLine(l, lineStart, lineEnd - lineStart, lineW);
                maxW = MathF.Max(maxW, lineW);
                if (lineEnd >= end) break;
                lineStart = lineEnd;
                while (lineStart < end && cps[lineStart] == ' ') lineStart++;
                if (lineStart >= end) break;
            }
            start = end + 1;
        }
        var height = l.LineCount == 0 ? 0 : size + (l.LineCount - 1) * size * LineSpacing;
        return (maxW, height, splitWord);
    }

    private static float Measure(int[] cps, int from, int to, FontInfo font, float size, float spacing)
    {
        while (to > from && cps[to - 1] == ' ') to--;
        var w = 0f;
        for (var i = from; i < to; i++) w += font.AdvanceOf(cps[i]) * size + spacing;
        return to > from ? w - spacing : 0;
    }

    private static void AddLine(TextLayout l, int start, int length, float width)
    {
        if (l.LineCount == l.LineStart.Length)
        {
            Array.Resize(ref l.LineStart, l.LineCount * 2);
            Array.Resize(ref l.LineLength, l.LineCount * 2);
            Array.Resize(ref l.LineWidth, l.LineCount * 2);
        }
        l.LineStart[l.LineCount] = start;
        l.LineLength[l.LineCount] = length;
        l.LineWidth[l.LineCount] = width;
        l.LineCount++;
    }

    private static readonly Vector2[] OutlineOffsets =
        [new(-1, -1), new(0, -1), new(1, -1), new(-1, 0), new(1, 0), new(-1, 1), new(0, 1), new(1, 1)];

    private unsafe void DrawText(in DrawItem item)
    {
        var t = (Text)item.Graphic;
        if (t.ContentSpan.Length == 0) return;
        var font = FontFor(t);
        var r = item.Rect;
        var layout = LayoutOf(t, font, r.Width, r.Height, t.FontSize * item.Scale);
        var size = layout.Size;
        var spacing = Spacing(font, size);
        var col = (int)t.Alignment % 3;
        var row = (int)t.Alignment / 3;
        var blockH = layout.LineCount == 0 ? 0 : size + (layout.LineCount - 1) * size * LineSpacing;
        var y = row == 0 ? r.Y : row == 1 ? r.Y + (r.Height - blockH) / 2 : r.Y + r.Height - blockH;
        var color = ToRaylib(t.Color, item.Dimmed);
        RColor? outline = t.OutlineColor is { } oc ? ToRaylib(oc.WithAlpha((byte)(oc.A * t.Color.A / 255)), item.Dimmed) : null;
        var ow = t.OutlineWidth * item.Scale;
        fixed (int* cps = layout.Codepoints)
        {
            for (var li = 0; li < layout.LineCount; li++, y += size * LineSpacing)
            {
                var len = layout.LineLength[li];
                if (len == 0) continue;
                var w = layout.LineWidth[li];
                var x = col == 0 ? r.X : col == 1 ? r.X + (r.Width - w) / 2 : r.X + r.Width - w;
                var p = cps + layout.LineStart[li];
                if (outline is { } o)
                    foreach (var d in OutlineOffsets)
                        R.DrawTextCodepoints(font.Font, p, len, new Vector2(x, y) + d * ow, size, spacing, o);
                R.DrawTextCodepoints(font.Font, p, len, new Vector2(x, y), size, spacing, color);
            }
        }
    }

    private bool IsAtlasTexture(Texture2D t) => t.Id == atlas.White.Texture.Id || atlas.Owns(t);

    public unsafe void Dispose()
    {
        if (!open) return;
        open = false;
        foreach (var f in fonts.Values.Distinct())
        {
            if (f.IsDefault) continue;
            // A font in the atlas owns its glyphs and rectangles but not the atlas's texture.
            if (f.Font.Texture.Id != 0 && IsAtlasTexture(f.Font.Texture)) { R.UnloadFontData(f.Font.Glyphs, f.Font.GlyphCount); R.MemFree(f.Font.Recs); }
            else R.UnloadFont(f.Font);
        }
        fonts.Clear();
        if (pictureTexture is { } rt) R.UnloadRenderTexture(rt);
        if (checkTexture is { } ct) R.UnloadRenderTexture(ct);
        foreach (var t in ownTextures) R.UnloadTexture(t);
        ownTextures.Clear();
        atlas.Dispose();
        audio.Dispose();
        mouseHook?.Dispose();
        R.CloseWindow();
    }
}
