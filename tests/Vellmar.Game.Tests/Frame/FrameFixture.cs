using Vellmar.Engine;
using Vellmar.Game;

namespace Vellmar.Game.Tests.Frame;

/// <summary>A loader that writes nothing and remembers what it was asked.</summary>
internal sealed class RecordingSaveLoad(GameWorld world) : SaveLoad(world)
{
    public readonly List<int> Saves = new();
    public int Loads;
    /// <summary>Copies a save's records into the components, as applying a found save does.</summary>
    public Action<GameWorld>? Apply;

    /// <summary>A save whose only news is the chosen language, so loading does not wait for the language menu.</summary>
    public static void English(GameWorld world) => world.SettingsScript.save.language = "English";

    /// <summary>Runs at each save, while the records hold what that save writes.</summary>
    public Action<int>? OnSave;

    public override void Save(int position)
    {
        Saves.Add(position);
        OnSave?.Invoke(position);
    }

    public override void InitializeLoading()
    {
        Loads++;
        base.InitializeLoading();
    }

    protected override void HandleLoadingCases()
    {
        Apply?.Invoke(World);
        base.HandleLoadingCases();
    }

    public override void LoadAsGuest()
    {
        Apply?.Invoke(World);
        base.LoadAsGuest();
    }
}

/// <summary>A device clock moved by hand, in a chosen time zone.</summary>
internal sealed class ManualClock(DateTimeOffset start, TimeZoneInfo? zone = null) : TimeProvider
{
    public DateTimeOffset Now = start;
    public TimeZoneInfo Zone = zone ?? TimeZoneInfo.Utc;
    public override DateTimeOffset GetUtcNow() => Now;
    public override TimeZoneInfo LocalTimeZone => Zone;
    /// <summary>Its timestamps move with it too, so it can stand in for the engine's real clock.</summary>
    public override long GetTimestamp() => Now.UtcTicks;
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public void Advance(double seconds) => Now = Now.AddSeconds(seconds);
}

internal sealed class TestGame
{
    public static readonly DateTimeOffset Start = new(2026, 1, 5, 12, 0, 0, TimeSpan.Zero);

    public required GameEngine Engine;
    public required GameWorld World;
    public required HeadlessHost Host;
    public required ManualClock Clock;
    public RecordingSaveLoad Loader => (RecordingSaveLoad)World.GameInitialize.saveLoad;
    public GameUpdates Updates => World.GameUpdates;

    /// <summary>A world on the main scene; its bootstrap has run one frame.</summary>
    public static TestGame Started(int code, Action<GameConfig>? configure = null, Action<GameWorld>? before = null)
    {
        var engine = new GameEngine(new EngineOptions { Log = new Log { Sink = null } });
        // The addresses below lead nowhere: every game-server request fails at once, as with no network.
        engine.Http.Transport = new OfflineTransport();
        var clock = new ManualClock(Start);
        var config = new GameConfig { PlatformCode = code, Clock = clock, DebugPhoneAuthToken = "phone-token" };
        config.DebugKongregate.userId = "42";
        config.DebugKongregate.gameAuthToken = "debug-token";
        config.ServersKongregate = new ServerPair { main = "https://a.test/v6/", backup = "https://b.test/v6/" };
        config.ServersArmorGames = new ServerPair { main = "https://a.test/v6/", backup = "https://b.test/v6/" };
        config.ServersSteam = new ServerPair { main = "https://a.test/v6/", backup = "https://b.test/v6/" };
        config.ServersGooglePlay = new ServerPair { main = "https://a.test/v8/" };
        config.ServersIOS = new ServerPair { main = "https://i.test/v8/" };
        configure?.Invoke(config);
        var world = new GameWorld(engine, config) { CreateSaveLoad = static w => new RecordingSaveLoad(w) { Apply = RecordingSaveLoad.English } };
        before?.Invoke(world);
        world.Start();
        engine.Scenes.LoadSceneNow(GameWorld.MainSceneName);
        var host = new HeadlessHost(engine);
        host.RunFrame();
        return new TestGame { Engine = engine, World = world, Host = host, Clock = clock };
    }

    /// <summary>A world whose first load has just finished; the tick has not yet run on the loaded game.</summary>
    public static TestGame Loaded(int code = 5, Action<GameConfig>? configure = null, Action<GameWorld>? before = null)
    {
        var g = Started(code, configure, before);
        g.Host.RunFrame();
        Frame.AppStoreLogin.Press(g.World);
        for (var i = 0; i < 2000 && !g.World.GameLoading.finishLoading; i++) g.Host.RunFrame();
        Assert.True(g.World.GameLoading.finishLoading, "the game did not finish loading");
        return g;
    }

    /// <summary>Puts the tick back to its state before any loaded frame: the next tick has a zero step.</summary>
    public void FreshTick()
    {
        var u = Updates;
        u.timerRunDuration = u.centralTime = u.gamePausedDuration = u.saveLocalTimePassed = u.saveServerTimePassed = 0f;
    }
}

/// <summary>A machine without network: every post fails at once.</summary>
internal sealed class OfflineTransport : IHttpTransport
{
    public int Posts;

    public Task<string> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> fields, CancellationToken cancel)
    {
        Posts++;
        return Task.FromException<string>(new System.Net.Http.HttpRequestException("no network"));
    }
}
