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

    public static GameWorld Create(int platformCode = 5, bool withoutSaves = false)
    {
        var engine = new GameEngine(new EngineOptions { Log = new Log { Sink = null } });
        var world = new GameWorld(engine, new GameConfig { PlatformCode = platformCode });
        if (withoutSaves) world.CreateSaveLoad = static w => new NoSave(w);
        world.NumberFormat.culture = CultureInfo.GetCultureInfo("en-US");
        world.Start();
        engine.Scenes.LoadSceneNow(GameWorld.MainSceneName);
        var host = new HeadlessHost(engine);
        for (var i = 0; i < 600 && !world.GameLoading.finishLoading; i++)
        {
            host.RunFrame();
            if (world.LanguageMenuScript.languageMenuObj is { ActiveSelf: true })
            {
                world.LanguageMenuScript.SetLanguage("English");
                world.LanguageMenuScript.ConfirmLanguage();
            }
        }
        if (!world.GameLoading.finishLoading) throw new InvalidOperationException("the game did not load");
        return world;
    }
}
