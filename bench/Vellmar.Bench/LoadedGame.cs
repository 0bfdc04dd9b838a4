using System.Globalization;
using Vellmar.Engine;
using Vellmar.Game;

namespace Vellmar.Bench;

/// <summary>A game started the way a player starts it, with English chosen, run until loading has finished.</summary>
internal static class LoadedGame
{
    /// <summary>A save component that records nothing, for benches whose measured work would save.</summary>
    private sealed class NoSave(GameWorld world) : SaveLoad(world)
    {
        public override void Save(int position) { }
    }

    public static GameWorld Create(int platformCode = 5, bool withoutSaves = false, EngineOptions? options = null) =>
        Create(platformCode, withoutSaves, options, out _);

    /// <summary>The same, with the host that ran the loading, for benches that go on playing.</summary>
    public static GameWorld Create(int platformCode, bool withoutSaves, EngineOptions? options, out HeadlessHost host)
    {
        var engine = new GameEngine(options ?? new EngineOptions { Log = new Log { Sink = null } });
        var world = new GameWorld(engine, new GameConfig { PlatformCode = platformCode });
        if (withoutSaves) world.CreateSaveLoad = static w => new NoSave(w);
        world.NumberFormat.culture = CultureInfo.GetCultureInfo("en-US");
        host = new HeadlessHost(engine);
        Load(world, host.RunFrame);
        return world;
    }

    /// <summary>Starts the world and runs frames, choosing English when asked, until loading has finished.</summary>
    public static void Load(GameWorld world, Func<bool> runFrame, int frames = 900)
    {
        world.Start();
        world.Engine.Scenes.LoadSceneNow(GameWorld.MainSceneName);
        for (var i = 0; i < frames && !world.GameLoading.finishLoading; i++)
        {
            runFrame();
            if (world.LanguageMenuScript.languageMenuObj is { ActiveSelf: true })
            {
                world.LanguageMenuScript.SetLanguage("English");
                world.LanguageMenuScript.ConfirmLanguage();
            }
        }
        if (!world.GameLoading.finishLoading) throw new InvalidOperationException("the game did not load");
    }
}
