/*
 * Supplies what the tests share: engines with a fixed seed, logs without a sink, temporary
 * folders, and small behaviours that run a given routine or count ticks.
 */
using Vellmar.Engine;

namespace Vellmar.Engine.Tests;

internal static class Fixtures
{
    public static GameEngine Engine(Log? log = null) => new(new EngineOptions { Log = log ?? QuietLog(), Seed = 1 });

    public static Log QuietLog() => new() { Sink = null };

    /// <summary>A temporary folder removed when disposed.</summary>
    public sealed class TempDir : IDisposable
    {
        public TempDir()
        {
            Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vellmar-test-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Path);
        }

        public string Path { get; }
        public string File(string name) => System.IO.Path.Combine(Path, name);
        /// <summary>
        /// A failed delete must not fail the test, so an IOException is dropped; other exceptions
        /// still get out.
        /// </summary>
        public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
    }
}

/// <summary>A behaviour whose routine body a test supplies.</summary>
internal sealed class RoutineHost : Behaviour
{
    public Routine Run(IEnumerator<object?> body) => StartRoutine(body);
}

internal sealed class CountingTask(int ticks) : TaskBehaviour
{
    public int Ticked;
    /// <summary>
    /// With ticks at 3 the calls return true, true, false.
    /// </summary>
    protected override bool Tick() => ++Ticked < ticks;
}
