using Vellmar.Platforms;

namespace Vellmar.Game;

/// <summary>
/// Where the frame calls into components that join the game later. Each entry does what the frame needs while
/// its component is absent ("nothing to do", "not a guest", "language already chosen"); the component, once it
/// lands, points its entry at itself in one line of its own Create hook.
/// </summary>
public sealed class FrameSeams
{
    // Guest play.
    public Func<bool> PlayingAsGuest = static () => false;
    public Func<bool> LoggedAsGuest = static () => false;
    public Func<bool> IsPlayerAsGuestOnMobile = static () => false;
    public Action LogIntoAccountRuntime = static () => { };
    public Action SetPlayerAccount = static () => { };

    // Splash screen.
    public Action HandleConnectedObjects = static () => { };
    /// <summary>Whether the splash's connection-in-progress or connected panel is showing.</summary>
    public Func<bool> SplashConnectionShown = static () => false;
    public Action ShowBrowserNotice = static () => { };

    // Language choice during loading.
    public Action LanguageMenuLoad = static () => { };
    public Func<bool> HasSelectedLanguageOnLoad = static () => true;

    // Loading steps owned by other components.
    public Action CheckForResetCode = static () => { };
    public Action SupportDuringLoad = static () => { };
    /// <summary>Attaches the city and island login-bonus tasks, once per process.</summary>
    public Action AttachLoginTasks = static () => { };
    /// <summary>Writes the browser family and the desktop system into the settings record.</summary>
    public Action<string?, bool, bool> SetSettingsSystem = static (_, _, _) => { };
    public Func<bool> GetAllowCursorChange = static () => false;
    public Action AllowCursorChange = static () => { };
    public Action HideCursorModeOption = static () => { };

    // Per-frame and saving.
    public Action StartSavingVisual = static () => { };
    /// <summary>Refreshes the statistics menu's time text while that menu shows.</summary>
    public Action RefreshStatisticsTime = static () => { };

    // The debug panel's manual load from the main server.
    public Action ResetLoadingVariables = static () => { };
    /// <summary>The loader's main-server load with its manual flag; null when there is no loader to ask.</summary>
    public Func<int, IEnumerator<object?>?> LoadingJsonsMainServer = static _ => null;
    /// <summary>Whether the last main-server load read a save and went on to apply it.</summary>
    public Func<bool> MainServerLoadSucceeded = static () => false;

    // Long pauses ask the game server for the time.
    public Func<IEnumerator<object?>?> GetTimeFromServerForAnyReason = static () => null;
    public Func<bool> GotServerTime2 = static () => false;

    // Build settings.
    public Action InitializeVantyxAds = static () => { };
    public Action InitializeFB = static () => { };
    public Action DebugMobileDevices = static () => { };
    public Action InitializeDebugMode = static () => { };
    public Action SetCustomValues = static () => { };
    /// <summary>Evaluates a script in the hosting web page (browser build only).</summary>
    public Action<PageScript> EvaluateInHostingPage = static _ => { };
}
