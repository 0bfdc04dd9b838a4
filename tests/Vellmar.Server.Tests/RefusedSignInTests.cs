/*
 * Drives refused sign-ins through the script handler in process and checks what reaches the log.
 * The theory takes each row of the case table, builds a fresh sqlite store and a handler with that
 * row's secret, and posts a form to load.php through a hand-made HTTP context, so no server or
 * socket is involved. Tokens are made with a secret or user id that may differ from the server's,
 * which is what selects the reason for the refusal. The recording logger then has to hold a single
 * line that carries the reason but neither the token nor the player's id.
 */
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Vellmar.Server.Identity;
using Vellmar.Server.Scripts;

namespace Vellmar.Server.Tests;

/// <summary>
/// A refused sign-in is one line of the server's log that says why, so an operator whose game reads "refused this
/// sign-in" knows which side to mend; the token itself never reaches the log.
/// </summary>
public class RefusedSignInTests
{
    private sealed class Recorder : ILogger
    {
        public List<string> Lines { get; } = new();
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Stores the formatted text, as a real log would show it, so the assertions see values
            // already filled in. The lock is needed because a logger may be called from several
            // threads and List is not safe for concurrent adds.
            lock (Lines) Lines.Add(formatter(state, exception));
        }
    }

    private const string Player = "76561197960287930";

    /// <summary>A Game Center signature as the stand-in makes it, with the key made from a secret.</summary>
    private static string HourOldGameCenterSignature(string secret = TestStores.Secret, double age = 3600)
    {
        // The age is subtracted from now: 3600 puts the timestamp an hour back, past the 600 s the
        // server accepts, while 0 keeps it fresh so that only the key can be at fault.
        var ms = (ulong)DateTimeOffset.UtcNow.AddSeconds(-age).ToUnixTimeMilliseconds();
        byte[] salt = [1, 2, 3, 4];
        using var key = StandInTokens.GameCenterStandInKey(secret);
        var signature = key.SignData(Vellmar.Engine.GameCenterIdentity.SignedBytes(Player, "city.vellmar.game", ms, salt), System.Security.Cryptography.HashAlgorithmName.SHA256);
        // Makes the URL-safe form of Base64 without padding: the salt 1, 2, 3, 4 becomes AQIDBA
        // rather than AQIDBA==. Its alphabet has no dot, so the dots that join the parts below
        // stay unambiguous.
        static string B64(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        return Vellmar.Engine.GameCenterIdentity.TokenPrefix + ms + "." + B64(salt) + "." + B64(signature);
    }

    /// <summary>
    /// The last column is matched as a fragment, so it can leave out text that varies. The hour-old
    /// row starts at "s old" because the number of seconds before it depends on when the test runs.
    /// </summary>
    public static readonly TheoryData<string, string, string, string, string> Cases = new()
    {
        // case, the server's secret, platform, token, what the line says
        { "a Steam ticket of another secret", TestStores.Secret, "Steam", StandInTokens.SteamTicket("another-secret", Player),
            "the Steam ticket is not signed for this user id with this server's sign-in secret (the game and the server need the same VELLMAR_SERVER_SECRET)" },
        { "a server with no secret", "", "Steam", StandInTokens.SteamTicket("another-secret", Player),
            "this server has no sign-in secret (VELLMAR_SERVER_SECRET or --secret-file), so no Steam ticket checks out" },
        { "a portal token of another secret", TestStores.Secret, "Kongregate", StandInTokens.Sign("another-secret", "Kongregate", Player),
            "the sign-in token is not signed for this user id with this server's sign-in secret" },
        { "another player's portal token", TestStores.Secret, "ArmorGames", StandInTokens.Sign(TestStores.Secret, "ArmorGames", "someone-else"),
            "the sign-in token is not signed for this user id" },
        { "a debug identity the server does not know", TestStores.Secret, "DebugGooglePlay", "debug-token",
            "no debug identity of this platform and user id is configured (--debug-identities FILE)" },
        { "a Google Play token the account was not given", TestStores.Secret, "GooglePlay", "sv1.made-up-token",
            "the token is not the server token this account was given" },
        { "a Game Center signature from an hour ago", TestStores.Secret, "IOS", HourOldGameCenterSignature(),
            "s old (at most 600 s, --game-center-max-age)" },
        { "a Game Center signature of another key", TestStores.Secret, "IOS", HourOldGameCenterSignature("another-secret", age: 0),
            "the Game Center signature is not made with the key this server checks with" },
    };

    [Theory, MemberData(nameof(Cases))]
    public async Task A_refused_load_logs_why_without_the_token(string why, string secret, string platform, string token, string says)
    {
        var options = TestStores.Options("sqlite");
        options.StandInSecret = secret;
        using var store = options.OpenStore();
        await store.MigrateAsync();
        var log = new Recorder();
        // The handler and the outage tracker share one recorder, so a line from either counts
        // towards the single line expected below.
        var scripts = new ScriptHandlers(options, store, log, new StoreOutage(log));

        // The token is escaped because a raw plus sign or ampersand would change its value when
        // the form is parsed, and the refusal could then have another cause.
        var form = Encoding.UTF8.GetBytes($"token={Uri.EscapeDataString(token)}&userId={Player}&userName=Player&platform={platform}");
        var context = new DefaultHttpContext();
        context.Request.Method = "POST";
        context.Request.ContentType = "application/x-www-form-urlencoded";
        context.Request.ContentLength = form.Length;
        context.Request.Body = new MemoryStream(form);
        context.Response.Body = new MemoryStream();
        await scripts.HandleAsync(context, "load.php");

        // Assert.True is used for its message: a failure names the case.
        Assert.True(403 == context.Response.StatusCode, why);
        var line = Assert.Single(log.Lines);
        Assert.StartsWith("load.php: 403, sign-in refused: ", line);
        Assert.Contains(says, line);
        Assert.DoesNotContain(token, line);
        Assert.DoesNotContain(Player, line);
    }
}
