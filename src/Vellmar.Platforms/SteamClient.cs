namespace Vellmar.Platforms;

/// <summary>A leaderboard lookup's answer: found or not, and the board's handle when found.</summary>
public readonly record struct LeaderboardFindResult(bool Found, ulong Handle);

/// <summary>Steam's notice that the player approved or declined an order in the client.</summary>
public readonly record struct MicroTxnAuthorization(uint AppId, ulong OrderId, bool Authorized);

/// <summary>
/// Stand-in for the running Steam client on machines without it. Answers (lookups, notices) are queued and
/// handed out only by <see cref="RunCallbacks"/>, once a frame on the main thread, as the real client does.
/// Tests switch it off, hide leaderboards, hold achievements, and queue notices, hostile ones too.
/// </summary>
public sealed class SteamClient
{
    private readonly Queue<Action> answers = new();
    private readonly Dictionary<ulong, string> boards = new();
    private Action<LeaderboardFindResult>? pendingLookup;
    private uint nextTicket = 1;
    private ulong nextBoard = 0x1001;

    public SteamClient(bool running, ulong steamId, string persona, byte[] ticket, uint appId, SteamRemoteStorage storage)
    {
        Running = running;
        SteamId = steamId;
        PersonaName = persona;
        Ticket = ticket;
        AppId = appId;
        RemoteStorage = storage;
    }

    public bool Running { get; set; }
    /// <summary>A client still starting: the game sees it only after this many seconds (null: ready at once, infinity: never).</summary>
    public float? ReadyAfterSeconds { get; set; }
    public ulong SteamId { get; }
    public string PersonaName { get; set; }
    public byte[] Ticket { get; set; }
    public uint AppId { get; }
    public SteamRemoteStorage RemoteStorage { get; }

    /// <summary>Leaderboard names that the client reports as not found.</summary>
    public readonly HashSet<string> MissingLeaderboards = new(StringComparer.Ordinal);
    /// <summary>Every lookup asked, in order.</summary>
    public readonly List<string> Lookups = new();
    /// <summary>Uploaded scores as (leaderboard name, score), in order.</summary>
    public readonly List<(string Board, int Score)> Uploads = new();
    public readonly HashSet<string> Achievements = new(StringComparer.Ordinal);
    /// <summary>Achievements set by the game, in order.</summary>
    public readonly List<string> AchievementsSet = new();
    public readonly List<uint> CancelledTickets = new();
    public int StoreStatsCalls { get; private set; }
    public int StatsRequests { get; private set; }
    public event Action<MicroTxnAuthorization>? MicroTxnAuthorizationResponse;

    /// <summary>Copies the ticket into the buffer and returns its handle; 0 with length 0 when not running.</summary>
    public uint GetAuthSessionTicket(byte[] buffer, out int length)
    {
        length = 0;
        if (!Running) return 0;
        length = Math.Min(buffer.Length, Ticket.Length);
        Array.Copy(Ticket, buffer, length);
        return nextTicket++;
    }

    public void CancelAuthTicket(uint handle) => CancelledTickets.Add(handle);

    public void RequestCurrentStats() => StatsRequests++;

    /// <summary>Starts a lookup; a new one replaces an unanswered one, whose answer never comes.</summary>
    public void FindLeaderboard(string name, Action<LeaderboardFindResult> answer)
    {
        Lookups.Add(name);
        pendingLookup = answer;
        var found = !MissingLeaderboards.Contains(name);
        ulong handle = found ? nextBoard++ : 0;
        if (found) boards[handle] = name;
        answers.Enqueue(() =>
        {
            if (pendingLookup != answer) return;
            pendingLookup = null;
            answer(new LeaderboardFindResult(found, handle));
        });
    }

    public bool UploadLeaderboardScore(ulong handle, int score)
    {
        if (!boards.TryGetValue(handle, out var name)) return false;
        Uploads.Add((name, score));
        return true;
    }

    public bool GetAchievement(string name) => Achievements.Contains(name);

    public void SetAchievement(string name)
    {
        if (Achievements.Add(name)) AchievementsSet.Add(name);
    }

    public void StoreStats() => StoreStatsCalls++;

    /// <summary>Queues an approval notice, for this or any other app and order, delivered at the next dispatch.</summary>
    public void QueueMicroTxnNotice(uint appId, ulong orderId, bool authorized) =>
        answers.Enqueue(() => MicroTxnAuthorizationResponse?.Invoke(new MicroTxnAuthorization(appId, orderId, authorized)));

    /// <summary>Hands out the answers queued before this call; those queued meanwhile wait for the next frame.</summary>
    public void RunCallbacks()
    {
        if (!Running) return;
        for (int n = answers.Count; n > 0 && answers.Count > 0; n--) answers.Dequeue()();
    }
}
