using System.Globalization;
using System.Text.Json;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The game-server half of saving and loading: "save.php" with the scrambled container, "load.php" from main
/// and backup, the load's time. One save is in flight per server; a newer one waits in its place and goes with
/// the token the reply before it renewed. Each load carries a generation and the identity it asked for, so the
/// late reply of an older load, of a load posted before a newer one to its server, or of another player, is
/// dropped; a load asks a server only once that server has answered the load before it, so the session it keeps
/// is the one the server keeps. A server the start missed is loaded late, at the first save or purchase that needs
/// its session, and chosen on as the start would have; no save goes out until that choice is made.
/// </summary>
public partial class SaveLoad
{
    /// <summary>Longest save token a reply may set; a longer one is no token.</summary>
    public const int MaxTokenLength = 512;

    private readonly bool[] saveInFlight = new bool[2];
    private readonly (string UserId, string Scrambled, int MadeOn)?[] waitingSave = new (string, string, int)?[2];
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

    partial void SaveToServer(int server, string containerJson, int madeOn)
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
            waitingSave[server] = (userId, scrambled, madeOn);
            return;
        }
        StartRoutine(SaveJsonsServers(scrambled, server, madeOn));
    }

    /// <summary>Posts one save to server 0 (main) or 1 (backup), then any save that came while it was in flight.</summary>
    public IEnumerator<object?> SaveJsonsServers(string finalSaveJson, int savePostion) => SaveJsonsServers(finalSaveJson, savePostion, savesApplied);

    /// <summary>
    /// <paramref name="madeOn"/> is the count of applied saves the container was built on: a container built on a
    /// game that a server's save has since replaced is not sent, since it would put the replaced game back.
    /// </summary>
    private IEnumerator<object?> SaveJsonsServers(string finalSaveJson, int savePostion, int madeOn)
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
            // No save goes while a load may yet put a server's save in place of the game it was made from; and a save
            // without a session, which the server takes for another device's, first has the load this run's start
            // missed, chosen on as the start would have.
            var askedAt = -1;
            while (true)
            {
                if (loadsOpen > 0 || lateLoadRunning) yield return null;
                else if (NeedsSession(p) && askedAt != loadGeneration)
                {
                    askedAt = loadGeneration;
                    yield return StartRoutine(ServerSession(p));
                }
                else break;
            }
            var again = false;
            if (sessionToken[p].Length == 0 && NeedsSession(p) && (loadUnanswered[p] || !MayAskForLoad(p)))
            {
                // The load went out but its answer never came: the server may have made a session this game never
                // heard, and would take this save for another device's.
                world.Engine.Log.Info($"a {Which(p)} server save was not sent: the load that gives its session got no answer");
                world.SaveVisualScript.ServerAccessibility(p, false);
            }
            else if (madeOn == savesApplied)
            {
                var sent = world.UserData.gameAuthToken;
                var carried = new SentSave(sessionToken[p], heardEvents[p]);
                var fields = IdentityFields();
                fields.Add(new("sessionToken", carried.Session));
                fields.Add(new("finalJson", scrambled));
                var request = Api.MakePost("save.php", fields, serverUrl[p]);
                yield return request;
                again = ReadSaveReply(p, request, sent, carried);
                // Refused for its size, this save and every later one: the city is kept on the device only.
                if (request.Status == 413)
                    world.Engine.Log.WarnOnce("server-save-too-large",
                        $"the {Which(p)} game server refused this city's save for its size ({(scrambled.Length + 1023) / 1024} KB, 413): the city is kept on this device only, and another device will not find it there");
            }
            else world.Engine.Log.Info($"a {Which(p)} server save made before a server's save was loaded in its place was not sent");
            var next = waitingSave[p];
            waitingSave[p] = null;
            if (disconnected) break;
            // Refused for a session of this game's own that it had not yet taken: the same save goes once more, with
            // the session it now holds or loads, unless a newer one waits to go in its place.
            if (next == null && again) continue;
            if (next == null) break;
            // A save scrambled for another player (a sign-in in between) is not sent as this one's.
            if (next.Value.UserId != world.UserData.userId) break;
            scrambled = next.Value.Scrambled;
            madeOn = next.Value.MadeOn;
        }
        saveInFlight[p] = false;
    }

    /// <summary>Reads a "save.php" reply: "Disconnect", or "Done", token, social code, cheater flag.</summary>
    public void HandleSaveReply(int p, WebRequest request, string sent = "") => ReadSaveReply(p, request, sent, null);

    /// <summary>
    /// What a save carried: the session it was sent with, and how many of this game's loads of that server had been
    /// heard by then (<see cref="untakenSessions"/>).
    /// </summary>
    private sealed record SentSave(string Session, int HeardBefore);

    /// <summary>
    /// <see cref="HandleSaveReply"/>; true when the save was refused ("Disconnect") for a session this game's own
    /// load may have made, so it is sent again once the game holds the server's newest session.
    /// </summary>
    private bool ReadSaveReply(int p, WebRequest request, string sent, SentSave? carried)
    {
        var visual = world.SaveVisualScript;
        if (!request.Succeeded)
        {
            NoteRefusal(p, request, sent);
            visual.ServerAccessibility(p, false);
            return false;
        }
        var text = request.Text;
        if (text == "Disconnect")
        {
            if (carried != null && OwnLoadMayHaveMadeIt(p, carried)) return true;
            if (p != 0) return false;
            disconnected = true;
            waitingSave[0] = waitingSave[1] = null;
            world.Engine.Log.Warn("the game server says this account plays on another device: this instance saves no more");
            world.PopUpsScript.DisconnectedPopup();
            return false;
        }
        var parts = text.Split('|');
        // A bar too many would shift every part: nothing of such a reply is taken.
        if (parts.Length < 2 || parts.Length > 4 || parts[0] != "Done" || !IsToken(parts[1]))
        {
            visual.ServerAccessibility(p, false);
            return false;
        }
        // The server took the save with the session it carried: every load heard before it was posted is behind it.
        if (carried != null && parts[1] == carried.Session) untakenSessions[p].RemoveAll(s => s.Heard <= carried.HeardBefore);
        sessionToken[p] = parts[1];
        if (parts.Length < 3 || !TryReadCode(parts[2], out var code))
        {
            visual.ServerAccessibility(p, false);
            return false;
        }
        world.RedeemCodeScript.load = code;
        if (parts.Length < 4 || !int.TryParse(parts[3], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var cheater))
        {
            visual.ServerAccessibility(p, false);
            return false;
        }
        world.SubmitStatsScript.save.isCheater = cheater;
        visual.ServerAccessibility(p, true);
        return false;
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

    /// <summary>Loads of the start or the debug panel that have not ended; saves wait for them.</summary>
    private int loadsOpen;

    /// <summary>A load the start missed is being made (<see cref="LateLoad"/>); saves wait for its choice.</summary>
    private bool lateLoadRunning;

    private IEnumerator<object?> LoadFromServer(int p, bool debugManualLoad, int generation)
    {
        if (p == 0) lastMainLoadParsed = false;
        if (p == 1 && string.IsNullOrEmpty(serverUrl[1]))
        {
            backupServerLoadCompleted = true;
            yield break;
        }
        loadsOpen++;
        try
        {
            var reply = new LoadReply(p);
            yield return FetchLoad(p, generation, reply);
            if (reply.Outcome == Fetched.Dropped) yield break;
            if (reply.Outcome == Fetched.NoSave)
            {
                MarkServerLoaded(p);
                yield break;
            }
            TakeSession(p, reply);
            world.GameSession.timeServer = reply.Time;
            world.Retention.SetRealFirstLogin(reply.Time);
            var parsed = CreateTheTempVariables(reply.Text, p == 0 ? OriginMainServer : OriginBackupServer, p == 0 && debugManualLoad);
            if (p == 0) lastMainLoadParsed = parsed;
            KeepServerTokens(reply);
        }
        finally { loadsOpen--; }
    }

    /// <summary>
    /// The session of server 0 (main) or 1 (backup) for a game that holds none, because its load missed that server
    /// (down at the start): the load the start missed is made now and chosen on as the start would have (see
    /// <see cref="LateLoad"/>). A load under way is waited for first; a game that holds a session, or that another
    /// device disconnected, asks nothing. When the server's save was put in place, this ends once its game is entered.
    /// </summary>
    public IEnumerator<object?> ServerSession(int p)
    {
        while (loadsOpen > 0) yield return null;
        if (!NeedsSession(p)) yield break;
        if (!lateLoadRunning) StartRoutine(LateLoad());
        while (lateLoadRunning) yield return null;
    }

    /// <summary>
    /// For the forms that need the main server's session (a purchase, its report): a game whose start missed that
    /// server gets it first, as its start would have (<see cref="ServerSession"/>); a game that holds one waits for nothing.
    /// </summary>
    public IEnumerator<object?> MainServerSession()
    {
        if (sessionToken[0].Length == 0) yield return StartRoutine(ServerSession(0));
    }

    /// <summary>
    /// <see cref="MainServerSession"/>, then, while the server is still away, waits for a later save's load to give
    /// it, unless the game is told another device plays or another player signs in; see <see cref="HasMainSessionOf"/>.
    /// </summary>
    public IEnumerator<object?> MainServerSessionOf(string player)
    {
        yield return MainServerSession();
        while (sessionToken[0].Length == 0 && !disconnected && world.UserData.userId == player) yield return null;
    }

    /// <summary>Whether the game holds the main server's session and still plays as <paramref name="player"/>.</summary>
    public bool HasMainSessionOf(string player) => sessionToken[0].Length > 0 && world.UserData.userId == player;

    /// <summary>
    /// Beats of the server autosave timer in this run (<see cref="AutosaveRoundBegins"/>), and the beat in which each
    /// server's last load got no answer (-1: none did). A server that did not answer a load is asked no other one in
    /// that round: a load it took after the game had stopped waiting would make a session the game never heard of,
    /// and each more one would make another, newer than the one a later answered load gives.
    /// </summary>
    private int autosaveRound;
    private readonly int[] unansweredInRound = [-1, -1], heldInRound = [-1, -1];

    /// <summary>The server autosave timer begins a round of server saves.</summary>
    public void AutosaveRoundBegins() => autosaveRound++;

    /// <summary>Whether server p may be asked for a load now: not when a load of it got no answer in this round.</summary>
    private bool MayAskForLoad(int p) => unansweredInRound[p] != autosaveRound;

    private bool NeedsSession(int p) =>
        sessionToken[p].Length == 0 && !disconnected && world.BuildSettings.enableServerload
        && !string.IsNullOrEmpty(serverUrl[p]) && HasAccountId(world.UserData.userId) && !world.Seams.PlayingAsGuest();

    /// <summary>
    /// The start's load of every server this run's start missed, made late: each reply's session and Google Play
    /// token are kept as a start keeps them, and its save goes through the start's choice against the game in play
    /// (as the device save would at a start). Where a server's save wins, the game goes on from it, with that
    /// reply's time, cheater flag and social code, entered as a start with that save enters it; where the game in
    /// play wins, only the sessions are taken. A newer load started meanwhile drops every reply.
    /// </summary>
    private IEnumerator<object?> LateLoad()
    {
        lateLoadRunning = true;
        try
        {
            var generation = loadGeneration;
            var arrived = new List<LoadReply>();
            var asked = 0;
            for (var p = 0; p < 2; p++)
            {
                if (!NeedsSession(p)) continue;
                if (!MayAskForLoad(p))
                {
                    // One line a round, however many saves meet it.
                    if (heldInRound[p] != autosaveRound)
                        world.Engine.Log.Info($"the {Which(p)} game server got no other load: its last one got no answer; it is asked again at the next autosave");
                    heldInRound[p] = autosaveRound;
                    continue;
                }
                asked++;
                StartRoutine(FetchInto(p, generation, arrived));
            }
            while (arrived.Count < asked) yield return null;
            var read = arrived.Where(r => r.Outcome == Fetched.Read).ToList();
            if (read.Count == 0 || generation != loadGeneration) yield break;
            foreach (var r in read)
            {
                TakeSession(r.Server, r);
                world.Engine.Log.Info($"the {Which(r.Server)} game server gave this game the session its load had missed at the start");
                KeepServerTokens(r);
            }
            // The servers' saves, in the order they came, then the game in play, go through the start's one choice
            // (SaveChoice): the game in play comes last, so on a full tie it goes on, since it has moved on since (a
            // claim, a purchase) without its money changing; and a reset made in it is further than every save from
            // before the reset, by the reset counts.
            var saves = new List<(LoadReply Reply, TempVariables Records)>();
            foreach (var r in read)
            {
                var parsed = CreateTheTempVariablesFromText(r.Text);
                if (!parsed.Ok)
                {
                    world.Engine.Log.Warn($"the {Which(r.Server)} server's late load reply could not be read: {parsed.Failure}");
                    continue;
                }
                saves.Add((r, parsed.Records));
            }
            if (saves.Count == 0) yield break;
            var inPlay = CreateTheTempVariablesFromText(BuildContainer().ToJson()).Records;
            var choice = SaveChoice.Choose([.. saves.Select(s => s.Records), inPlay])!;
            if (choice.Winner == saves.Count)
            {
                var best = saves[SaveChoice.Rank([.. saves.Select(s => SaveChoice.Standing.Of(s.Records))]).Winner].Reply;
                world.Engine.Log.Info($"the {Which(best.Server)} game server's save is not further than the game in play: the game in play goes on ({choice.Reason})");
                Keep(choice, world.StatisticsScript.save);
                yield break;
            }
            var (from, winner) = saves[choice.Winner];
            // The kept save gets the grants the game in play and the other server name, once its game is entered.
            Keep(choice, winner.statisticsSave);
            world.Engine.Log.Info($"the {Which(from.Server)} game server's save is further than the game in play: the game goes on from it ({choice.Reason})");
            var played = world.SplashScreenScript.hasPressedPlay;
            loadRunning = true;
            world.GameLoading.finishLoading = false;
            foreach (var (r, records) in saves)
            {
                if (r.Server == 0) world.SubmitStatsScript.save.isCheater = records.submitStatsSave.isCheater;
                world.RedeemCodeScript.load = records.redeemCodeLoad;
            }
            // The clock starts from the server's time, as at a start: the time played so far is behind it.
            world.GameSession.timeServer = from.Time;
            world.GameSession.gameSessionTime = 0;
            world.Retention.SetRealFirstLogin(from.Time);
            finalSave = winner;
            // The city is entered by the road of every later load in the run: the game in play first leaves, with
            // what it has open or going (GameLoading.LeaveTheGameInPlay), keeping what lasts for the process; the
            // load then applies the save and runs the loading order, and after Play the city shows as Play shows it.
            world.GameLoading.LeaveTheGameInPlay();
            FinalizeLoad();
            // The agreements the player gave in this run hold for the city kept.
            if (played) world.LegalScript.SaveAgreementValues();
            while (!world.GameLoading.finishLoading) yield return null;
            if (!played) yield break;
            world.SplashScreenScript.ShowTheCityAsPlayed();
            world.GameLoading.RunMenusOnTop();
        }
        finally { lateLoadRunning = false; }
    }

    private IEnumerator<object?> FetchInto(int p, int generation, List<LoadReply> arrived)
    {
        var reply = new LoadReply(p);
        try { yield return FetchLoad(p, generation, reply); }
        finally { arrived.Add(reply); }
    }

    /// <summary>The main server's tokens of a load reply that are kept whatever save is chosen.</summary>
    private void KeepServerTokens(LoadReply reply)
    {
        if (reply.Server != 0) return;
        if (world.BuildSettings.OnGooglePlay) world.ServerClientSeams.SaveGooglePlayTokenLocally(reply.GooglePlayToken);
        // The main server has checked the Steam ticket: it is of no further use.
        if (world.BuildSettings.IsSteam) world.BuildSettings.steamApi?.TicketAccepted();
    }

    private static string Which(int p) => p == 0 ? "main" : "backup";

    private enum Fetched { Dropped, NoSave, Read }

    /// <summary>What one load of a server brought: dropped (late, or for another player), no save, or a reply read.</summary>
    private sealed class LoadReply(int server)
    {
        public readonly int Server = server;
        public Fetched Outcome = Fetched.Dropped;
        public string Text = "", Token = "", GooglePlayToken = "";
        public double Time;
        /// <summary>This game's loads of the server heard before this one was posted, and this one's number among them.</summary>
        public int HeardBefore, Heard;
    }

    /// <summary>Posts one "load.php" to server p and reads its server fields; a refused kept token signs in afresh once.</summary>
    private IEnumerator<object?> FetchLoad(int p, int generation, LoadReply reply)
    {
        // Each load.php starts a new session and the server keeps the one it answered last: a load waits for the
        // one before it, so the session this game keeps is always the server's newest.
        while (loadsInFlight[p] > 0) yield return null;
        if (generation != loadGeneration) yield break;
        var askedFor = world.UserData.userId;
        var sent = world.UserData.gameAuthToken;
        reply.HeardBefore = heardEvents[p];
        var request = PostLoad(p, out var number, askedFor);
        yield return request;
        loadsInFlight[p]--;
        reply.Heard = NoteOwnLoad(p, request, askedFor);
        if (Late(p, generation, askedFor, number)) yield break;
        NoteAnswered(p, request);
        if (p == 0 && IsRefusal(request) && world.ServerClientSeams.SignInAfresh(sent, request.Status) is { } afresh)
        {
            keptTokenRefused = sent;
            yield return StartRoutine(afresh);
            if (Late(p, generation, askedFor, number)) yield break;
            sent = world.UserData.gameAuthToken;
            if (sent == keptTokenRefused)
            {
                reply.Outcome = Fetched.NoSave;
                yield break;
            }
            reply.HeardBefore = heardEvents[p];
            request = PostLoad(p, out number, askedFor);
            yield return request;
            loadsInFlight[p]--;
            reply.Heard = NoteOwnLoad(p, request, askedFor);
            if (Late(p, generation, askedFor, number)) yield break;
            NoteAnswered(p, request);
            if (request.Succeeded) world.Engine.Log.Info("signed in afresh: the main game server knows this device again");
        }
        NoteRefusal(p, request, sent);
        if (!request.Succeeded || request.Text.Length > HttpFormClient.MaxReplyBytes
            || !TryReadServerFields(request.Text, out var time, out var token, out var googlePlayToken))
        {
            if (request.Succeeded) world.Engine.Log.Warn($"the {Which(p)} server's load reply is not a save");
            reply.Outcome = Fetched.NoSave;
            yield break;
        }
        reply.Outcome = Fetched.Read;
        reply.Text = request.Text;
        reply.Time = time;
        reply.Token = token;
        reply.GooglePlayToken = googlePlayToken;
    }

    /// <summary>
    /// Every load that reaches a server makes the account's newest session, whether or not this game hears its
    /// answer, and on a slow network it may reach the server after a later load that the game did hear. A save
    /// carrying the heard session is then answered "Disconnect", as if another device played. So each server keeps
    /// the loads of this game's own that may have made a session it does not hold:
    /// <list type="bullet">
    /// <item><see cref="untakenSessions"/>: answered (a failure too, or after the time-out), but its session not taken
    /// (dropped as late, no save in the reply, a 5xx, heard too late). What answered had finished with it, so a load
    /// posted after that answer, or a save taken after it, is newer: taking that load's session, or the save taken
    /// with the session it carried, puts it behind. The session it gave, where the reply had one, is tried first.</item>
    /// <item><see cref="unheardLoads"/>: posted and never answered (no reply within <see cref="LoadHeardPastTimeout"/>,
    /// the reply lost, a gateway's time-out), which may reach the server at any later time. Each can make one session,
    /// so each can explain one "Disconnect" (<see cref="unheardExplained"/>).</item>
    /// </list>
    /// A load that never left, or that the server refused outright (a 4xx), made no session. A save answered
    /// "Disconnect" while one of these may explain it goes again with that load's session, or loads once more as a
    /// start would and goes again; only with none left is another device believed.
    /// </summary>
    private readonly List<OwnSession>[] untakenSessions = [new(), new()];
    private readonly int[] unheardLoads = new int[2], heardEvents = new int[2];
    /// <summary>
    /// Of <see cref="unheardLoads"/>, how many have explained a "Disconnect" already. Which one did is not known: a late
    /// reply of one is taken to be of that one, so that the others still out can each explain one more.
    /// </summary>
    private readonly int[] unheardExplained = new int[2];
    /// <summary>The player the loads above are of; another player's sign-in starts them anew.</summary>
    private string loadsCountedFor = "";

    /// <summary>A load of this game's own the server answered: the how-many-th heard, and its session ("" if none could be read).</summary>
    private sealed record OwnSession(int Heard, string Token);

    private bool CountLoadsFor(string player)
    {
        if (player != world.UserData.userId) return false;
        if (player == loadsCountedFor) return true;
        loadsCountedFor = player;
        Array.Clear(unheardLoads);
        Array.Clear(unheardExplained);
        foreach (var list in untakenSessions) list.Clear();
        return true;
    }

    /// <summary>
    /// Keeps one ended load of server p for <paramref name="askedFor"/> (see <see cref="untakenSessions"/>); returns
    /// its number among the heard ones, 0 when it was not heard.
    /// </summary>
    private int NoteOwnLoad(int p, WebRequest request, string askedFor)
    {
        // A load asked for a player who is no longer signed in made a session of another account.
        if (!CountLoadsFor(askedFor) || request.NotSent || request.Refused) return 0;
        // No answer at all, or a gateway's time-out: the load may still be on its way, or at work on the server.
        if (!request.Succeeded && request.Status is 0 or 504)
        {
            unheardLoads[p]++;
            return 0;
        }
        // Any other answer, a failure too, comes from what has finished with the load.
        return Heard(p, request.Succeeded ? request.Text : "");
    }

    private int Heard(int p, string text)
    {
        var token = text.Length > 0 && text.Length <= HttpFormClient.MaxReplyBytes && TryReadServerFields(text, out _, out var t, out _) ? t : "";
        untakenSessions[p].Add(new OwnSession(++heardEvents[p], token));
        return heardEvents[p];
    }

    /// <summary>The answer of a load that had timed out: its session is known now, one of this game's own.</summary>
    private void LateLoadReply(int p, string askedFor, string text)
    {
        if (!CountLoadsFor(askedFor)) return;
        if (unheardLoads[p] > 0) unheardLoads[p]--;
        if (unheardExplained[p] > 0) unheardExplained[p]--;
        Heard(p, text);
        world.Engine.Log.Info($"the {Which(p)} game server answered a load after its time-out: the session it made is kept in mind as this game's own");
    }

    /// <summary>The session of a load reply is the one this game holds now; every load heard before it was posted is behind it.</summary>
    private void TakeSession(int p, LoadReply reply)
    {
        sessionToken[p] = reply.Token;
        untakenSessions[p].RemoveAll(s => s.Heard <= reply.HeardBefore || s.Heard == reply.Heard);
    }

    /// <summary>
    /// For a save answered "Disconnect": whether a load of this game's own may have made the session the server
    /// holds. If so, the save goes again: with the session the game has taken since, or with a session of its own it
    /// heard and did not take, or after the one load that explains it is spent and a load is made as a start makes it.
    /// </summary>
    private bool OwnLoadMayHaveMadeIt(int p, SentSave carried)
    {
        if (world.UserData.userId != loadsCountedFor) return false;
        if (sessionToken[p] != carried.Session)
        {
            // A load's reply gave another session while the save was on its way: the save goes again with that one.
            world.Engine.Log.Info($"a {Which(p)} server save sent before this game's last load was answered \"Disconnect\": it goes again with that load's session");
            return true;
        }
        var untaken = untakenSessions[p];
        // The session the save carried is not the server's, nor will it be again.
        untaken.RemoveAll(s => s.Token == carried.Session);
        var known = untaken.LastOrDefault(s => s.Token.Length > 0);
        if (known != null)
        {
            world.Engine.Log.Info($"the {Which(p)} game server answered \"Disconnect\": the save goes again with the session of a later answered load of this game's own");
            sessionToken[p] = known.Token;
            return true;
        }
        if (untaken.Count > 0) untaken.Clear();
        else if (unheardLoads[p] > unheardExplained[p]) unheardExplained[p]++;
        else return false;
        world.Engine.Log.Info($"the {Which(p)} game server answered \"Disconnect\" while a load of this game's own that it never took may have made the server's newest session: "
            + "it is loaded once more before another device is believed");
        sessionToken[p] = "";
        return true;
    }

    private readonly int[] loadsInFlight = new int[2];
    private readonly int[] loadsPosted = new int[2];
    /// <summary>Whether the last load of each server went out and got no answer at all (a refusal is one).</summary>
    private readonly bool[] loadUnanswered = new bool[2];

    /// <summary>
    /// Whether a load of server p got an answer (a refusal is one). One that may have reached the server and got
    /// nothing back (a time-out, a reply lost on the way) holds that server's next load back to the next round; one
    /// that never left (no connection) holds nothing back, since the server never saw it.
    /// </summary>
    private void NoteAnswered(int p, WebRequest request)
    {
        loadUnanswered[p] = !request.Succeeded && !IsRefusal(request);
        if (loadUnanswered[p] && request.Status == 0 && !request.NotSent) unansweredInRound[p] = autosaveRound;
    }

    /// <summary>How long a load past its time-out is still heard, so that the session it made is known.</summary>
    public static readonly TimeSpan LoadHeardPastTimeout = TimeSpan.FromMinutes(10);

    private WebRequest PostLoad(int p, out int number, string askedFor)
    {
        loadsInFlight[p]++;
        number = ++loadsPosted[p];
        var request = Api.MakePost("load.php", IdentityFields(), serverUrl[p], LoadHeardPastTimeout);
        request.LateReply = text => LateLoadReply(p, askedFor, text);
        return request;
    }

    /// <summary>A kept token the main server refused at this run's load; its saves are refused for the same cause.</summary>
    private string keptTokenRefused = "";

    internal static bool IsRefusal(WebRequest request) => request.Status is 401 or 403;

    /// <summary>
    /// Whether the main server refused a form of the purchase road because it carried no session: sent by a game
    /// whose start missed that server, or whose load got no answer. The report and a portal's claim are asked once
    /// more, once the session is there (<see cref="MainServerSessionOf"/>); a Steam order the player waits on fails.
    /// </summary>
    internal static bool RefusedForWantOfSession(WebRequest request, IReadOnlyList<KeyValuePair<string, string>> form) =>
        IsRefusal(request) && form.Any(f => f.Key == "sessionToken" && f.Value.Length == 0);

    /// <summary>
    /// Whether a load's reply came after a newer load started, after a newer load of its server was posted (its
    /// session is then not the server's newest), or for another player: then it is dropped.
    /// </summary>
    private bool Late(int p, int generation, string askedFor, int number)
    {
        if (generation == loadGeneration && number == loadsPosted[p] && askedFor == world.UserData.userId) return false;
        world.Engine.Log.Info($"a late load reply of the {Which(p)} server was dropped");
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
                $"the {which} game server refused this sign-in ({request.Status}): nothing is saved there");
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
