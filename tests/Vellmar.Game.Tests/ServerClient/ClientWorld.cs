using System.Collections.Concurrent;
using Vellmar.Engine;
using Vellmar.Game.Tests.Frame;

namespace Vellmar.Game.Tests.ServerClient;

/// <summary>One post the game made: the script, the base address it went to and its fields in order.</summary>
internal sealed record Post(string Script, string Base, List<KeyValuePair<string, string>> Fields)
{
    public string this[string name] => Fields.First(f => f.Key == name).Value;
}

/// <summary>
/// A game server stand-in on the transport: every post is recorded and answered by <see cref="Answer"/> (a text,
/// or null for a failed request). A test can hold the answers of a script back and release them one by one.
/// </summary>
internal sealed class ScriptedTransport : IHttpTransport
{
    public readonly List<Post> Posts = new();
    public Func<Post, string?> Answer = p => p.Script == "time.php" ? "1767614400.5" : null;
    public readonly HashSet<string> Held = new();
    public readonly List<(Post Post, TaskCompletionSource<string> Reply)> Waiting = new();

    /// <summary>An answer that is a 403 status, as a server that refuses the request gives.</summary>
    public const string Forbidden = "403 Forbidden";
    /// <summary>No answer to a request that reached the server: its reply was lost on the way (null: no connection at all).</summary>
    public const string Lost = "(reply lost)";

    /// <summary>An answer that is a 503 status, as a server that cannot reach its store gives.</summary>
    public const string Unavailable = "503 Service Unavailable";

    /// <summary>An answer that is a 400 status, as a server that refuses a request for good gives.</summary>
    public const string BadRequest = "400 Bad Request";

    /// <summary>How a request fails for an answer of null (the server down: no connection) or <see cref="Lost"/>.</summary>
    public static Exception Failure(string? text) => text == Lost
        ? new System.Net.Http.HttpRequestException(System.Net.Http.HttpRequestError.ResponseEnded, "the reply was lost")
        : new System.Net.Http.HttpRequestException(System.Net.Http.HttpRequestError.ConnectionError, "refused");

    public IEnumerable<Post> Of(string script) => Posts.Where(p => p.Script == script);

    public Task<string> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> fields, CancellationToken cancel)
    {
        var cut = url.LastIndexOf('/') + 1;
        var post = new Post(url[cut..], url[..cut], fields.ToList());
        Posts.Add(post);
        if (Held.Contains(post.Script))
        {
            var reply = new TaskCompletionSource<string>();
            Waiting.Add((post, reply));
            return reply.Task;
        }
        var text = Answer(post);
        if (text == Forbidden)
            return Task.FromException<string>(new System.Net.Http.HttpRequestException("Forbidden", null, System.Net.HttpStatusCode.Forbidden));
        if (text == BadRequest)
            return Task.FromException<string>(new System.Net.Http.HttpRequestException("Bad Request", null, System.Net.HttpStatusCode.BadRequest));
        if (text == Unavailable)
            return Task.FromException<string>(new System.Net.Http.HttpRequestException("Service Unavailable", null, System.Net.HttpStatusCode.ServiceUnavailable));
        return text is null or Lost ? Task.FromException<string>(Failure(text)) : Task.FromResult(text);
    }

    /// <summary>Answers the oldest held post of a script.</summary>
    public Post Release(string script, string? text)
    {
        var i = Waiting.FindIndex(w => w.Post.Script == script);
        var (post, reply) = Waiting[i];
        Waiting.RemoveAt(i);
        if (text is null or Lost) reply.SetException(Failure(text));
        else if (text == BadRequest) reply.SetException(new System.Net.Http.HttpRequestException("Bad Request", null, System.Net.HttpStatusCode.BadRequest));
        else reply.SetResult(text);
        return post;
    }
}

/// <summary>The real loader, except that a load's outcome has the language chosen, so loading never waits for the menu.</summary>
internal sealed class EnglishSaveLoad(GameWorld world) : SaveLoad(world)
{
    protected override void HandleLoadingCases()
    {
        World.SettingsScript.save.language = "English";
        base.HandleLoadingCases();
    }

    public override void FinalizeLoad()
    {
        if (string.IsNullOrEmpty(finalSave.settingsSave.language)) finalSave.settingsSave.language = "English";
        base.FinalizeLoad();
    }
}

/// <summary>A game on the main scene with the real loader and a scripted game server (or a real one).</summary>
internal sealed class ClientWorld
{
    public const string Main = "https://main.test/v6/", Backup = "https://backup.test/v6/", Phone = "https://main.test/v8/";

    public required GameEngine Engine;
    public required GameWorld World;
    public required HeadlessHost Host;
    public required ScriptedTransport Server;
    public SaveLoad Loader => World.GameInitialize.saveLoad;
    public SaveVisualScript Visual => World.SaveVisualScript;

    /// <summary>
    /// Code 5 (a portal debug build, identity "42") unless said otherwise; the popup roots the server client
    /// opens exist so their opening can be seen. <paramref name="transport"/> replaces the scripted server;
    /// <paramref name="httpTimeout"/>, when given, is the requests' time-out from the first post on.
    /// With <paramref name="virtualClock"/> the requests' time-out counts the frames' time, and a frame waits for no
    /// reply: <paramref name="transport"/> is then a stand-in that answers on that clock.
    /// </summary>
    public static ClientWorld Started(int code = 5, Action<GameConfig>? configure = null, IHttpTransport? transport = null, string? dataDir = null,
        Action<ScriptedTransport>? server = null, TimeSpan? httpTimeout = null, bool virtualClock = false)
    {
        var engine = new GameEngine(new EngineOptions { Log = new Log { Sink = null }, DataDir = dataDir ?? Directory.CreateTempSubdirectory("vellmar-client-").FullName });
        if (httpTimeout is { } timeout) engine.Http.Timeout = timeout;
        if (virtualClock) engine.Http.Clock = new FrameClock(TestGame.Start, engine.Time);
        // These games play minutes in milliseconds: a wait of real seconds (a report asked again) counts their frames.
        engine.Time.RealClock = engine.Time.Frames;
        var scripted = new ScriptedTransport();
        // The first frame already asks for the time and the saves.
        server?.Invoke(scripted);
        engine.Http.Transport = transport ?? scripted;
        var config = new GameConfig { PlatformCode = code, Clock = new ManualClock(TestGame.Start), DebugPhoneAuthToken = "phone-token" };
        config.DebugKongregate.userId = "42";
        config.DebugKongregate.username = "Tester";
        config.DebugKongregate.gameAuthToken = "debug-token";
        config.DebugArmorGames.userId = "43";
        config.DebugArmorGames.gameAuthToken = "debug-token";
        foreach (var pair in new[] { config.ServersKongregate, config.ServersArmorGames, config.ServersSteam })
        {
            pair.main = Main;
            pair.backup = Backup;
        }
        config.ServersGooglePlay.main = Phone;
        config.ServersIOS.main = Phone;
        configure?.Invoke(config);
        var world = new GameWorld(engine, config) { CreateSaveLoad = static w => new EnglishSaveLoad(w) };
        world.Start();
        engine.Scenes.LoadSceneNow(GameWorld.MainSceneName);
        foreach (var name in new[] { "serverAnnouncementPopup", "newVersionPopup", "disconnectPopup" })
            engine.Scenes.Ensure("Canvas/popUps/" + name).SetActive(false);
        // A real server answers in real time; the scripted one at once (or when a test releases it).
        var host = new HeadlessHost(engine) { NetworkWait = transport != null && !virtualClock ? TimeSpan.FromSeconds(20) : TimeSpan.Zero };
        host.RunFrame();
        return new ClientWorld { Engine = engine, World = world, Host = host, Server = scripted };
    }

    public static ClientWorld Loaded(int code = 5, Action<GameConfig>? configure = null, IHttpTransport? transport = null, string? dataDir = null,
        Action<ScriptedTransport>? server = null)
    {
        var c = Started(code, configure, transport, dataDir, server);
        c.RunUntilLoaded();
        return c;
    }

    public void RunUntilLoaded()
    {
        Host.RunFrame();
        Frame.AppStoreLogin.Press(World);
        for (var i = 0; i < 600 && !World.GameLoading.finishLoading; i++) Host.RunFrame();
        Assert.True(World.GameLoading.finishLoading, "the game did not finish loading");
    }

    public bool MenuShown(OpenedName id) => World.NavigationControlScript.menuStack.Contains((int)id);
}
