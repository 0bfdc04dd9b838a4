namespace Vellmar.Platforms;

/// <summary>A leaderboard lookup's answer: found or not, and the board's handle when found.</summary>
public readonly record struct LeaderboardFindResult(bool Found, ulong Handle);

/// <summary>Steam's notice that the player approved or declined an order in the client.</summary>
public readonly record struct MicroTxnAuthorization(uint AppId, ulong OrderId, bool Authorized);

/// <summary>
/// Stand-in for the running Steam client on machines without it. Answers (lookups, notices) are queued and
/// handed out only by <see cref="RunCallbacks"/>, once a frame on the main thread, as the real client does.
/// Tests switch it off, hide leaderboards, hold achievements, and queue notices, hostile ones too. It also plays
/// the overlay of a purchase: an order shown to the player is approved, declined, answered late or never, twice,
/// for another order or for another app, as <see cref="NoticeMode"/> says.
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

    /// <summary>How the player answers an order shown in the overlay, and how long a late answer takes (real seconds).</summary>
    public SteamNoticeMode NoticeMode { get; set; } = SteamNoticeMode.Approve;
    public float NoticeLateSeconds { get; set; } = 5f;
    public int NoticesSent { get; private set; }
    private readonly List<(MicroTxnAuthorization Notice, float Wait)> lateNotices = new();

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
        answers.Enqueue(() =>
        {
            NoticesSent++;
            MicroTxnAuthorizationResponse?.Invoke(new MicroTxnAuthorization(appId, orderId, authorized));
        });

    /// <summary>
    /// The game's purchase service opened an order: the overlay shows it, and the player answers as
    /// <see cref="NoticeMode"/> says. Steam's notices carry the running app's id, whatever the game asked for.
    /// </summary>
    public void ShowOrder(ulong orderId)
    {
        var appId = AppId;
        switch (NoticeMode)
        {
            case SteamNoticeMode.None: return;
            case SteamNoticeMode.Decline: QueueMicroTxnNotice(appId, orderId, false); break;
            case SteamNoticeMode.Twice:
                QueueMicroTxnNotice(appId, orderId, true);
                QueueMicroTxnNotice(appId, orderId, true);
                break;
            case SteamNoticeMode.AnotherOrder: QueueMicroTxnNotice(appId, orderId + 1, true); break;
            case SteamNoticeMode.AnotherApp: QueueMicroTxnNotice(appId + 1, orderId, true); break;
            case SteamNoticeMode.Late: lateNotices.Add((new MicroTxnAuthorization(appId, orderId, true), NoticeLateSeconds)); break;
            default: QueueMicroTxnNotice(appId, orderId, true); break;
        }
    }

    /// <summary>Real time passes for the player looking at the overlay: late answers come due.</summary>
    public void Advance(float seconds)
    {
        for (var i = 0; i < lateNotices.Count; i++)
        {
            var (notice, wait) = lateNotices[i];
            wait -= seconds;
            if (wait > 0) { lateNotices[i] = (notice, wait); continue; }
            lateNotices.RemoveAt(i--);
            QueueMicroTxnNotice(notice.AppId, notice.OrderId, notice.Authorized);
        }
    }

    /// <summary>The overlay's answers for each store stand-in mode of the desktop option.</summary>
    public static SteamNoticeMode NoticeModeFor(StoreMode mode) => mode switch
    {
        StoreMode.Fail or StoreMode.Cancel => SteamNoticeMode.Decline,
        StoreMode.Never => SteamNoticeMode.None,
        StoreMode.Twice => SteamNoticeMode.Twice,
        StoreMode.Other => SteamNoticeMode.AnotherOrder,
        StoreMode.Malformed => SteamNoticeMode.AnotherApp,
        StoreMode.Late => SteamNoticeMode.Late,
        _ => SteamNoticeMode.Approve,
    };

    /// <summary>Hands out the answers queued before this call; those queued meanwhile wait for the next frame.</summary>
    public void RunCallbacks()
    {
        if (!Running) return;
        for (int n = answers.Count; n > 0 && answers.Count > 0; n--) answers.Dequeue()();
    }
}
