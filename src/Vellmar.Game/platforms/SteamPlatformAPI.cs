using System.Globalization;
using Vellmar.Engine;
using Vellmar.Platforms;

namespace Vellmar.Game;

/// <summary>
/// The Steam build's back-end: signs in from the running client (id, persona, hex ticket), finds the six
/// leaderboards one at a time, uploads personal bests, reports one achievement per check and dispatches the
/// client's answers once a frame. Its device save is the remote-storage file of the saves code.
/// </summary>
public sealed class SteamPlatformAPI(GameWorld world, SteamClient steam) : Behaviour, IPlatformStatistics
{
    public const string ObjectName = "steamApiObj";
    public const int maxLeaderBoard = 6;
    public const float achievementCheckTimeCycle = 10f;

    public ulong maxLevel, maxTrophies, maxUpgrades, maxIslandLevel, maxIslandTrophies, maxIslandUpgrades;
    public static readonly string[] leaderboardNames =
        ["Max Level", "Max Trophies", "Max Upgrades", "Max Island Level", "Max Island Trophies", "Max Island Upgrades"];
    public int currentLeaderBoard;
    public bool leaderboardsLoaded;
    public float achievementCheckTimer = 5f;
    public string lastItemPurchased = "";

    /// <summary>The ticket handed to the game server, cancelled once a server has accepted it.</summary>
    public uint ticketHandle;

    public SteamClient Client => steam;

    public bool Initialized => steam.Running;

    private float? startWait;

    public void Initialize()
    {
        if (steam.ReadyAfterSeconds is > 0) { startWait = 0; return; }
        OnSteamAPILoaded();
    }

    /// <summary>Whether the client's sign-in has been taken; Steam signs in once per run.</summary>
    public bool signInTaken;

    public void OnSteamAPILoaded()
    {
        if (signInTaken)
        {
            world.Engine.Log.Warn("Steam: a repeated sign-in ignored");
            return;
        }
        signInTaken = true;
        var user = world.UserData;
        if (Initialized)
        {
            user.userId = steam.SteamId.ToString(CultureInfo.InvariantCulture);
            user.username = steam.PersonaName ?? "";
            var buffer = new byte[1024];
            ticketHandle = steam.GetAuthSessionTicket(buffer, out var length);
            user.gameAuthToken = HexTicket(buffer, length);
            user.isConnectedToAccount = user.username.Length > 0 && user.userId.Length > 0 && user.gameAuthToken.Length > 0;
            // Never with the id, the name or the ticket: only which part was missing.
            if (user.gameAuthToken.Length == 0) world.Engine.Log.Warn("Steam: the client gave a ticket of no bytes; not signed in");
            else if (!user.isConnectedToAccount) world.Engine.Log.Warn("Steam: the client gave no persona name; not signed in");
            steam.RequestCurrentStats();
            InitiateLeaderboards();
            if (world.BuildSettings.platformPoller is { } poller) poller.allowUpdate = true;
        }
        else world.Engine.Log.Warn("Steam: the client is not running; not signed in");
        world.BuildSettings.platformHasReplied = true;
        world.Seams.HandleConnectedObjects();
    }

    /// <summary>
    /// The client has not come up within the bound: the splash shows Steam's failed state. The client is still
    /// waited for, and signs the player in if it comes up later.
    /// </summary>
    public void NoAnswer()
    {
        if (world.BuildSettings.platformHasReplied) return;
        world.BuildSettings.platformHasReplied = true;
        world.Seams.HandleConnectedObjects();
    }

    /// <summary>A ticket's bytes as two lowercase hexadecimal digits each, no separators.</summary>
    public static string HexTicket(byte[] buffer, int length) =>
        length <= 0 ? "" : Convert.ToHexStringLower(buffer, 0, Math.Min(length, buffer.Length));

    /// <summary>The server has accepted the ticket: it is of no further use and is cancelled, once.</summary>
    public void TicketAccepted()
    {
        if (ticketHandle == 0) return;
        steam.CancelAuthTicket(ticketHandle);
        ticketHandle = 0;
    }

    public void InitiateLeaderboards()
    {
        if (currentLeaderBoard >= maxLeaderBoard)
        {
            leaderboardsLoaded = true;
            return;
        }
        // Asked again each frame until found; a new lookup replaces the unanswered one, so they go one at a time.
        steam.FindLeaderboard(leaderboardNames[currentLeaderBoard], OnLeaderboardFindResult);
    }

    public void OnLeaderboardFindResult(LeaderboardFindResult result)
    {
        if (!result.Found || currentLeaderBoard >= maxLeaderBoard) return;
        SetHandle(currentLeaderBoard, result.Handle);
        currentLeaderBoard++;
    }

    private void SetHandle(int slot, ulong handle)
    {
        switch (slot)
        {
            case 0: maxLevel = handle; break;
            case 1: maxTrophies = handle; break;
            case 2: maxUpgrades = handle; break;
            case 3: maxIslandLevel = handle; break;
            case 4: maxIslandTrophies = handle; break;
            default: maxIslandUpgrades = handle; break;
        }
    }

    public void SubmitStat(string StatType, int value)
    {
        if (!Initialized || !leaderboardsLoaded) return;
        ulong handle = StatType switch
        {
            "Max Level" => maxLevel,
            "Max Trophies" => maxTrophies,
            "Max Upgrades" => maxUpgrades,
            "Max Island Level" => maxIslandLevel,
            "Max Island Trophies" => maxIslandTrophies,
            "Max Island Upgrades" => maxIslandUpgrades,
            _ => 0,
        };
        if (handle != 0) steam.UploadLeaderboardScore(handle, value);
    }

    public override void Update()
    {
        if (startWait is { } waited)
        {
            // The client is still starting (the stand-in's late answer): sign in once it is ready.
            startWait = waited + Engine.Time.DeltaTime;
            if (startWait < steam.ReadyAfterSeconds) return;
            startWait = null;
            OnSteamAPILoaded();
        }
        steam.Advance(Engine.Time.UnscaledDeltaTime);
        steam.RunCallbacks();
        if (!world.GameLoading.finishLoading) return;
        if (!leaderboardsLoaded) InitiateLeaderboards();
        AchievementTimer();
    }

    public void AchievementTimer()
    {
        achievementCheckTimer += Engine.Time.DeltaTime;
        if (achievementCheckTimer < achievementCheckTimeCycle) return;
        AchievementsChecks();
        achievementCheckTimer = 0;
    }

    public static string AchievementName(int index) => "ACHIEVEMENT" + (index + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>Reports the lowest set achievement that the player does not hold yet; at most one per check.</summary>
    public void AchievementsChecks()
    {
        if (!Initialized) return;
        var achievements = world.PlatformAchievements;
        achievements.CheckAchievements();
        var next = achievements.NextToReport(i => steam.GetAchievement(AchievementName(i)));
        if (next < 0) return;
        steam.SetAchievement(AchievementName(next));
        steam.StoreStats();
    }
}
