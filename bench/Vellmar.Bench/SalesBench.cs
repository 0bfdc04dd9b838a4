using BenchmarkDotNet.Attributes;
using Vellmar.Game;

namespace Vellmar.Bench;

/// <summary>
/// The sales', login's and social code's share of a frame in a loaded game with events open, an event sale
/// running and the mega-sale clock going: the four per-frame calls together. Between their interval steps
/// they only gather time and must not allocate; <see cref="WithSteps"/> spreads the once-a-second steps
/// (countdowns, week arithmetic, timer texts) over the frames as a 60 fps game sees them.
/// </summary>
[MemoryDiagnoser]
public class SalesBench
{
    private GameWorld world = null!;
    private EventSale sale = null!;
    private MegaSale mega = null!;
    private DailyLoginScript login = null!;
    private RedeemCodeScript codes = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        world = LoadedGame.Create();
        world.CityScript.save.cityMaxLevel = 10;
        world.OfficeScript.save.bankAccount = 1;
        world.GameLoading.LoadGameValues();
        sale = world.EventSale;
        mega = world.MegaSale;
        login = world.DailyLoginScript;
        codes = world.RedeemCodeScript;
        world.GameUpdates.centralTime = 1f / 60;
    }

    private void Ticks()
    {
        login.DailyBonusTimer();
        codes.SocialCodeUpdate();
        sale.UpdateEventSales();
        mega.UpdateMegaSale();
    }

    /// <summary>A frame between steps: every timer only adds the time step.</summary>
    [Benchmark]
    public float BetweenSteps()
    {
        Ticks();
        // Keep every gatherer below its step so each call of this benchmark is a frame between steps.
        sale.timePassed = mega.timePassed = 0;
        login.timeSinceCheck = 0;
        codes.timepassed = 0;
        sale.save.saleTimeLeft = 80000;
        return sale.timePassed;
    }

    /// <summary>Frames at 60 fps, the sale and mega-sale clocks stepping once every sixty of them.</summary>
    [Benchmark]
    public float WithSteps()
    {
        Ticks();
        if (++frame % 3600 == 0) sale.save.saleTimeLeft = 80000;
        login.timeSinceCheck = 0;
        codes.timepassed = 0;
        return sale.timePassed;
    }
}
