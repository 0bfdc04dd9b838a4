using System.Globalization;
using Vellmar.Engine;
using Vellmar.Game;

namespace Vellmar.Game.Tests.Office;

/// <summary>A loader that writes nothing and notes each save with the office amounts it would have written.</summary>
internal sealed class OfficeRecordingLoader(GameWorld world) : SaveLoad(world)
{
    public readonly List<(int Position, double Bank, double Fee)> Written = new();

    public override void Save(int position)
    {
        var o = World.OfficeScript.save;
        Written.Add((position, o.bankAccount, o.fee));
    }

    protected override void HandleLoadingCases()
    {
        Frame.RecordingSaveLoad.English(World);
        base.HandleLoadingCases();
    }
}

/// <summary>A new game loaded through the bootstrap, on the main screen; the office's popups are counted.</summary>
internal sealed class OfficeWorld
{
    public readonly GameEngine Engine;
    public readonly GameWorld World;
    public int OfficePopups, OutOfSkipResetPopups;

    public OfficeWorld(Action<GameWorld>? beforeLoad = null)
    {
        Engine = new GameEngine(new EngineOptions { Log = new Log { Sink = null } });
        World = new GameWorld(Engine, new GameConfig { PlatformCode = 2 })
        {
            CreateSaveLoad = static w => new OfficeRecordingLoader(w),
        };
        World.NumberFormat.culture = CultureInfo.GetCultureInfo("en-US");
        World.Start();
        Engine.Scenes.LoadSceneNow(GameWorld.MainSceneName);
        var host = new HeadlessHost(Engine);
        host.RunFrame();
        Frame.AppStoreLogin.Press(World);
        for (var i = 0; i < 2000 && !World.GameLoading.finishLoading; i++) host.RunFrame();
        Assert.True(World.GameLoading.finishLoading, "the game did not finish loading");
        // Count the office's popups on their way to the shared popups.
        var seams = Office.Seams;
        var officePopUp = seams.OfficePopUp;
        seams.OfficePopUp = () => { OfficePopups++; officePopUp(); };
        var outOfSkipReset = seams.OutOfSkipResetPopup;
        seams.OutOfSkipResetPopup = () => { OutOfSkipResetPopups++; outOfSkipReset(); };
        if (beforeLoad != null)
        {
            beforeLoad(World);
            World.GameLoading.LoadGameValues();
        }
        World.MainScreenScript.OpenMainScreen();
        Loader.Written.Clear();
    }

    public OfficeScript Office => World.OfficeScript;
    public OfficeScript.Save Record => World.OfficeScript.save;
    public OfficeRecordingLoader Loader => (OfficeRecordingLoader)World.GameInitialize.saveLoad;
    public List<int> Stack => World.NavigationControlScript.menuStack;
    public Business B(int code) => World.CharacterScript.business[code];

    /// <summary>Sets the bank account and fee through the currency operations, as claims and income do.</summary>
    public void SetAmounts(double bank, double fee)
    {
        var c = World.CurrencyHandling;
        c.RemoveBankAccount(Record.bankAccount);
        c.AddBankAccount(bank);
        c.RemoveFee(Record.fee);
        c.AddFee(fee);
    }

    /// <summary>Opens the office with a Lab in the city, as a player who may enter it.</summary>
    public void OpenOffice()
    {
        B(9).save.businessBought = Math.Max(1, B(9).save.businessBought);
        Office.OpenMenu();
    }

    public const string Row = OfficeScript.path + "managerList/Viewport/Content/manager";
    public static string RowPath(int j, string child = "") => Row + j.ToString(CultureInfo.InvariantCulture) + child;

    public string Text(string path) => Engine.Find(path)?.GetComponent<Text>()?.Content ?? "<missing " + path + ">";
    public bool Active(string path) => Engine.Find(path)?.ActiveInHierarchy ?? false;
    public bool ActiveSelf(string path) => Engine.Find(path)?.ActiveSelf ?? false;
}
