using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Vellmar.Server.Scripts;
using Vellmar.Server.Store;

namespace Vellmar.Server;

/// <summary>
/// One logical game server on Kestrel: the scripts under "/v6/" and "/v8/", form posts in, plain UTF-8 text out.
/// The desktop program starts two of these in-process; the server program starts one.
/// </summary>
public sealed class GameServerHost : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly bool ownsStore;

    private readonly ConnectionBound? bound;

    private GameServerHost(WebApplication app, IGameStore store, bool ownsStore, Uri address, IReadOnlyList<Uri> listening, ConnectionBound? bound)
    {
        this.app = app;
        Store = store;
        this.ownsStore = ownsStore;
        Address = address;
        Listening = listening;
        this.bound = bound;
    }

    /// <summary>The connections open at once, at most; null for no bound.</summary>
    public int? MaxConnections => bound?.Limit;

    /// <summary>Connections the bound counts as open now.</summary>
    internal int OpenConnections => bound?.Open ?? 0;

    /// <summary>What a store that does not say so may hold open: a pool's worth of connections.</summary>
    private const int UnknownStoreDescriptors = 256;

    public IGameStore Store { get; }
    /// <summary>The first bound address as a client on this machine reaches it, e.g. http://127.0.0.1:41234/.</summary>
    public Uri Address { get; }

    /// <summary>Every address the server listens on, as bound (http://0.0.0.0:5080/ for every interface).</summary>
    public IReadOnlyList<Uri> Listening { get; }

    /// <summary>The base address the game appends script names to.</summary>
    public string BaseAddress(string version = "v6") => new Uri(Address, "/" + version + "/").ToString();

    public static async Task<GameServerHost> StartAsync(ServerOptions options, IGameStore? store = null)
    {
        var ownsStore = store == null;
        store ??= options.OpenStore();
        // The addresses are bound before the store is migrated, so one that cannot be bound is refused before any
        // table is made; connections taken meanwhile wait for the store.
        var migrated = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        if (options.Logs != null) builder.Logging.AddProvider(options.Logs);
        builder.Logging.SetMinimumLevel(options.Verbose ? LogLevel.Information : LogLevel.Warning);
        // Framework chatter (every request, every header) stays out; the scripts log outcomes without fields.
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        // A failed start is thrown to the caller, which says it in one line; the host's own trace of it would be a second.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);
        builder.WebHost.UseUrls(options.Url);
        ConnectionBound? bound = null;
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = options.MaxBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
            k.AddServerHeader = false;
            // Runs before the connection's first byte is read, for every address the server listens on.
            k.ConfigureEndpointDefaults(listen => listen.Use(next => async c =>
            {
                if (!migrated.Task.IsCompletedSuccessfully)
                    try { await migrated.Task.WaitAsync(c.ConnectionClosed); }
                    catch (OperationCanceledException) { return; }
                await (bound == null ? next(c) : bound.OnConnectionAsync(c, next));
            }));
        });
        // Registered after Kestrel's own socket transport, so Kestrel binds through this one.
        builder.Services.AddSingleton<IConnectionListenerFactory>(sp => new BoundedListenerFactory(
            new SocketTransportFactory(sp.GetRequiredService<IOptions<SocketTransportOptions>>(), sp.GetRequiredService<ILoggerFactory>()),
            () => bound?.MostTaken));
        builder.Services.Configure<FormOptions>(f =>
        {
            f.ValueCountLimit = 32;
            f.KeyLengthLimit = 64;
            f.ValueLengthLimit = (int)options.MaxBodyBytes;
            f.BufferBodyLengthLimit = options.MaxBodyBytes;
        });
        var app = builder.Build();
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Vellmar.Server");
        if ((options.MaxConnections ?? ConnectionBound.FromDescriptorLimit((store as SqlGameStore)?.MostDescriptors ?? UnknownStoreDescriptors)) is { } limit)
            bound = new ConnectionBound(limit, logger);
        var outage = new StoreOutage(logger, options.Clock);
        var scripts = new ScriptHandlers(options, store, logger, outage);
        foreach (var version in new[] { "v6", "v8" })
            app.MapPost("/" + version + "/{script}", (HttpContext context, string script) => scripts.HandleAsync(context, script));
        if (options.SteamPurchases && options.Name != "backup")
        {
            var purchases = new SteamPurchaseService(options, store, app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Vellmar.Server.Purchases"), outage);
            app.MapPost(SteamPurchaseService.InitPath, (HttpContext context) => purchases.InitAsync(context));
            app.MapPost(SteamPurchaseService.FinalizePath, (HttpContext context) => purchases.FinalizeAsync(context));
        }
        var started = false;
        try
        {
            await app.StartAsync();
            started = true;
            // A stop asked while the store waits for another's lock on it ends the wait.
            await store.MigrateAsync(app.Lifetime.ApplicationStopping);
            if (store is Store.SqliteGameStore sqlite)
            {
                if (sqlite.StartNote is { } note) logger.LogWarning("{Note}", note);
                sqlite.Noted += n => logger.LogWarning("{Note}", n);
            }
            migrated.SetResult();
        }
        catch
        {
            migrated.TrySetCanceled();
            if (started)
                using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5)))
                    try { await app.StopAsync(timeout.Token); } catch (OperationCanceledException) { }
            bound?.Dispose();
            await app.DisposeAsync();
            if (ownsStore) store.Dispose();
            throw;
        }
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.ToList();
        var uri = new Uri(addresses[0].Replace("[::]", "127.0.0.1").Replace("0.0.0.0", "127.0.0.1"));
        return new GameServerHost(app, store, ownsStore, uri, addresses.Select(a => new Uri(a)).ToList(), bound);
    }

    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5)))
            try { await app.StopAsync(timeout.Token); } catch (OperationCanceledException) { }
        await app.DisposeAsync();
        bound?.Dispose();
        if (ownsStore) Store.Dispose();
    }
}
