using Vellmar.Engine;

namespace Vellmar.Game.Tests.Menus;

/// <summary>A fresh world in its main scene, with the menu components initialised in their start-up order.</summary>
internal sealed class MenuWorld
{
    public MenuWorld(int platformCode = 2, Action<GameEngine>? beforeWorld = null)
    {
        Engine = new GameEngine(new EngineOptions());
        beforeWorld?.Invoke(Engine);
        World = new GameWorld(Engine, new GameConfig { PlatformCode = platformCode });
        World.Start();
        Engine.Scenes.LoadSceneNow(GameWorld.MainSceneName);
        Host = new HeadlessHost(Engine);
        World.LanguageMenuScript.Initialize();
        World.SpritesScript.Initialize();
        World.FontsScript.Initialize();
        World.SettingsScript.Initialize();
        World.PopUpsScript.Initialize();
        Host.RunFrame();
    }

    public GameEngine Engine { get; }
    public GameWorld World { get; }
    public HeadlessHost Host { get; }
    public NavigationControlScript Navigation => World.NavigationControlScript;
    public LanguageMenuScript LanguageMenu => World.LanguageMenuScript;

    /// <summary>Presses and releases a key over two frames, as a player's tap does.</summary>
    public void Tap(Key key)
    {
        Engine.Keyboard.Press(key);
        Host.RunFrame();
        Engine.Keyboard.Release(key);
        Host.RunFrame();
    }

    public bool Active(string path) => Engine.Find(path)?.ActiveInHierarchy ?? false;
}
