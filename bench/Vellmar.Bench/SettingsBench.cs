using BenchmarkDotNet.Attributes;
using Vellmar.Engine;
using Vellmar.Game;

namespace Vellmar.Bench;

/// <summary>
/// The settings in a loaded late game (every business at 1,000 units, every upgrade listed): a notation change,
/// which redraws every amount of the city; the settings' per-frame step with a running save cooldown; and a
/// hover tooltip's per-frame cost (the pointer resting on a counter).
/// </summary>
[MemoryDiagnoser]
public class SettingsBench
{
    private GameWorld world = null!;
    private SettingsScript settings = null!;
    private GameEngine engine = null!;
    private int notation;

    [GlobalSetup]
    public void Setup()
    {
        world = LoadedGame.Create(2);
        engine = world.Engine;
        foreach (var b in world.CharacterScript.business) b.save.businessBought = 1000;
        world.GameLoading.LoadGameValues();
        settings = world.SettingsScript;
        settings.saveCooldownObj?.SetActive(true);
        settings.saveCooldown = float.MaxValue;
        world.GameUpdates.centralTime = 1f / 60;
        world.MainScreenScript.OpenMainScreen();
        world.MainScreenScript.materialCounterObj?.SetActive(true);
        engine.Find("Canvas/splashScreen")?.SetActive(false);
        engine.CollectDrawList();
        if (world.MainScreenScript.materialCounterObj is { } counter && engine.DrawList.RectOf(counter) is RectF r)
            engine.Pointer.Position = r.Center;
    }

    [Benchmark]
    public int NotationChange()
    {
        notation = (notation + 1) % 3;
        settings.SetNotation(notation);
        return notation;
    }

    [Benchmark]
    public float UpdateSettings()
    {
        settings.UpdateSettings();
        return settings.saveCooldownTimePassed;
    }

    /// <summary>One engine frame with the pointer resting on a counter whose tooltip shows.</summary>
    [Benchmark]
    public float HoverFrame()
    {
        engine.Frame(1.0 / 60);
        return engine.Time.DeltaTime;
    }

    /// <summary>The same frame with the pointer away from every counter: the tooltips' share is the difference.</summary>
    [Benchmark]
    public float FramePointerAway()
    {
        var at = engine.Pointer.Position;
        engine.Pointer.Position = new System.Numerics.Vector2(-10, -10);
        engine.Frame(1.0 / 60);
        engine.Pointer.Position = at;
        return engine.Time.DeltaTime;
    }
}
