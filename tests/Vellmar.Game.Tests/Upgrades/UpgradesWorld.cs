/*
 * Builds the game world that the upgrade and city tests run on, without a window or the full
 * start-up sequence. The constructor starts the engine, loads the main scene, initialises the
 * components, lets the caller alter the state, then loads and opens the main screen. The members
 * below it are shortcuts for reading and driving that world.
 */
using System.Globalization;
using Vellmar.Engine;
using Vellmar.Game;

namespace Vellmar.Game.Tests.Upgrades;

/// <summary>A fresh world on the main scene with the economy, the upgrades and the city initialised and loaded.</summary>
internal sealed class UpgradesWorld
{
    public readonly GameEngine Engine;
    public readonly GameWorld World;

    public UpgradesWorld(Action<GameWorld>? beforeLoad = null, TimeProvider? clock = null)
    {
        Engine = new GameEngine(new EngineOptions { Log = new Log { Sink = null } });
        World = new GameWorld(Engine, new GameConfig { PlatformCode = 2, Clock = clock ?? TimeProvider.System });
        // A fixed culture keeps expected texts such as "X 2.7" independent of the machine's
        // locale.
        World.NumberFormat.culture = CultureInfo.GetCultureInfo("en-US");
        World.Start();
        Engine.Scenes.LoadSceneNow(GameWorld.MainSceneName);
        // The initialisation order's rows of these components, in their order.
        World.StatisticsScript.Initialize();
        World.CharacterScript.Initialize();
        World.BusinessScript.Initialize();
        World.MainScreenScript.Initialize();
        World.UpgradesScript.Initialize();
        World.OfficeScript.Initialize();
        World.CityScript.Initialize();
        // Runs after initialisation, when the upgrade and business arrays can be indexed, and
        // before loading, which works out slots and totals from the altered state.
        beforeLoad?.Invoke(World);
        // The loading order's rows of these components, in their order.
        World.GameLoading.finishLoading = false;
        World.UpgradesScript.Load();
        World.CityScript.Load();
        World.BusinessScript.HappinessCalculations();
        World.BusinessScript.Load();
        World.CurrencyHandling.Load();
        World.StatisticsScript.Load();
        World.MainScreenScript.Load();
        World.GameLoading.finishLoading = true;
        World.MainScreenScript.OpenMainScreen();
    }

    public UpgradesScript Upgrades => World.UpgradesScript;
    public CityScript City => World.CityScript;
    public Business B(int code) => World.CharacterScript.business[code];
    /// <summary>
    /// The setter writes the saved balance directly and bypasses CurrencyHandling.AddMoney; use
    /// AddMoney when a test expects the display to follow.
    /// </summary>
    public double Money { get => World.CharacterScript.save.money; set => World.CharacterScript.save.money = value; }

    /// <summary>
    /// A missing object or text component yields a marker with the path, so a failed comparison
    /// names what was not found.
    /// </summary>
    public string Text(string path) => Engine.Find(path)?.GetComponent<Text>()?.Content ?? "<missing " + path + ">";
    /// <summary>
    /// A path that finds nothing also counts as inactive, so a false result does not prove that the
    /// object exists.
    /// </summary>
    public bool Active(string path) => Engine.Find(path)?.ActiveInHierarchy ?? false;
    public void Press(string path) => Engine.Find(path)!.GetComponent<Button>()!.Press();

    /// <summary>
    /// The child part needs its own leading slash: Slot(3, "/upgradeName") ends in
    /// "upgrade3/upgradeName".
    /// </summary>
    public static string Slot(int j, string child = "") =>
        UpgradesScript.path + "upgradeList/Viewport/Content/upgrade" + j.ToString(CultureInfo.InvariantCulture) + child;
}
