using System.Numerics;
using Raylib_cs;
using Vellmar.Engine;

namespace Vellmar.Engine.Raylib;

/// <summary>
/// The desktop window: feeds mouse, keys, typed characters, focus and close to the engine, runs its frame and
/// draws the collected draw list (pictures, panels, fill bars, texts) clipped by scroll views. Presses and
/// releases reach the engine in order, each once, however short (<see cref="WindowInput"/>); frames are paced
/// by <see cref="FramePacer"/>, with the input polled again after the wait so it is as fresh as the frame.
/// This file holds the window itself and its frame; the other WindowHost files hold the input pump (Input),
/// fonts (Fonts), text layout (Text) and outlines (Outlines), the picture drawn anew where it changed (Picture), pictures, panels,
/// bars and the cursor (Images), the picture's copy onto the window and what a swap keeps (Copies), the frames'
/// beat by the swap or the pacer (Pacing), screenshots (Screenshots) and the check mode (Check).
/// </summary>
public sealed partial class WindowHost : IFrameHost, IDisposable
{
    private readonly TextureAtlas atlas;
    private readonly bool multisample;
    private bool open;
    private bool focused = true;
    private readonly FramePacer? pacer;
    private readonly Action pollDuringWait;
    private readonly System.Diagnostics.Stopwatch frameClock = new();

    /// <param name="targetFps">Frames a second the window waits for; 0 runs unpaced (for measuring).</param>
    /// <param name="multisample">4x multisampling: smoother edges, at a cost that software drawing feels.</param>
    public WindowHost(GameEngine engine, int width, int height, string title, int targetFps = 60, bool multisample = false)
    {
        Engine = engine;
        this.multisample = multisample;
        if (DisplayCheck.Problem() is { } noDisplay) throw new NoDisplayException(noDisplay);
        R.SetTraceLogLevel(TraceLogLevel.Warning);
        R.SetConfigFlags(ConfigFlags.ResizableWindow | (multisample ? ConfigFlags.Msaa4xHint : 0));
        R.InitWindow(width, height, title);
        // Touching the drawing context of a window that did not open would crash the process.
        if (!R.IsWindowReady()) throw new NoDisplayException("the window could not be opened");
        // The library's own wait oversleeps on a busy machine and never makes up for it.
        R.SetTargetFPS(0);
        atlas = new TextureAtlas();
        // Untextured shapes draw from the atlas's white block, so they batch with the pictures around them.
        R.SetShapesTexture(atlas.White.Texture, atlas.White.Rect);
        R.SetExitKey(KeyboardKey.Null);
        open = true;
        input = new WindowInput(engine.Input);
        mouseHook = MouseButtonHook.TryInstall(WindowHandle(), (button, pressed) => input.MouseButton(button, pressed, R.GetMousePosition()),
            e => engine.Log.WarnOnce("window:button", "window: a mouse button event was lost: " + e.Message), out var reason);
        if (mouseHook == null) engine.Log.Info($"window: mouse button events not heard ({reason}); the button is read once a poll, about every millisecond, so a click held shorter than that may be missed");
        if (targetFps > 0)
        {
            pacer = new FramePacer(targetFps);
            period = 1.0 / targetFps;
            ChoosePacing();
        }
        pollDuringWait = PollDuringWait;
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
        PollIfDue();
        Engine.CollectDrawList();
        PollIfDue();
        Draw();
        LastWorkSeconds = frameClock.Elapsed.TotalSeconds;
        if (swapWaits) WatchSwap(dt);
        else if (pacer != null)
        {
            pacer.Wait(pollDuringWait);
            R.PollInputEvents();
            CollectInput();
        }
        return !app.QuitRequested;
    }

    private void PollDuringWait()
    {
        R.PollInputEvents();
        CollectInput();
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
