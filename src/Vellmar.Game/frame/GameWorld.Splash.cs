using Vellmar.Engine;

namespace Vellmar.Game;

public sealed partial class GameWorld
{
    public SplashScreenScript SplashScreenScript { get; private set; } = null!;
    public GuestScript GuestScript { get; private set; } = null!;
    public LegalScript LegalScript { get; private set; } = null!;
    /// <summary>The link component on the logic object; exists once the main scene has started.</summary>
    public Link? Link { get; internal set; }
    public SplashSeams SplashSeams { get; } = new();

    partial void CreateSplash()
    {
        SplashScreenScript = new SplashScreenScript(this);
        GuestScript = new GuestScript(this);
        LegalScript = new LegalScript(this);
        var seams = Seams;
        seams.PlayingAsGuest = () => GuestScript.playingAsGuest;
        seams.LoggedAsGuest = () => GuestScript.loggedAsGuest;
        seams.IsPlayerAsGuestOnMobile = () => GuestScript.IsPlayerAsGuestOnMobile();
        seams.LogIntoAccountRuntime = () => GuestScript.LogIntoAccountRuntime();
        seams.SetPlayerAccount = () => GuestScript.SetPlayerAccount();
        seams.HandleConnectedObjects = () => SplashScreenScript.HandleConnectedObjects();
        seams.SplashConnectionShown = () => SplashScreenScript.ConnectionPanelShown();
        seams.ShowBrowserNotice = () => SplashScreenScript.browserNoticeObj?.SetActive(true);
        // The first portal opens its registration box; the phone back-ends point their own kinds at their sign-in.
        SplashSeams.ShowLoginBox = kind =>
        {
            if (kind == PlatformKind.Portal) BuildSettings.kongregateApi?.ShowLoginBox();
        };
    }
}

/// <summary>
/// Where the splash, guest and legal screens call into components that join the game later. Each entry does what
/// these screens need while its component is absent; the component, once it lands, points its entry at itself.
/// </summary>
public sealed class SplashSeams
{
    // Offline earnings: the money credited for the time away at the last load, and its popup.
    public Func<double> OfflineMoney = static () => 0;
    public Action<double> SetOfflineMoney = static _ => { };
    public Action OpenMainGameOfflineEarnings = static () => { };

    // Settings menu.
    /// <summary>0 music on (starting the main track if it is not playing), 1 music off.</summary>
    public Action<int> ToggleMusic = static _ => { };
    public Action EnableDisableInstantSave = static () => { };
    public Action SetLoginButtons = static () => { };
    public Action SetLogoutButtons = static () => { };

    // Saving indicator and leaderboards.
    public Action GuestCloudAccess = static () => { };
    public Action SubmitStatsOnLoading = static () => { };

    // Platform back-ends: the sign-in box of the portal or the phone's games service, and the phone sign-outs.
    public Action<PlatformKind> ShowLoginBox = static _ => { };
    public Action SignOutGoogleService = static () => { };
    /// <summary>The phone logout popup's Google Play button: sign out, forget the kept token, save and quit.</summary>
    public Action SignOutGoogleServiceAndExit = static () => { };
    public Action SignOutAppleService = static () => { };

    // Store: its social rewards, checked a few seconds after a link was opened in the browser build.
    public Func<bool> StoreMenuShown = static () => false;
    public Action FacebookLike = static () => { };
    public Action TwitterFollow = static () => { };
}
