using System.Globalization;
using System.Text.Json;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The game-server half of saving and loading: "save.php" with the scrambled container, "load.php" from main
/// and backup, the load's time. One save is in flight per server; a newer one waits in its place and goes with
/// the token the reply before it renewed. Each load carries a generation and the identity it asked for, so the
/// late reply of an older load, or of another player, is dropped; a load asks a server only once that server has
/// answered the load before it, so the session it keeps is the one the server keeps.
/// </summary>
public partial class SaveLoad
{
    /// <summary>Longest save token a reply may set; a longer one is no token.</summary>
    public const int MaxTokenLength = 512;

    private readonly bool[] saveInFlight = new bool[2];
    private readonly (string UserId, string Scrambled)?[] waitingSave = new (string, string)?[2];
    private int loadGeneration;
    private bool lastMainLoadParsed;

    /// <summary>The main server said another instance plays this account: nothing is saved in this instance any more.</summary>
    public bool disconnected;

    private ServerAPI Api => world.GameInitialize.serverApi;

    /// <summary>Whether no server save is in flight or waiting (the quitting task waits for that).</summary>
    public bool ServerSavesAnswered => !saveInFlight[0] && !saveInFlight[1];

    /// <summary>Scrambling for the wire, the one the game server undoes (<see cref="Scramble"/>).</summary>
    public static string xorEncryption(string key, string input) => Scramble.Xor(key, input);

    /// <summary>
    /// The four identity fields that begin every form the game server checks the player by (load, save, support
    /// code, transaction report, portal confirmation), in the order the server reads them.
    /// </summary>
    public List<KeyValuePair<string, string>> IdentityFields()
    {
        var user = world.UserData;
        return
        [
            new("token", user.gameAuthToken),
            new("userId", user.userId),
            new("userName", user.username),
            new("platform", world.BuildSettings.PlatformName),
        ];
    }

    private static bool HasAccountId(string? userId) => !string.IsNullOrEmpty(userId) && userId != "0";

    partial void SaveToServer(int server, string containerJson)
    {
        if (disconnected) return;
        var userId = world.UserData.userId;
        if (!HasAccountId(userId))
        {
            // No account to save to: nothing is scrambled or posted, and the progress has not reached a server.
            world.Engine.Log.WarnOnce("server-save-no-id", "server save skipped: no user id");
            world.SaveVisualScript.ServerAccessibility(server, false);
            return;
        }
        var scrambled = xorEncryption(userId, containerJson);
        if (saveInFlight[server])
        {
            waitingSave[server] = (userId, scrambled);
            return;
        }
        StartRoutine(SaveJsonsServers(scrambled, server));
    }

    /// <summary>Posts one save to server 0 (main) or 1 (backup), then any save that came while it was in flight.</summary>
    public IEnumerator<object?> SaveJsonsServers(string finalSaveJson, int savePostion)
    {
        var p = savePostion;
        if (string.IsNullOrEmpty(serverUrl[p]))
        {
            world.SaveVisualScript.ServerAccessibility(p, false);
            yield break;
        }
        saveInFlight[p] = true;
        var scrambled = finalSaveJson;
        while (true)
        {
            // A save without a session is taken for another device's once the account holds one: a server this run's
            // load missed gives its session first, as the start would have.
            if (sessionToken[p].Length == 0) yield return StartRoutine(ServerSession(p));
            var sent = world.UserData.gameAuthToken;
            var fields = IdentityFields();
            fields.Add(new("sessionToken", sessionToken[p]));
            fields.Add(new("finalJson", scrambled));
            var request = Api.MakePost("save.php", fields, serverUrl[p]);
            yield return request;
            HandleSaveReply(p, request, sent);
            var next = waitingSave[p];
            waitingSave[p] = null;
            if (disconnected || next == null) break;
            // A save scrambled for another player (a sign-in in between) is not sent as this one's.
            if (next.Value.UserId != world.UserData.userId) break;
            scrambled = next.Value.Scrambled;
        }
        saveInFlight[p] = false;
    }

    /// <summary>Reads a "save.php" reply: "Disconnect", or "Done", token, social code, cheater flag.</summary>
    public void HandleSaveReply(int p, WebRequest request, string sent = "")
    {
        var visual = world.SaveVisualScript;
        if (!request.Succeeded)
        {
            NoteRefusal(p, request, sent);
            visual.ServerAccessibility(p, false);
            return;
        }
        var text = request.Text;
        if (text == "Disconnect")
        {
            if (p != 0) return;
            disconnected = true;
            waitingSave[0] = waitingSave[1] = null;
            world.Engine.Log.Warn("the game server says this account plays on another device: this instance saves no more");
            world.PopUpsScript.DisconnectedPopup();
            return;
        }
        var parts = text.Split('|');
        // A bar too many would shift every part: nothing of such a reply is taken.
        if (parts.Length < 2 || parts.Length > 4 || parts[0] != "Done" || !IsToken(parts[1]))
        {
            visual.ServerAccessibility(p, false);
            return;
        }
        sessionToken[p] = parts[1];
        if (parts.Length < 3 || !TryReadCode(parts[2], out var code))
        {
            visual.ServerAccessibility(p, false);
            return;
        }
        world.RedeemCodeScript.load = code;
        if (parts.Length < 4 || !int.TryParse(parts[3], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var cheater))
        {
            visual.ServerAccessibility(p, false);
            return;
        }
        world.SubmitStatsScript.save.isCheater = cheater;
        visual.ServerAccessibility(p, true);
    }

    private static bool IsToken(string s) => s.Length <= MaxTokenLength && s.AsSpan().IndexOfAny("\0\r\n") < 0;

    private static bool TryReadCode(string text, out RedeemCodeScript.Load code)
    {
        code = new RedeemCodeScript.Load();
        try
        {
            using var doc = JsonDocument.Parse(text, RecordJson.DocumentOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            RecordJson.ReadObject(doc.RootElement, code, RecordJson.Sink.None);
            return true;
        }
        catch (JsonException) { return false; }
    }

    partial void StartTimeRequest(ref bool started)
    {
        started = true;
        StartRoutine(TimeForLoad());
    }

    private IEnumerator<object?> TimeForLoad()
    {
        yield return Api.StartRoutine(Api.GetTimeFromServer());
        gotServerTime = true;
    }

    partial void StartServerLoads(ref bool started)
    {
        started = true;
        var generation = ++loadGeneration;
        StartRoutine(LoadFromServer(0, false, generation));
        StartRoutine(LoadFromServer(1, false, generation));
    }

    /// <summary>The main server's load (origin 1); the debug panel's manual load passes true.</summary>
    public IEnumerator<object?> LoadingJsonsMainServer(bool debugManualLoad) => LoadFromServer(0, debugManualLoad, ++loadGeneration);

    /// <summary>Whether the last main-server load read a save and went on to file it.</summary>
    public bool MainServerLoadSucceeded => lastMainLoadParsed;

    /// <summary>
    /// The session of server 0 (main) or 1 (backup) for a game that holds none, because its load missed that server
    /// (down at the start): the server's load, as the start makes it, of which only the session is taken, since the
    /// game already plays its save. A load in flight is waited for; a game that holds a session, or that another
    /// device disconnected, asks nothing.
    /// </summary>
    public IEnumerator<object?> ServerSession(int p) => LoadFromServer(p, false, loadGeneration, sessionOnly: true);

    private bool NeedsSession(int p) =>
        sessionToken[p].Length == 0 && !disconnected && world.BuildSettings.enableServerload
        && !string.IsNullOrEmpty(serverUrl[p]) && HasAccountId(world.UserData.userId);

    private IEnumerator<object?> LoadFromServer(int p, bool debugManualLoad, int generation, bool sessionOnly = false)
    {
        if (sessionOnly && !NeedsSession(p)) yield break;
        if (p == 0 && !sessionOnly) lastMainLoadParsed = false;
        if (p == 1 && string.IsNullOrEmpty(serverUrl[1]))
        {
            backupServerLoadCompleted = true;
            yield break;
        }
        // Each load.php starts a new session and the server keeps the one it answered last: a load waits for the
        // one before it, so the session this game keeps is always the server's newest.
        while (loadInFlight[p]) yield return null;
        if (generation != loadGeneration || (sessionOnly && !NeedsSession(p))) yield break;
        var askedFor = world.UserData.userId;
        var sent = world.UserData.gameAuthToken;
        var request = PostLoad(p);
        yield return request;
        loadInFlight[p] = false;
        if (Late(p, generation, askedFor)) yield break;
        if (p == 0 && IsRefusal(request) && world.ServerClientSeams.SignInAfresh(sent) is { } afresh)
        {
            keptTokenRefused = sent;
            world.Engine.Log.Warn($"the main game server refused the sign-in token kept on this device ({request.Status}): "
                + "it holds no session for it, as when its store was lost or replaced; signing in afresh");
            yield return StartRoutine(afresh);
            if (Late(p, generation, askedFor)) yield break;
            sent = world.UserData.gameAuthToken;
            if (sent == keptTokenRefused)
            {
                if (!sessionOnly) MarkServerLoaded(p);
                yield break;
            }
            request = PostLoad(p);
            yield return request;
            loadInFlight[p] = false;
            if (Late(p, generation, askedFor)) yield break;
            if (request.Succeeded) world.Engine.Log.Info("signed in afresh: the main game server knows this device again");
        }
        NoteRefusal(p, request, sent);
        if (!request.Succeeded || request.Text.Length > HttpFormClient.MaxReplyBytes
            || !TryReadServerFields(request.Text, out var time, out var token, out var googlePlayToken))
        {
            if (request.Succeeded) world.Engine.Log.Warn($"the {(p == 0 ? "main" : "backup")} server's load reply is not a save");
            if (!sessionOnly) MarkServerLoaded(p);
            yield break;
        }
        sessionToken[p] = token;
        if (sessionOnly)
        {
            // The game's clock, records and chosen save stay as they are.
            world.Engine.Log.Info($"the {(p == 0 ? "main" : "backup")} game server gave this game the session its load had missed at the start");
            if (p == 0 && world.BuildSettings.IsSteam) world.BuildSettings.steamApi?.TicketAccepted();
            yield break;
        }
        world.GameSession.timeServer = time;
        world.Retention.SetRealFirstLogin(time);
        var parsed = CreateTheTempVariables(request.Text, p == 0 ? OriginMainServer : OriginBackupServer, p == 0 && debugManualLoad);
        if (p == 0) lastMainLoadParsed = parsed;
        if (p == 0 && world.BuildSettings.OnGooglePlay) world.ServerClientSeams.SaveGooglePlayTokenLocally(googlePlayToken);
        // The main server has checked the Steam ticket: it is of no further use.
        if (p == 0 && world.BuildSettings.IsSteam) world.BuildSettings.steamApi?.TicketAccepted();
    }

    private readonly bool[] loadInFlight = new bool[2];

    private WebRequest PostLoad(int p)
    {
        loadInFlight[p] = true;
        return Api.MakePost("load.php", IdentityFields(), serverUrl[p]);
    }

    /// <summary>A kept token the main server refused at this run's load; its saves are refused for the same cause.</summary>
    private string keptTokenRefused = "";

    private static bool IsRefusal(WebRequest request) => request.Status is 401 or 403;

    /// <summary>Whether a load's reply came after a newer load started, or for another player: then it is dropped.</summary>
    private bool Late(int p, int generation, string askedFor)
    {
        if (generation == loadGeneration && askedFor == world.UserData.userId) return false;
        world.Engine.Log.Info($"a late load reply of the {(p == 0 ? "main" : "backup")} server was dropped");
        return true;
    }

    /// <summary>
    /// One line the first time a server turns this sign-in away, naming the cause the refused token shows: nothing
    /// is stored there, and otherwise only the server's own log would say so. The request's fields (the token among
    /// them) stay out of it.
    /// </summary>
    private void NoteRefusal(int p, WebRequest request, string sent)
    {
        if (!IsRefusal(request)) return;
        var which = p == 0 ? "main" : "backup";
        if (sent.Length > 0 && sent == keptTokenRefused)
            world.Engine.Log.WarnOnce("server-refused-kept-" + which,
                $"the {which} game server refused the sign-in token kept on this device ({request.Status}): nothing is saved there; it holds no session for it");
        else
            world.Engine.Log.WarnOnce("server-refused-" + which,
                $"the {which} game server refused this sign-in ({request.Status}): nothing is saved there; it must share the game's sign-in secret");
    }

    private void MarkServerLoaded(int p)
    {
        if (p == 0) mainServerLoadCompleted = true;
        else backupServerLoadCompleted = true;
    }

    /// <summary>The server's fields of a load reply; false when the reply is not a container or its time is no time.</summary>
    private bool TryReadServerFields(string text, out double time, out string token, out string googlePlayToken)
    {
        time = 0;
        token = googlePlayToken = "";
        SaveJsons container;
        try { container = SaveJsons.FromJson(text, RecordJson.Sink.None); }
        catch (JsonException) { return false; }
        if (!ServerAPI.TryParseTime(container.timeServer, out time)) return false;
        // Tokens go back in forms and come back in replies split on "|": one holding a bar is no token.
        if (!IsToken(container.sessionToken) || !IsToken(container.googlePlayToken)
            || container.sessionToken.Contains('|') || container.googlePlayToken.Contains('|')) return false;
        token = container.sessionToken;
        googlePlayToken = container.googlePlayToken;
        return true;
    }
}
