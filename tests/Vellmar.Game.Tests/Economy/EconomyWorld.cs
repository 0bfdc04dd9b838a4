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

    public EconomyWorld(int platformCode = 2, Action<GameWorld>? beforeLoad = null, double offlineTime = 0)
    {
        Engine = new GameEngine(new EngineOptions());
        World = new GameWorld(Engine, new GameConfig { PlatformCode = platformCode });
        World.NumberFormat.culture = CultureInfo.GetCultureInfo("en-US");
        World.Start();
        Engine.Scenes.LoadSceneNow(GameWorld.MainSceneName);
        Host = new HeadlessHost(Engine);
        // Initialisation order rows: statistics, character, businesses, main screen, office.
        World.StatisticsScript.Initialize();
        World.CharacterScript.Initialize();
        World.BusinessScript.Initialize();
        World.MainScreenScript.Initialize();
        World.OfficeScript.Initialize();
        beforeLoad?.Invoke(World);
        World.GameSession.offlineTime = offlineTime;
        Load();
    }

    /// <summary>The economy's rows of the loading order, then the loading flag.</summary>
    public void Load()
    {
        World.GameLoading.finishLoading = false;
        World.CurrencyHandling.Load();
        World.StatisticsScript.Load();
        World.MainScreenScript.Load();
        World.BusinessScript.HappinessCalculations();
        World.BusinessScript.Load();
        World.BusinessScript.CalculateBusinessOfflineEarnings();
        World.GameSession.offlineTime = 0;
        World.GameLoading.finishLoading = true;
        World.MainScreenScript.OpenMainScreen();
    }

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
