using System.Globalization;
using Vellmar.Engine;
using Vellmar.Game;

namespace Vellmar.Game.Tests.Economy;

/// <summary>A fresh world with the main scene built and the economy initialised and loaded, as the bootstrap does.</summary>
internal sealed class EconomyWorld
{
    public readonly GameEngine Engine;
    public readonly GameWorld World;
    public readonly HeadlessHost Host;

    public EconomyWorld(int platformCode = 2, Action<GameWorld>? beforeLoad = null, double offlineTime = 0,
        Action<GameConfig>? configure = null)
    {
        Engine = new GameEngine(new EngineOptions { Log = new Log { Sink = null } });
        var config = new GameConfig { PlatformCode = platformCode };
        configure?.Invoke(config);
        World = new GameWorld(Engine, config)
        {
            CreateSaveLoad = static w => new Frame.RecordingSaveLoad(w) { Apply = Frame.RecordingSaveLoad.English },
        };
        World.NumberFormat.culture = CultureInfo.GetCultureInfo("en-US");
        World.Start();
        Engine.Scenes.LoadSceneNow(GameWorld.MainSceneName);
        Host = new HeadlessHost(Engine);
        Host.RunFrame();
        Frame.AppStoreLogin.Press(World);
        for (var i = 0; i < 2000 && !World.GameLoading.finishLoading; i++) Host.RunFrame();
        Assert.True(World.GameLoading.finishLoading, "the game did not finish loading");
        if (beforeLoad != null || offlineTime > 0)
        {
            // As if the records came from a save: change them, then load again with the time away.
            beforeLoad?.Invoke(World);
            World.GameSession.offlineTime = offlineTime;
            Load();
        }
        World.MainScreenScript.OpenMainScreen();
    }

    /// <summary>Runs the fixed loading order again, as a reset does.</summary>
    public void Load() => World.GameLoading.LoadGameValues();

    public Business B(int code) => World.CharacterScript.business[code];
    public double Money { get => World.CharacterScript.save.money; set => World.CharacterScript.save.money = value; }

    /// <summary>Advances the economy's timers by one step of game time.</summary>
    public void Tick(float step)
    {
        World.GameUpdates.centralTime = step;
        World.BusinessScript.BusinessesUpdate();
    }

    public string Text(string path) => Engine.Find(path)?.GetComponent<Text>()?.Content ?? "<missing " + path + ">";
}
