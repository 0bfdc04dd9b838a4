using Vellmar.Engine;
using Vellmar.Game;
using Vellmar.Game.Tests.Frame;

namespace Vellmar.Game.Tests.Payouts;

/// <summary>A fresh world whose new game has loaded through the bootstrap, on the main screen.</summary>
internal sealed class PayoutWorld
{
    private readonly Economy.EconomyWorld game;
    public readonly GameEngine Engine;
    public readonly GameWorld World;
    public readonly HeadlessHost Host;

    public PayoutWorld(int platformCode = 2, Action<GameConfig>? configure = null, Action<GameWorld>? beforeLoad = null)
    {
        game = new Economy.EconomyWorld(platformCode, beforeLoad, configure: configure);
        Engine = game.Engine;
        World = game.World;
        Host = game.Host;
    }

    public RecordingSaveLoad Loader => (RecordingSaveLoad)World.GameInitialize.saveLoad;

    /// <summary>The fixed loading order again, as a reload runs it.</summary>
    public void Load() => game.Load();

    /// <summary>Shows the payout buttons, as a city with a manager bought has them.</summary>
    public void UnlockPayouts()
    {
        World.StatisticsScript.save.managersBought = 1;
        World.StoreScript.ShowPayoutMainScreenObjects();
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
