using System.Runtime.CompilerServices;

namespace Vellmar.Game.Tests.Persistence;

/// <summary>
/// Tests and tools start the game thousands of times in one process: a session that saved on the device and is let
/// go, quit or not, must leave nothing behind that keeps its world, its engine or its log (and the writer its log
/// lines go to) alive.
/// </summary>
public sealed class SessionReleaseTests : IDisposable
{
    private readonly string dir = DeviceWorld.NewDataDir();

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private (WeakReference World, WeakReference Engine, WeakReference Log) SaveAndLetGo(bool quit)
    {
        var g = new DeviceWorld(dir, 5);
        g.Host.RunSeconds(20);
        g.SaveNow();
        if (quit) g.Quit();
        return (new WeakReference(g.World), new WeakReference(g.Engine), new WeakReference(g.Log));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ASessionThatSavedIsCollectedOnceLetGo(bool quit)
    {
        var (world, engine, log) = SaveAndLetGo(quit);
        // The writer's thread ends just after its last copy is on the disk; give it a moment to.
        for (var i = 0; i < 50 && (world.IsAlive || engine.IsAlive || log.IsAlive); i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            if (world.IsAlive || engine.IsAlive || log.IsAlive) Thread.Sleep(20);
        }
        Assert.False(world.IsAlive, "the world is still held");
        Assert.False(engine.IsAlive, "the engine is still held");
        Assert.False(log.IsAlive, "the log is still held");
    }
}
