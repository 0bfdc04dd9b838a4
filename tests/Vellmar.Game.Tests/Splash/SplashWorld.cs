/*
 * Builds the started main scene that the splash tests share, with the outside effects of the
 * splash replaced by recorders. The constructor installs SplashLoader and the seams while the game
 * is being set up; tests then drive the scene with Press, SetFlags and RunUntil and read Active,
 * Calls and the loader's lists. The seams close over this object's fields, so a test can change
 * OfflineMoney or StoreShown at any later time.
 */
using System.Globalization;
using Vellmar.Engine;
using Vellmar.Game.Tests.Frame;
using Vellmar.Platforms;

namespace Vellmar.Game.Tests.Splash;

/// <summary>A loader that remembers each load and apply, and what the guest preference held when loading began.</summary>
internal sealed class SplashLoader(GameWorld world) : SaveLoad(world)
{
    public readonly List<int> Saves = new();
    public readonly List<string?> GuestPlayAtLoad = new();
    public readonly List<TempVariables> Applied = new();

    /// <summary>
    /// Does not call the base method, so a save is noted by its position and nothing is written.
    /// </summary>
    public override void Save(int position) => Saves.Add(position);

    public override void InitializeLoading()
    {
        var prefs = Engine.Prefs;
        // Null means the key was absent, which differs from a key stored with empty text. It is
        // read before the base method runs, so the load itself cannot have changed it.
        GuestPlayAtLoad.Add(prefs.HasKey(GuestScript.guestPlayKey) ? prefs.GetString(GuestScript.guestPlayKey) : null);
        RecordingSaveLoad.English(World);
        base.InitializeLoading();
    }

    public override void FinalizeLoad()
    {
        Applied.Add(finalSave);
        base.FinalizeLoad();
    }
}

/// <summary>A started main scene whose platform never answers by itself, unless asked to.</summary>
internal sealed class SplashWorld
{
    public const string Splash = "Canvas/splashScreen/";
    public const string Progress = Splash + "connectionInProgressBg/";
    public const string Failed = Progress + "connectionFailed/";
    public const string Complete = Splash + "connectionCompleteBg/";

    public readonly TestGame Game;
    public double OfflineMoney;
    public readonly List<string> Calls = new();

    public SplashWorld(int code, SignInMode signIn = SignInMode.Late, string? agreed = null)
    {
        Game = TestGame.Started(code, c =>
        {
            c.SignIn = signIn;
            // An hour is far beyond what the tests run, so with the default late mode no sign-in
            // answer interferes.
            c.SignInLateSeconds = 3600;
            c.GuestUserId = "guest-id";
            c.GuestGameAuthToken = "guest-token";
        }, w =>
        {
            // The Loader property casts to SplashLoader and depends on this factory.
            w.CreateSaveLoad = static x => new SplashLoader(x);
            if (agreed != null) w.Engine.Prefs.SetString(LegalScript.agreedKey, agreed);
            var s = w.SplashSeams;
            s.OfflineMoney = () => OfflineMoney;
            s.SetOfflineMoney = v => OfflineMoney = v;
            s.OpenMainGameOfflineEarnings = () => Calls.Add("offline popup");
            s.ToggleMusic = m => Calls.Add("music " + m);
            s.SubmitStatsOnLoading = () => Calls.Add("submit stats");
            s.StoreMenuShown = () => StoreShown;
            s.FacebookLike = () => Calls.Add("facebook like");
            s.TwitterFollow = () => Calls.Add("twitter follow");
            w.NumberFormat.culture = CultureInfo.InvariantCulture;
        });
    }

    public bool StoreShown;
    public GameWorld World => Game.World;
    public GameEngine Engine => Game.Engine;
    public SplashScreenScript Splash_ => World.SplashScreenScript;
    public SplashLoader Loader => (SplashLoader)World.GameInitialize.saveLoad;

    /// <summary>
    /// A hidden parent counts as hidden. A missing object throws, so a mistyped path cannot pass as
    /// an inactive one.
    /// </summary>
    public bool Active(string path) => Engine.Find(path)?.ActiveInHierarchy ?? throw new InvalidOperationException("no object at " + path);

    /// <summary>
    /// Goes through the real button, so a press that is refused fails the test instead of passing
    /// unnoticed.
    /// </summary>
    public void Press(string path) => Assert.True(Engine.Find(path)!.GetComponent<Button>()!.Press(), path + " could not be pressed");

    public void SetFlags(bool replied, bool connected, bool loaded)
    {
        World.BuildSettings.platformHasReplied = replied;
        World.UserData.isConnectedToAccount = connected;
        World.GameLoading.finishLoading = loaded;
        // The flags are plain inputs; this call applies them to the screen at once, without
        // running a frame.
        Splash_.HandleConnectedObjects();
    }

    public void RunUntil(Func<bool> done, int frames = 600)
    {
        // The condition is tested before each frame, so none runs if it already holds.
        for (var i = 0; i < frames && !done(); i++) Game.Host.RunFrame();
        Assert.True(done(), "the condition was not reached");
    }
}
