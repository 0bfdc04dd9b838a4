namespace Vellmar.Engine;

/// <summary>Frame timing as the game sees it. The host feeds the real duration of each frame.</summary>
public sealed class EngineTime
{
    /// <summary>Scaled frame time: the real frame time clamped by <see cref="MaximumDeltaTime"/> times <see cref="TimeScale"/>.</summary>
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>The real frame time times <see cref="TimeScale"/>, without the clamp: for a scene whose timers
    /// must count a long frame whole.</summary>
    public float UncappedDeltaTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    /// <summary>Longest frame time a single frame may count.</summary>
    public float MaximumDeltaTime { get; set; } = 0.3f;
    /// <summary>Scaled time since start.</summary>
    public double Time { get; private set; }
    /// <summary>Seconds of frame time since start, unscaled: real in a window, virtual on the headless host.</summary>
    public double RealtimeSinceStartup { get; private set; }
    public long FrameCount { get; private set; }

    /// <summary>
    /// What a real-time wait (<see cref="WaitForSecondsRealtime"/>) counts: the system's monotonic clock, so a wait of
    /// 10 s lasts 10 s whatever the host's frames say (the headless host's run unpaced on a virtual clock). A test that
    /// plays minutes in milliseconds and wants its real-time waits to pass with them sets <see cref="Frames"/>.
    /// </summary>
    public TimeProvider RealClock { get; set; } = TimeProvider.System;

    /// <summary>A clock whose timestamps follow <see cref="RealtimeSinceStartup"/>, the host's frame clock.</summary>
    public TimeProvider Frames => frames ??= new FramesClock(this);

    private FramesClock? frames;

    private sealed class FramesClock(EngineTime time) : TimeProvider
    {
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override long GetTimestamp() => (long)(time.RealtimeSinceStartup * TimeSpan.TicksPerSecond);
    }

    internal void Advance(double realSeconds)
    {
        if (realSeconds < 0 || double.IsNaN(realSeconds)) realSeconds = 0;
        UnscaledDeltaTime = (float)realSeconds;
        var clamped = Math.Min(realSeconds, MaximumDeltaTime);
        DeltaTime = (float)(clamped * TimeScale);
        UncappedDeltaTime = (float)(realSeconds * TimeScale);
        Time += DeltaTime;
        RealtimeSinceStartup += realSeconds;
        FrameCount++;
    }
}
