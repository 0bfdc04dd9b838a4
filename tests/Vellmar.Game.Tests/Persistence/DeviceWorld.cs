/*
 * Starts a headless game on a given data folder and runs it until its load is done, so a test can
 * save, quit and start again on the same folder. The constructor builds the engine, config, world
 * and host in that order and ends in RunUntilLoaded. The loader it installs fills in an empty
 * language before handing on to the base loader. A restart test calls SaveNow, then Quit, then
 * constructs a second instance with the same folder.
 */
using Vellmar.Engine;
using Vellmar.Game;
using Vellmar.Game.Tests.Frame;

namespace Vellmar.Game.Tests.Persistence;

/// <summary>The real loader; a new game gets English so that loading does not wait for the language menu.</summary>
internal sealed class EnglishSaveLoad(GameWorld world) : SaveLoad(world)
{
    protected override void HandleLoadingCases()
    {
        EnsureLanguage();
        base.HandleLoadingCases();
    }

    public override void LoadAsGuest()
    {
        EnsureLanguage();
        base.LoadAsGuest();
    }

    public override void FinalizeLoad()
    {
        // The language goes into finalSave here, not the live settings as in EnsureLanguage, and a
        // language already chosen is kept.
        if (finalSave.settingsSave.language == "") finalSave.settingsSave.language = "English";
        base.FinalizeLoad();
    }

    private void EnsureLanguage()
    {
        if (World.SettingsScript.save.language == "") World.SettingsScript.save.language = "English";
    }
}

/// <summary>A world with a data folder and the real loader, started and loaded like the program does.</summary>
internal sealed class DeviceWorld
{
    public readonly GameEngine Engine;
    public readonly GameWorld World;
    public readonly HeadlessHost Host;
    public readonly Log Log = new() { Sink = null };

    public DeviceWorld(string dataDir, int code = 2, Action<GameWorld>? before = null, Action<GameConfig>? configure = null)
    {
        Engine = new GameEngine(new EngineOptions { DataDir = dataDir, Log = Log });
        var config = new GameConfig { PlatformCode = code, Clock = new ManualClock(TestGame.Start) };
        config.DebugKongregate.userId = "42";
        config.DebugKongregate.gameAuthToken = "debug-token";
        config.GuestUserId = "GuestVellmar1";
        // Runs after the defaults above, so a caller can override any of them.
        configure?.Invoke(config);
        World = new GameWorld(Engine, config) { CreateSaveLoad = static w => new EnglishSaveLoad(w) };
        before?.Invoke(World);
        World.Start();
        Engine.Scenes.LoadSceneNow(GameWorld.MainSceneName);
        Host = new HeadlessHost(Engine);
        RunUntilLoaded();
    }

    public SaveLoad Loader => World.GameInitialize.saveLoad;

    public void RunUntilLoaded()
    {
        Host.RunFrame();
        Frame.AppStoreLogin.Press(World);
        // The limit of 3000 frames turns a load that hangs into a failed assertion.
        for (var i = 0; i < 3000 && !World.GameLoading.finishLoading; i++) Host.RunFrame();
        Assert.True(World.GameLoading.finishLoading, "the game did not finish loading");
    }

    /// <summary>Saves to the device and waits until the copy is on the disk.</summary>
    public void SaveNow(int position = 2)
    {
        Loader.Save(position);
        // Without this wait a second start could read the folder before the copy is there.
        Loader.WaitForDeviceWrites();
    }

    public void Quit()
    {
        Engine.Application.NotifyQuit();
        Engine.Prefs.Save();
    }

    /// <summary>
    /// Only makes the path; the GUID keeps tests running side by side out of each other's folder.
    /// </summary>
    public static string NewDataDir() => Path.Combine(Path.GetTempPath(), "vellmar-device-" + Guid.NewGuid().ToString("N"));
}
