using System.Net.Http;
using System.Reflection;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Vellmar.Server.Identity;
using Vellmar.Server.Store;

namespace Vellmar.Server.Tests;

/// <summary>
/// A load the game stopped waiting for (its time-out passed, the connection closed) makes no session: it would be the
/// account's newest, and the save the game then makes with the session of a load it did hear would be "Disconnect".
/// </summary>
public class GoneLoadTests
{
    /// <summary>A store whose next account read waits for <see cref="Go"/>: a load held up before its session is made.</summary>
    public class HeldStore : DispatchProxy
    {
        public IGameStore Inner { get; set; } = null!;
        public bool HoldNext;
        public readonly TaskCompletionSource Reached = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly TaskCompletionSource Go = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public static (IGameStore Store, HeldStore Control) Wrap(IGameStore inner)
        {
            var store = Create<IGameStore, HeldStore>();
            var control = (HeldStore)(object)store;
            control.Inner = inner;
            return (store, control);
        }

        protected override object? Invoke(MethodInfo? method, object?[]? args)
        {
            if (method!.Name == nameof(IGameStore.GetAccountAsync) && HoldNext)
            {
                HoldNext = false;
                Reached.SetResult();
                return Held((AccountKey)args![0]!);
            }
            try { return method.Invoke(Inner, args); }
            catch (TargetInvocationException e) { throw e.InnerException!; }
        }

        private async Task<AccountState?> Held(AccountKey key)
        {
            await Go.Task;
            return await Inner.GetAccountAsync(key);
        }
    }

    private sealed class Lines : ILoggerProvider, ILogger
    {
        private readonly List<string> lines = new();
        public bool Has(string part) { lock (lines) return lines.Any(l => l.Contains(part, StringComparison.Ordinal)); }
        public ILogger CreateLogger(string categoryName) => this;
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (lines) lines.Add(formatter(state, exception));
        }
        public void Dispose() { }
    }

    // whether the game closes the load while the server is held up before the session
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_load_whose_game_has_gone_makes_no_session_and_the_session_it_heard_still_saves(bool gone)
    {
        var options = TestStores.Options("sqlite");
        var log = new Lines();
        options.Verbose = true;
        options.Logs = log;
        var (store, held) = HeldStore.Wrap(options.OpenStore());
        await using var host = await GameServerHost.StartAsync(options, store);
        using var client = new ServerClient(host);
        // A Google Play sign-in reads its account before the session: that is where this load is held up.
        var first = await client.LoadAsync("GooglePlay", "g-late", StandInTokens.OneTimeCode(TestStores.Secret, "g-late"));
        var token = (string)first["googlePlayToken"]!;
        var heard = (string)first["sessionToken"]!;

        held.HoldNext = true;
        using var http = new HttpClient();
        using var stop = new CancellationTokenSource();
        using var form = new FormUrlEncodedContent(ServerClient.Who("GooglePlay", "g-late", token).Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));
        var load = http.PostAsync(host.BaseAddress() + "load.php", form, stop.Token);
        await held.Reached.Task.WaitAsync(TimeSpan.FromSeconds(20));
        if (gone)
        {
            stop.Cancel();
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => load);
            // The server sees the connection close on its own; the held read is let go only after that.
            for (var i = 0; i < 400 && !log.Has("the game had gone"); i++) await Task.Delay(25);
            held.Go.SetResult();
            Assert.True(log.Has("load.php: the game had gone before its session was made; none was made"));
            Assert.True(await store.SessionMatchesAsync(new AccountKey("GooglePlay", "g-late"), heard));
            var save = await client.SaveAsync("GooglePlay", "g-late", heard, """{"statistics":"{\"allTimeMoney\":5}"}""", token);
            Assert.StartsWith("Done|", save.Text);
        }
        else
        {
            // A load its game still waits for is an ordinary load: its session is the newest, and the one before is not.
            held.Go.SetResult();
            using var reply = await load;
            var loaded = Assert.IsType<JsonObject>(JsonNode.Parse(await reply.Content.ReadAsStringAsync()));
            var newest = (string)loaded["sessionToken"]!;
            Assert.NotEqual(heard, newest);
            Assert.Equal("Disconnect", (await client.SaveAsync("GooglePlay", "g-late", heard, "{}", token)).Text);
            Assert.StartsWith("Done|", (await client.SaveAsync("GooglePlay", "g-late", newest, "{}", token)).Text);
            Assert.False(log.Has("the game had gone"));
        }
    }
}
