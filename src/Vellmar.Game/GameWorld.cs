using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The one object that owns all game state for the life of the process. Every component of the game is an
/// instance field here, so a test builds a fresh world and several worlds can run side by side.
/// Only immutable tables are static.
/// </summary>
public sealed partial class GameWorld
{
    public const string StartSceneName = "startScene";
    public const string MainSceneName = "mainScene";

    public GameWorld(GameEngine engine, GameConfig config)
    {
        Engine = engine;
        Config = config;
        ReadShippedTables();
        LayoutFiles.CheckFolders();
        LayoutFiles.CheckFiles(engine.Scenes);
        BuildSettings = new BuildSettings(this);
        Translations = new Translations(this);
        // Each subsystem creates its components in its own part of this class, in subsystem order.
        CreateFrame();
        CreateMenus();
        CreateEconomy();
        CreatePersistence();
        CreateInterface();
        CreatePayouts();
        CreateSplash();
        CreateUpgrades();
        CreateServerClient();
        CreateStore();
        CreateSales();
        CreatePlatforms();
        CreateOffice();
        CreatePort();
        CreateFacilities();
        CreateTrophies();
        CreateTutorial();
        CreateIsland();
        CreateIslandStars();
        CreateIslandPrestige();
        CreateEvents();
        CreateEventGames();
        CreateAds();
        engine.Localization.LoadFolder(Path.Combine(AssetPaths.Root, "terms"));
        // The title font has capitals only: its texts are upper-cased by the language's rules before drawing.
        engine.Localization.AddCapitalFont(FontsScript.luckiestGuy);
        engine.Scenes.Register(StartSceneName, BuildStartScene);
        engine.Scenes.Register(MainSceneName, BuildMainScene);
    }

    /// <summary>
    /// Reads the shipped data tables before anything is built, so that a damaged one stops the start naming its
    /// file, rather than failing inside a scene that then runs half made.
    /// </summary>
    private static void ReadShippedTables()
    {
        try
        {
            _ = ManagerTable.Rows;
            _ = TrophyTables.City;
            _ = TvStationCampaigns.Tables;
            System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(CityFacilitiesValues).TypeHandle);
        }
        catch (TypeInitializationException e) when (e.InnerException is InvalidDataException data)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(data);
        }
    }

    public GameEngine Engine { get; }
    public GameConfig Config { get; }
    public BuildSettings BuildSettings { get; }
    public Translations Translations { get; }

    /// <summary>Opens the start scene, as the engine does when the program starts.</summary>
    public void Start() => Engine.Scenes.LoadSceneNow(StartSceneName);

    private void BuildStartScene(GameEngine engine)
    {
        new LayoutLoader(engine).BuildScene(Path.Combine(LayoutLoader.LayoutRoot, StartSceneName), LayoutFiles.StartScene);
        var logic = engine.Scenes.Ensure("scripts/logic/start");
        logic.AddComponent(new StartScript(this));
    }

    private void BuildMainScene(GameEngine engine)
    {
        new LayoutLoader(engine).BuildScene(Path.Combine(LayoutLoader.LayoutRoot, MainSceneName), LayoutFiles.MainScene);
        engine.Scenes.Ensure("scripts/logic/gamelogic");
        engine.Scenes.Ensure("scripts/logic/browserCommunicate");
        OnMainSceneBuilt(engine);
    }

    partial void CreateFrame();
    partial void CreateMenus();
    partial void CreateEconomy();
    partial void CreatePersistence();
    partial void CreateInterface();
    partial void CreatePayouts();
    partial void CreateSplash();
    partial void CreateUpgrades();
    partial void CreateServerClient();
    partial void CreateStore();
    partial void CreateSales();
    partial void CreatePlatforms();
    partial void CreateOffice();
    partial void CreatePort();
    partial void CreateFacilities();
    partial void CreateTrophies();
    partial void CreateTutorial();
    partial void CreateIsland();
    partial void CreateIslandStars();
    partial void CreateIslandPrestige();
    partial void CreateEvents();
    partial void CreateEventGames();
    partial void CreateAds();

    /// <summary>Where the bootstrap attaches itself to the freshly built main scene.</summary>
    partial void OnMainSceneBuilt(GameEngine engine);
}
