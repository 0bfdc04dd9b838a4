using System.Security.Cryptography;
using Vellmar.Engine;

namespace Vellmar.Platforms;

/// <summary>How the games service hands out its one-time server authorisation code.</summary>
public enum ServerCodeMode
{
    /// <summary>The code comes with the sign-in.</summary>
    Set,
    /// <summary>No code with the sign-in; asking again brings it in a later frame.</summary>
    Later,
    /// <summary>No code, however often the game asks.</summary>
    Empty,
}

/// <summary>What Game Center hands the game to prove who the player is: a signature over the player, the app, the time and a salt.</summary>
public sealed record GameCenterSignature(string PublicKeyUrl, byte[] Signature, byte[] Salt, ulong Timestamp)
{
    public override string ToString() => "GameCenterSignature(***)";
}

/// <summary>
/// The platform side of the Game Center identity signature on machines without it: signs the bytes the game server
/// checks (<see cref="GameCenterIdentity.SignedBytes"/>) with a key pair whose public half that server is given.
/// </summary>
public sealed class GameCenterSigner(ECDsa key, string bundleId, TimeProvider clock)
{
    public string BundleId => bundleId;

    public GameCenterSignature Sign(string playerId)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        var timestamp = (ulong)clock.GetUtcNow().ToUnixTimeMilliseconds();
        var signature = key.SignData(GameCenterIdentity.SignedBytes(playerId, bundleId, timestamp, salt), HashAlgorithmName.SHA256);
        return new GameCenterSignature("", signature, salt, timestamp);
    }
}

/// <summary>
/// Stand-in for the phone's games service (Play Games on Google Play, Game Center on the App Store) on machines
/// without it. Every answer comes in a later frame, never inside the call that asks: sign-in as the mode says
/// (ok, fail, late, never, twice, or malformed: a success with no id and a "|" in the name), the player's
/// completed achievements, achievement and score reports (which tests can make fail), the screens shown, the
/// one-time server code (set, later or empty), sign-out and the Game Center identity signature.
/// </summary>
public sealed class GamesServiceStandIn : Behaviour
{
    private readonly List<(Action Answer, float Wait, bool Fresh)> queued = new();

    public GamesServiceStandIn(SignInMode mode, SignInIdentity identity, float lateSeconds = 5f)
    {
        Mode = mode;
        Identity = identity;
        LateSeconds = lateSeconds;
    }

    public SignInMode Mode { get; set; }
    public SignInIdentity Identity { get; set; }
    public float LateSeconds { get; set; }
    public ServerCodeMode CodeMode { get; set; } = ServerCodeMode.Set;
    /// <summary>Makes a new one-time code each time another is asked for, as the real service does; null: the identity's token again.</summary>
    public Func<string>? FreshCode { get; set; }
    /// <summary>Signs the Game Center identity; null: the service gives no signature (an error).</summary>
    public GameCenterSigner? Signer { get; set; }

    /// <summary>The signed-in player; empty until a sign-in succeeded and after sign-out.</summary>
    public string LocalUserId { get; private set; } = "";
    public string LocalUserName { get; private set; } = "";
    public bool Authenticated { get; private set; }

    /// <summary>Whether the client was configured to ask for a server code at sign-in.</summary>
    public bool ServerCodeRequested { get; private set; }
    public int SignInRequests { get; private set; }
    public int CodeRequests { get; private set; }
    public int SignOuts { get; private set; }
    public int SignatureRequests { get; private set; }

    /// <summary>Achievements the player already holds on the platform.</summary>
    public readonly HashSet<string> Completed = new(StringComparer.Ordinal);
    /// <summary>Achievement reports, in order; a report of a failing id answers false.</summary>
    public readonly List<string> Reported = new();
    public readonly HashSet<string> FailingReports = new(StringComparer.Ordinal);
    /// <summary>Scores reported as (leaderboard, score), in order.</summary>
    public readonly List<(string Board, long Score)> Scores = new();
    public bool ScoresFail { get; set; }
    /// <summary>"achievements" or "leaderboards", each time the game opens one.</summary>
    public readonly List<string> ScreensShown = new();

    public void Configure(bool requestServerAuthCode) => ServerCodeRequested = requestServerAuthCode;

    public void Authenticate(Action<bool> answer)
    {
        SignInRequests++;
        if (Mode == SignInMode.Never) return;
        var wait = Mode == SignInMode.Late ? LateSeconds : 0f;
        Later(() => SignInAnswer(answer), wait);
        if (Mode == SignInMode.Twice) Later(() => SignInAnswer(answer), wait);
    }

    private void SignInAnswer(Action<bool> answer)
    {
        var ok = Mode != SignInMode.Fail;
        if (ok)
        {
            var malformed = Mode == SignInMode.Malformed;
            LocalUserId = malformed ? "" : Identity.UserId;
            LocalUserName = malformed ? "Pla|yer" : Identity.UserName;
            Authenticated = true;
        }
        answer(ok);
    }

    /// <summary>The code obtained with the sign-in: only when the client asked for one and the mode hands it out then.</summary>
    public string GetServerAuthCode() =>
        Authenticated && ServerCodeRequested && CodeMode == ServerCodeMode.Set ? Identity.AuthToken : "";

    public void GetAnotherServerAuthCode(bool reauthenticate, Action<string> answer)
    {
        CodeRequests++;
        var code = Authenticated && CodeMode != ServerCodeMode.Empty ? FreshCode?.Invoke() ?? Identity.AuthToken : "";
        Later(() => answer(code), CodeMode == ServerCodeMode.Later ? LateSeconds : 0f);
    }

    public void LoadAchievements(Action<IReadOnlyList<string>> answer)
    {
        var held = Completed.ToList();
        Later(() => answer(held), 0f);
    }

    public void ReportProgress(string achievementId, double progress, Action<bool> answer)
    {
        Reported.Add(achievementId);
        var ok = progress >= 100.0 && !FailingReports.Contains(achievementId);
        if (ok) Completed.Add(achievementId);
        Later(() => answer(ok), 0f);
    }

    public void ReportScore(long score, string board, Action<bool> answer)
    {
        Scores.Add((board, score));
        var ok = !ScoresFail;
        Later(() => answer(ok), 0f);
    }

    public void ShowAchievementsUI() => ScreensShown.Add("achievements");
    public void ShowLeaderboardUI() => ScreensShown.Add("leaderboards");

    public void SignOut()
    {
        SignOuts++;
        Authenticated = false;
        LocalUserId = LocalUserName = "";
    }

    /// <summary>The Game Center identity signature of the signed-in player; null when none can be made.</summary>
    public void GenerateIdentityVerificationSignature(Action<GameCenterSignature?> answer)
    {
        SignatureRequests++;
        var signature = Authenticated && Signer != null && LocalUserId.Length > 0 ? Signer.Sign(LocalUserId) : null;
        Later(() => answer(signature), 0f);
    }

    private void Later(Action answer, float wait) => queued.Add((answer, wait, true));

    public override void Update()
    {
        if (queued.Count == 0) return;
        // Only what was asked before this frame answers now; answers may ask again, for a later frame.
        var due = new List<Action>();
        for (var i = 0; i < queued.Count; i++)
        {
            var (answer, wait, fresh) = queued[i];
            // Asked during this frame: the answer waits for the next one, as a real service's would.
            if (fresh) { queued[i] = (answer, wait, false); continue; }
            if (wait > 0f)
            {
                queued[i] = (answer, wait - Engine.Time.DeltaTime, false);
                continue;
            }
            due.Add(answer);
            queued.RemoveAt(i--);
        }
        foreach (var answer in due) answer();
    }
}
