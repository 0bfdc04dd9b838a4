using System.Globalization;
using Vellmar.Engine;
using Vellmar.Game;
using Vellmar.Game.Tests.Frame;

namespace Vellmar.Game.Tests.Payouts;

/// <summary>
/// A fresh world on its main scene with the economy, the store record, the popups and the payout components
/// initialised in their start-up order and a new game loaded. The main screen's layout is not on this branch,
/// so the few main-screen objects the payouts use (Boutique cover, payout buttons, counters, business icons)
/// are made here.
/// </summary>
internal sealed class PayoutWorld
{
    public readonly GameEngine Engine;
    public readonly GameWorld World;
    public readonly HeadlessHost Host;

    public PayoutWorld(int platformCode = 2, Action<GameConfig>? configure = null, Action<GameWorld>? beforeLoad = null)
    {
        Engine = new GameEngine(new EngineOptions { Log = new Log { Sink = null } });
        var config = new GameConfig { PlatformCode = platformCode };
        configure?.Invoke(config);
        World = new GameWorld(Engine, config) { CreateSaveLoad = static w => new RecordingSaveLoad(w) };
        World.NumberFormat.culture = CultureInfo.GetCultureInfo("en-US");
        World.Start();
        Engine.Scenes.LoadSceneNow(GameWorld.MainSceneName);
        Host = new HeadlessHost(Engine);
        Host.RunFrame();
        MakeMainScreenObjects();
        var w = World;
        w.SpritesScript.Initialize();
        w.StatisticsScript.Initialize();
        w.CharacterScript.Initialize();
        w.BusinessScript.Initialize();
        w.MainScreenScript.Initialize();
        w.OfficeScript.Initialize();
        w.StoreScript.Initialize();
        w.PopUpsScript.Initialize();
        w.PayoutUsageScript.Initialize();
        w.OfflineEarningsScript.Initialize();
        w.AnimationsScript.Initialize();
        beforeLoad?.Invoke(w);
        Load();
    }

    public RecordingSaveLoad Loader => (RecordingSaveLoad)World.GameInitialize.saveLoad;

    private void MakeMainScreenObjects()
    {
        var s = Engine.Scenes;
        const string bg = "Canvas/mainScreen/bg/";
        s.Ensure(bg + "businesses/cover0").AddComponent<Button>();
        for (var i = 0; i < 10; i++)
        {
            s.Ensure(bg + "businesses/business" + i).AddComponent<Button>();
            s.Ensure(bg + "businesses/business" + i + "/businessIcon").AddComponent<Image>();
        }
        s.Ensure(bg + "counters/totalMoney/counter").AddComponent<Text>();
        foreach (var p in new[] { "h1Payout", "h2Payout", "d1Payout", "d10Payout" })
        {
            s.Ensure(bg + "payoutsBg/" + p).AddComponent<Button>();
            s.Ensure(bg + "payoutsBg/" + p + "/counter").AddComponent<Text>();
        }
        foreach (var r in new[] { "material", "energy", "food", "iron", "tech" }) s.Ensure(bg + "counters/" + r + "/counter").AddComponent<Text>();
    }

    /// <summary>The economy's rows of the loading order, as a new game or a reload runs them.</summary>
    public void Load()
    {
        var w = World;
        w.GameLoading.finishLoading = false;
        w.CurrencyHandling.Load();
        w.CurrencyHandling.SetPayoutTexts(4);
        w.StatisticsScript.Load();
        w.MainScreenScript.Load();
        w.BusinessScript.HappinessCalculations();
        w.BusinessScript.Load();
        w.BusinessScript.CalculateBusinessOfflineEarnings();
        w.GameSession.offlineTime = 0;
        w.GameLoading.finishLoading = true;
        w.MainScreenScript.OpenMainScreen();
    }

    public Business B(int code) => World.CharacterScript.business[code];
    public CharacterScript.Save Wallet => World.CharacterScript.save;
    public StoreScript.Save Store => World.StoreScript.save;
    public List<int> Stack => World.NavigationControlScript.menuStack;

    /// <summary>Gives a business units directly, as a loaded save would, and recomputes it.</summary>
    public void Own(int code, int units)
    {
        B(code).save.businessBought = units;
        World.BusinessScript.Load();
    }

    public bool Active(string path) => Engine.Find(path)?.ActiveInHierarchy ?? false;
    public string Text(string path) => Engine.Find(path)?.GetComponent<Text>()?.Content ?? "<missing " + path + ">";
}
