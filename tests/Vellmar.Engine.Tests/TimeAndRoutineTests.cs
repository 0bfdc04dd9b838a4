/*
 * Drives an engine through a headless host in fixed steps and checks when waits end, how nested
 * routines resume, what removal stops and how a frame's time is computed. Most routine tests start
 * an iterator on an attached behaviour, run a counted number of frames, then look at the routine's
 * done flag or the log of steps. The 0.125 step is exact in binary, so sums of frame times land
 * precisely on the waits' limits.
 */
using Vellmar.Engine;

namespace Vellmar.Engine.Tests;

public class TimeAndRoutineTests
{
    /// <summary>
    /// Logs once before and once after a single yield, so the log shows whether the wait given has
    /// ended. A null wait resumes on the next frame.
    /// </summary>
    private static IEnumerator<object?> Mark(List<string> log, string name, object? wait)
    {
        log.Add(name + ":start");
        yield return wait;
        log.Add(name + ":end");
    }

    [Theory]
    [InlineData(1.0f, true)]
    [InlineData(0.0001f, false)]
    [InlineData(0f, false)]
    public void WaitForSecondsCountsScaledTime(float timeScale, bool done)
    {
        var engine = Fixtures.Engine();
        engine.Time.TimeScale = timeScale;
        var behaviour = engine.Scenes.CreateRoot("logic").AddComponent<RoutineHost>();
        var steps = new List<string>();
        var routine = behaviour.Run(Mark(steps, "r", new WaitForSeconds(1f)));
        var host = new HeadlessHost(engine, 0.125);
        // Seven frames make 0.875 s, short of the 1 s wait even at full scale. After sixteen,
        // scaled time is 2 s at scale 1 but only 0.0002 s at 0.0001, and none at 0.
        host.RunFrames(7);
        Assert.False(routine.IsDone);
        host.RunFrames(9); // 2 s of real time in all
        Assert.Equal(done, routine.IsDone);
        Assert.Equal(done ? ["r:start", "r:end"] : new[] { "r:start" }, steps);
    }

    [Fact]
    public void WaitForSecondsRealtimeIgnoresTheTimeScale()
    {
        var engine = Fixtures.Engine();
        // Taking the frames' own clock as the real one makes the wait countable in steps: three
        // frames give 0.375 s, the fourth reaches 0.5 s. With the time scale at 0, scaled time
        // could never end it.
        engine.Time.RealClock = engine.Time.Frames;
        engine.Time.TimeScale = 0;
        var routine = engine.Scenes.CreateRoot("logic").AddComponent<RoutineHost>().Run(Mark([], "r", new WaitForSecondsRealtime(0.5f)));
        var host = new HeadlessHost(engine, 0.125);
        host.RunFrames(3);
        Assert.False(routine.IsDone);
        host.RunFrames(1);
        Assert.True(routine.IsDone);
    }

    /// <summary>A clock that moves only when told.</summary>
    private sealed class StillClock : TimeProvider
    {
        public long Ticks;
        /// <summary>
        /// One timestamp unit equals one TimeSpan tick, so the tests can set Ticks straight from
        /// seconds times TicksPerSecond.
        /// </summary>
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override long GetTimestamp() => Ticks;
    }

    /// <summary>
    /// On the headless host the frames run unpaced, ten virtual seconds in a few milliseconds: a real-time wait (an
    /// ask again after 10 s) counts the real clock, not those frames, and ends once that clock has moved on as far.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60, 10)]
    [InlineData(0.3, 10)]
    [InlineData(1.0 / 60, 0.5)]
    public void WaitForSecondsRealtimeCountsTheRealClockNotTheHostsFrames(double step, float seconds)
    {
        var engine = Fixtures.Engine();
        var clock = new StillClock();
        // The clock is put in before the routine starts, so the wait begins at its timestamp 0.
        engine.Time.RealClock = clock;
        var routine = engine.Scenes.CreateRoot("logic").AddComponent<RoutineHost>().Run(Mark([], "r", new WaitForSecondsRealtime(seconds)));
        var host = new HeadlessHost(engine, step);
        // Nine times the wait passes in frames while the clock stands at 0, so a wait counting
        // frames would already have ended.
        host.RunSeconds(seconds * 9);
        Assert.False(routine.IsDone);
        clock.Ticks = (long)(seconds * 0.9 * TimeSpan.TicksPerSecond);
        host.RunFrames(3);
        Assert.False(routine.IsDone);
        clock.Ticks = (long)(seconds * TimeSpan.TicksPerSecond);
        // Moving the clock resumes nothing by itself; the wait is seen to end in the next frame
        // run.
        host.RunFrame();
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void WaitUntilResumesInTheFrameTheConditionHolds()
    {
        var engine = Fixtures.Engine();
        var flag = false;
        var steps = new List<string>();
        engine.Scenes.CreateRoot("logic").AddComponent<RoutineHost>().Run(Mark(steps, "r", new WaitUntil(() => flag)));
        var host = new HeadlessHost(engine);
        host.RunFrames(10);
        Assert.Equal(["r:start"], steps);
        flag = true;
        host.RunFrame();
        Assert.Equal(["r:start", "r:end"], steps);
    }

    [Fact]
    public void NestedRoutinesRunInsideOutThenTheOuterContinues()
    {
        var engine = Fixtures.Engine();
        var steps = new List<string>();
        IEnumerator<object?> Outer()
        {
            steps.Add("outer:start");
            yield return Mark(steps, "inner", null);
            steps.Add("outer:after-inner");
            yield return Mark(steps, "inner2", new WaitForSeconds(0.25f));
            steps.Add("outer:end");
        }
        var routine = engine.Scenes.CreateRoot("logic").AddComponent<RoutineHost>().Run(Outer());
        // Run goes on synchronously to the first wait, through the nested iterator too, so both
        // starts are logged before any frame.
        Assert.Equal(["outer:start", "inner:start"], steps);
        var host = new HeadlessHost(engine, 0.125);
        host.RunFrame();
        // A single frame ends the inner routine, continues the outer one and starts the second
        // inner one, with no frame lost between them. Its 0.25 s wait then takes two frames of
        // 0.125 s.
        Assert.Equal(["outer:start", "inner:start", "inner:end", "outer:after-inner", "inner2:start"], steps);
        host.RunFrames(2);
        Assert.True(routine.IsDone);
        Assert.Equal("outer:end", steps[^1]);
    }

    [Fact]
    public void RoutineOfARemovedBehaviourStops()
    {
        var engine = Fixtures.Engine();
        var behaviour = engine.Scenes.CreateRoot("logic").AddComponent<RoutineHost>();
        var count = 0;
        IEnumerator<object?> Forever() { while (true) { count++; yield return null; } }
        var routine = behaviour.Run(Forever());
        var host = new HeadlessHost(engine);
        host.RunFrames(3);
        // One step from Run itself and one from each of the three frames.
        Assert.Equal(4, count);
        behaviour.RemoveSelf();
        host.RunFrames(3);
        Assert.Equal(4, count);
        Assert.True(routine.IsDone);
        Assert.Equal(0, engine.Routines.Count);
    }

    [Fact]
    public void TaskObjectIsRemovedOnceDone()
    {
        var engine = Fixtures.Engine();
        var holder = engine.Scenes.CreateRoot("logic");
        var task = holder.AddComponent(new CountingTask(3));
        var host = new HeadlessHost(engine);
        host.RunFrames(2);
        Assert.Same(task, holder.GetComponent<CountingTask>());
        host.RunFrame();
        Assert.Null(holder.GetComponent<CountingTask>());
        Assert.False(task.IsAttached);
        host.RunFrames(5);
        // Five more frames leave the count at 3, so a removed task is no longer ticked.
        Assert.Equal(3, task.Ticked);
        Assert.Equal(0, engine.Scenes.BehaviourCount);
    }

    [Theory]
    [InlineData(0.1, 0.3f, 1f, 0.1f)]
    [InlineData(1.0, 0.3f, 1f, 0.3f)]
    [InlineData(3.0, 3f, 1f, 3f)]
    [InlineData(5.0, 3f, 1f, 3f)]
    [InlineData(1.0, 0.3f, 2f, 0.6f)]
    [InlineData(1.0, 0.3f, 0f, 0f)]
    public void FrameTimeIsClampedByTheLongestFrameTimeThenScaled(double real, float longest, float scale, float expected)
    {
        // The clamp comes before the scale: 1 s with a limit of 0.3 and scale 2 gives 0.6, where
        // scaling first would give 0.3. Unscaled and real time keep the full frame, and after this
        // first frame the total equals the delta.
        var engine = Fixtures.Engine();
        engine.Time.MaximumDeltaTime = longest;
        engine.Time.TimeScale = scale;
        engine.Frame(real);
        Assert.Equal(expected, engine.Time.DeltaTime, 5);
        Assert.Equal((float)real, engine.Time.UnscaledDeltaTime, 5);
        Assert.Equal(expected, engine.Time.Time, 5);
        Assert.Equal(real, engine.Time.RealtimeSinceStartup, 5);
    }
}
