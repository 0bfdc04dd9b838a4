using System.Text;
using Vellmar.Engine;
using Vellmar.Platforms;

namespace Vellmar.Game;

/// <summary>
/// The Google Play build's back-end: Play Games sign-in at start (unless the player chose guest play on this
/// device), the game server's token (Play Games' one-time code on the first sign-in, the server's own token kept
/// in a file only the user can read afterwards), achievements, leaderboards and the store's consumables.
/// </summary>
public sealed class GooglePlayAPI(GameWorld world, GamesServiceStandIn social, InAppStoreStandIn store)
    : PhoneBackEnd(world, social, store)
{
    public const string ObjectName = "GooglePlayAPI";
    public const string tokenName = "AndroidQLXToken";
    public const string noToken = "Default";

    /// <summary>The last token obtained for the game server; never logged.</summary>
    public string authCode = "";

    protected override string[] ProductIds => ProductsScript.productCodenamesGooglePlay;

    public void Initialize()
    {
        GameObject.Name = ObjectName;
        // Play Games is asked for a one-time code only while no server token is kept.
        Social.Configure(requestServerAuthCode: RetrieveLastLocalToken() == noToken);
        if (world.Seams.IsPlayerAsGuestOnMobile()) AuthenticateCallback(false);
        else SignInGoogleService();
    }

    public void ShowLoginBox() => SignInGoogleService();

    public override void SignIn() => SignInGoogleService();

    public void SignInGoogleService()
    {
        try
        {
            Social.Authenticate(ok =>
            {
                if (!ok) Log.Warn("Play Games sign-in failed; nobody signed in");
                AuthenticateCallback(ok);
            });
        }
        catch (Exception e) { Log.Warn("Play Games sign-in could not start: " + e.GetType().Name); }
    }

    public void AuthenticateCallback(bool Success)
    {
        if (Poller != null) Poller.allowUpdate = true;
        (string Id, string Name)? who = null;
        if (Success)
        {
            FlagCompletedAchievements();
            who = LocalUser();
            if (who is { } w) RequestServerAuthCode(w.Id, w.Name);
        }
        if (world.Seams.LoggedAsGuest()) return;
        // The identity is in place once a token is; until then the player is not connected.
        User.isConnectedToAccount = User.userId is not ("0" or "");
        world.BuildSettings.platformHasReplied = true;
        world.Seams.HandleConnectedObjects();
    }

    /// <summary>The game server's token: the kept one, else Play Games' one-time code, asked again when it came empty.</summary>
    public void RequestServerAuthCode(string id, string name)
    {
        var kept = RetrieveLastLocalToken();
        if (kept != noToken)
        {
            authCode = kept;
            TakeAccount(id, name, kept);
            return;
        }
        authCode = Social.GetServerAuthCode();
        if (!string.IsNullOrEmpty(authCode))
        {
            TakeAccount(id, name, authCode);
            return;
        }
        // No code yet: the player is not connected until one arrives, so the poller waits.
        Social.GetAnotherServerAuthCode(true, code =>
        {
            if (string.IsNullOrEmpty(code))
            {
                Log.Warn("Play Games gave no server code; the game server cannot be reached yet");
                return;
            }
            authCode = code;
            TakeAccount(id, name, code);
            if (!world.Seams.LoggedAsGuest())
            {
                User.isConnectedToAccount = true;
                world.Seams.HandleConnectedObjects();
            }
        });
    }

    private bool signedInAfresh;

    /// <summary>
    /// The main game server refused <paramref name="refused"/> at a load (<paramref name="status"/>). When that is
    /// the kept token, it names a session the server no longer holds (its store was lost or replaced), so the token is
    /// forgotten; when it is this run's one-time code, a load whose reply never came spent it. Either way Play Games is
    /// asked for a fresh one-time code, as a first start does, with one line saying which was refused; once a run, so
    /// a server that refuses the code too is not asked again and again. Null for any other token.
    /// </summary>
    public IEnumerator<object?>? SignInAfresh(string refused, int status)
    {
        if (signedInAfresh || refused.Length == 0) return null;
        var kept = refused == RetrieveLastLocalToken();
        if (!kept && refused != authCode) return null;
        signedInAfresh = true;
        if (kept)
        {
            Log.Warn($"the main game server refused the sign-in token kept on this device ({status}): "
                + "it holds no session for it, as when its store was lost or replaced; signing in afresh");
            DeleteLocalToken();
        }
        else
            Log.Warn($"the main game server refused this run's Play Games code ({status}): "
                + "a load whose reply never came may have spent it; signing in afresh");
        return FreshServerCode();
    }

    private IEnumerator<object?> FreshServerCode()
    {
        string? code = null;
        // As at a first start: the client asks for codes again, and the signed-in player gets one with a new sign-in.
        Social.Configure(requestServerAuthCode: true);
        Social.GetAnotherServerAuthCode(true, c => code = c ?? "");
        // Bounded as the first sign-in's answer is: a games service that never answers leaves the load without the server.
        for (var waited = 0f; code == null && waited < SignInTimeout.boundSeconds; waited += Engine.Time.UnscaledDeltaTime) yield return null;
        if (string.IsNullOrEmpty(code))
        {
            Log.Warn(code == null ? "Play Games gave no server code in time; the game server is not reached this run"
                : "Play Games gave no server code; the game server is not reached this run");
            yield break;
        }
        authCode = code;
        User.gameAuthToken = code;
    }

    public void SignOutGoogleService() => Social.SignOut();

    public void SignOutGoogleServiceAndExit()
    {
        Social.SignOut();
        DeleteLocalToken();
        world.GameInitialize.scriptAttachingObj.AddComponent(new SettingsScript.SaveExit(world));
    }

    // --- the kept server token ---

    /// <summary>The kept token's file, in the data folder; null where the game keeps no files (tests), then in memory.</summary>
    private string? TokenPath => world.Engine.DataDir is { } dir ? Path.Combine(dir, tokenName) : null;
    private string? memoryToken;

    public string RetrieveLastLocalToken()
    {
        try
        {
            var path = TokenPath;
            if (path == null) return memoryToken ?? noToken;
            if (!File.Exists(path)) return noToken;
            var text = BoundedFile.ReadAllText(path, BoundedFile.SettingsLimit).Trim();
            return text.Length == 0 ? noToken : text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("the kept game-server token could not be read: " + e.GetType().Name);
            return noToken;
        }
    }

    public void SaveTokenLocally(string Token)
    {
        if (string.IsNullOrEmpty(Token)) return;
        try
        {
            if (TokenPath is { } path) WriteUserOnly(path, Token);
            else memoryToken = Token;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("the game-server token could not be kept: " + e.GetType().Name);
        }
        User.gameAuthToken = Token;
        authCode = Token;
    }

    public void DeleteLocalToken()
    {
        memoryToken = null;
        try { if (TokenPath is { } path) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Written beside the old copy with read and write for the user alone, then renamed over it.</summary>
    private static void WriteUserOnly(string path, string token)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + DurableFile.TempSuffix;
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        {
            stream.Write(Encoding.UTF8.GetBytes(token));
            stream.Flush(true);
        }
        // A file left by an older run may have wider rights: the rename keeps the new file's.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(temp, path, overwrite: true);
        DurableFile.SyncDirectory(Path.GetDirectoryName(path)!);
    }
}
