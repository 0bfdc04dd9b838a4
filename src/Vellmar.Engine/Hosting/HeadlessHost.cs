namespace Vellmar.Engine;

/// <summary>What drives frames: the headless host on a virtual clock, or the window in real time.</summary>
public interface IFrameHost
{
    GameEngine Engine { get; }
    /// <summary>Runs one frame; false once the program should stop (window closed, quit asked).</summary>
    bool RunFrame();
    /// <summary>Seconds of the host's clock since it started (virtual or real).</summary>
    double Clock { get; }
    /// <summary>Writes the current frame to a PNG file; false where there is no picture (headless).</summary>
    bool Screenshot(string path);
}

/// <summary>
/// Runs the engine with no window: the same loop, on a virtual clock that advances a fixed step per frame,
/// so a test plays ten minutes of game in milliseconds and the same every time. A real-time wait still counts the
/// engine's real clock (<see cref="EngineTime.RealClock"/>), not these frames.
/// </summary>
public sealed class HeadlessHost : IFrameHost
{
    public HeadlessHost(GameEngine engine, double step = 1.0 / 60)
    {
        Engine = engine;
        Step = step;
    }

    public GameEngine Engine { get; }
    public double Step { get; set; }
    public double Clock { get; private set; }
    /// <summary>
    /// How long a frame waits, in real time, for the web requests in flight: on a virtual clock a reply would
    /// otherwise come after thousands of frames. Zero (the default) never waits.
    /// </summary>
    public TimeSpan NetworkWait { get; set; } = TimeSpan.Zero;

    public bool RunFrame() => RunFrame(Step);

    public bool RunFrame(double seconds)
    {
        if (NetworkWait > TimeSpan.Zero) Engine.Http.WaitForPending(NetworkWait);
        // Only the pointer's hit test reads the list here, so an unchanged scene keeps last frame's.
        Engine.RefreshDrawList();
        Clock += seconds;
        Engine.Frame(seconds);
        return !Engine.Application.QuitRequested;
    }

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++) RunFrame();
    }

    /// <summary>Waits this long or more of game time get long frames in their middle (see <see cref="Wait"/>).</summary>
    public const double LongWaitSeconds = 600;
    /// <summary>How much of each end of a long wait still runs at the normal step.</summary>
    public const double LongWaitEdgeSeconds = 5;

    /// <summary>
    /// A script's wait: runs frames until the virtual clock has moved on by at least <paramref name="seconds"/>,
    /// stopping early when the game quits (false). A wait of <see cref="LongWaitSeconds"/> or more runs its middle
    /// in frames as long as the engine's frame cap: every frame's logic still runs and counts all the time that
    /// passed, as on a slow machine, and hours of game time take thousands of frames, not millions. Its first and
    /// last <see cref="LongWaitEdgeSeconds"/> run at the normal step, so what a script does before and after sees
    /// ordinary frames.
    /// </summary>
    public bool Wait(double seconds)
    {
        var end = Clock + seconds - 1e-9;
        var longStep = Math.Max(Step, (double)Engine.Time.MaximumDeltaTime);
        if (seconds >= LongWaitSeconds && longStep > Step)
        {
            var edgeEnd = Clock + LongWaitEdgeSeconds;
            while (Clock < edgeEnd) if (!RunFrame()) return false;
            var middleEnd = end - LongWaitEdgeSeconds;
            while (Clock + longStep <= middleEnd) if (!RunFrame(longStep)) return false;
        }
        while (Clock < end) if (!RunFrame()) return false;
        return true;
    }

    /// <summary>Runs frames until the virtual clock has moved on by at least <paramref name="seconds"/>.</summary>
    public void RunSeconds(double seconds)
    {
        var end = Clock + seconds - 1e-9;
        while (Clock < end) RunFrame();
    }

    public bool Screenshot(string path)
    {
        Engine.Log.Info($"headless: no picture for screenshot {path}");
        return false;
    }
}
