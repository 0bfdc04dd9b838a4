using Vellmar.Engine;

namespace Vellmar.Game.Tests.Menus;

/// <summary>A fresh world in its main scene, after the bootstrap's first frame.</summary>
internal sealed class MenuWorld
{
    public MenuWorld(int platformCode = 2, string? resourcesDir = null)
    {
        Engine = new GameEngine(new EngineOptions { ResourcesDir = resourcesDir });
        World = new GameWorld(Engine, new GameConfig { PlatformCode = platformCode });
        World.Start();
        Engine.Scenes.LoadSceneNow(GameWorld.MainSceneName);
        Host = new HeadlessHost(Engine);
        // The bootstrap initialises every component in the fixed order in the scene's first frame.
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
