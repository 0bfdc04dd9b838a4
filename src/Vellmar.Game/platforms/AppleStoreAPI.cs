using System.Globalization;
using Vellmar.Engine;
using Vellmar.Platforms;

namespace Vellmar.Game;

/// <summary>
/// The App Store build's back-end: Game Center sign-in from the login buttons only (at start the platform counts
/// as answered and the player as not connected, so the splash offers its login and guest buttons), the game
/// server's token from Game Center's identity signature, achievements, leaderboards and the store's consumables,
/// with a diagnostic line at most steps. Diagnostics never carry the player's id, name or token.
/// </summary>
public sealed class AppleStoreAPI(GameWorld world, GamesServiceStandIn social, InAppStoreStandIn store)
    : PhoneBackEnd(world, social, store)
{
    public const string ObjectName = "AppleStoreAPI";

    protected override string[] ProductIds => ProductsScript.productCodenamesAppleStore;

    /// <summary>The single live instance of this run's world.</summary>
    public static AppleStoreAPI? InstanceOf(GameWorld world) => world.BuildSettings.appleStoreApi;

    public void Initialize()
    {
        GameObject.Name = ObjectName;
        if (InstanceOf(world) is { } live && live != this)
        {
            GameObject.Destroy();
            return;
        }
        world.BuildSettings.appleStoreApi = this;
        if (!IsInitialized()) InitializePurchasing();
        // No sign-in here: the platform has answered, nobody is signed in, and the splash offers the login button;
        // the poller runs so that a guest choice loads at its next check.
        if (Poller != null) Poller.allowUpdate = true;
        world.BuildSettings.platformHasReplied = true;
        world.Seams.HandleConnectedObjects();
    }

    protected override void Diagnose(string text, bool debugText)
    {
        Log.Info(text);
        if (debugText) world.DebugScript.AppendDebugText(text);
    }

    private void DebugText(string text) => world.DebugScript.AppendDebugText(text);

    public void ShowLoginBox() => SignInAppleService();

    public override void SignIn() => SignInAppleService();

    /// <summary>A sign-in started from a login button has not been answered yet.</summary>
    private bool signInWaiting;
    private bool signInBounded;

    public void SignInAppleService()
    {
        signInWaiting = true;
        try
        {
            Social.Authenticate(ok =>
            {
                // The player's name is not logged: names and ids stay out of logs and debug texts.
                if (ok) Log.Info("Game Center answered the sign-in");
                else Log.Warn("Game Center sign-in failed; nobody signed in");
                signInWaiting = false;
                AuthenticateCallback(ok);
            });
        }
        catch (Exception e)
        {
            signInWaiting = false;
            DebugText("Signing Out Ex: " + e.GetType().Name);
            return;
        }
        // Game Center may never answer: like the builds that sign in at start, give up after the bound, the way a
        // failed sign-in goes. An answer that still comes is taken as a late login.
        if (!signInWaiting || signInBounded) return;
        signInBounded = true;
        GameObject.AddComponent(new SignInTimeout(world, GiveUpSignIn, () =>
        {
            if (signInWaiting) return false;
            signInBounded = false;
            return true;
        }));
    }

    private void GiveUpSignIn()
    {
        signInWaiting = signInBounded = false;
        AuthenticateCallback(false);
    }

    public void AuthenticateCallback(bool Success)
    {
        if (Poller != null) Poller.allowUpdate = true;
        if (Success)
        {
            FlagCompletedAchievements();
            if (LocalUser() is { } who)
            {
                DebugText("UserName: *** Id: ***");
                RequestIdentitySignature(who.Id, who.Name);
            }
        }
        else DebugText("Authentication failed");
        if (world.Seams.LoggedAsGuest()) return;
        User.isConnectedToAccount = User.userId is not ("0" or "");
        world.BuildSettings.platformHasReplied = true;
        world.Seams.HandleConnectedObjects();
    }

    /// <summary>
    /// Game Center's identity signature is the signed-in player's token for the game server, which verifies it;
    /// the player counts as signed in once it has arrived.
    /// </summary>
    private void RequestIdentitySignature(string id, string name)
    {
        Social.GenerateIdentityVerificationSignature(signature =>
        {
            if (signature == null || signature.Signature.Length == 0 || signature.Salt.Length == 0)
            {
                DebugText("Game Center gave no identity signature");
                Log.Warn("Game Center gave no identity signature; the game server cannot be reached");
                return;
            }
            TakeAccount(id, name, GameCenterToken(signature));
            if (!world.Seams.LoggedAsGuest() && world.UserData.userId == id)
            {
                User.isConnectedToAccount = true;
                world.BuildSettings.platformHasReplied = true;
                world.Seams.HandleConnectedObjects();
            }
        });
    }

    /// <summary>The signature as the game server reads it (<see cref="GameCenterIdentity.Token"/>).</summary>
    public static string GameCenterToken(GameCenterSignature s) => GameCenterIdentity.Token(s.Timestamp, s.Salt, s.Signature);

    private const string TokenPrefix = GameCenterIdentity.TokenPrefix;

    /// <summary>After Game Center gave no signature, how long until it is asked again.</summary>
    private const double SignatureRetrySeconds = 30;
    private bool renewing;
    private long nextRenewalTryMs;

    public override void Update()
    {
        base.Update();
        RenewSignatureWhenOld();
    }

    private void RenewSignatureWhenOld()
    {
        var token = User.gameAuthToken;
        if (renewing || !token.StartsWith(TokenPrefix, StringComparison.Ordinal) || !Social.Authenticated) return;
        if (!GameCenterIdentity.TrySignedAt(token, out var signedAt) || signedAt > long.MaxValue) return;
        var signedMs = (long)signedAt;
        var nowMs = world.Config.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        if (nowMs - signedMs < GameCenterRenewal.Seconds * 1000 || nowMs < nextRenewalTryMs) return;
        var id = User.userId;
        if (Social.LocalUserId != id) return;
        renewing = true;
        Social.GenerateIdentityVerificationSignature(signature =>
        {
            renewing = false;
            if (signature == null || signature.Signature.Length == 0 || signature.Salt.Length == 0)
            {
                nextRenewalTryMs = world.Config.Clock.GetUtcNow().ToUnixTimeMilliseconds() + (long)(SignatureRetrySeconds * 1000);
                Log.WarnOnce("game-center-renewal", "Game Center gave no fresh identity signature; the old one is kept");
                return;
            }
            // Only for the player it was asked for, still signed in with a signature.
            if (User.userId == id && User.gameAuthToken.StartsWith(TokenPrefix, StringComparison.Ordinal)) User.gameAuthToken = GameCenterToken(signature);
        });
    }

    /// <summary>Signs nobody out of Game Center: it only says so.</summary>
    public void SignOutAppleService() => DebugText("Loged out");

    public override void SubmitStat(string StatType, int value)
    {
        Log.Info(StatType + ": " + Text(value));
        base.SubmitStat(StatType, value);
    }

    protected override void ScoreReported(bool ok)
    {
        var text = ok ? "Successfully Posted Leaderboard 1 Score" : "Failed In Posting Leaderboard 1 Score";
        Log.Info(text);
        DebugText(text);
    }

    public override void OnInitialized()
    {
        Log.Info("Purchasing system initialized");
        base.OnInitialized();
    }

    public override void OnInitializeFailed(string reason) => Log.Info("OnInitializeFailed InitializationFailureReason:" + reason);

    protected override bool PurchaseStarting(string ItemName)
    {
        Log.Info("Purchase start");
        if (IsInitialized())
        {
            Log.Info("Purchase initialized");
            if (Store.IsAvailable(ItemName))
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Purchasing product asychronously: '{0}'", ItemName));
                Store.InitiatePurchase(ItemName);
                return true;
            }
            Diagnose("BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase", true);
        }
        else
        {
            Log.Info("Purchase not initialized");
            DebugText("BuyProductID FAIL. Not initialized.");
        }
        return false;
    }

    protected override void Delivered(StoreDelivery delivery, bool matches)
    {
        var text = matches ? "ProcessPurchase: PASS. Product: '{0}'" : "ProcessPurchase: FAIL. Unrecognized product: '{0}'";
        Diagnose(string.Format(CultureInfo.InvariantCulture, text, delivery.ProductId), true);
    }

    public override void OnPurchaseFailed(string productId, string reason)
    {
        Diagnose(string.Format(CultureInfo.InvariantCulture, "OnPurchaseFailed: FAIL. Product: '{0}', PurchaseFailureReason: {1}", productId, reason), true);
        base.OnPurchaseFailed(productId, reason);
    }
}
