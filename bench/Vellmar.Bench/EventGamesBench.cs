using BenchmarkDotNet.Attributes;
using Vellmar.Engine;
using Vellmar.Game;

namespace Vellmar.Bench;

/// <summary>
/// The per-frame work of the two event games' reveals: the six gifts shaking and fading open, and the wheel's
/// covers, highlight and needle. Each reveal starts again from the same objects when it ends, so a run measures
/// the steady frames of a long session and no allocation of the bench's own.
/// </summary>
[MemoryDiagnoser]
public class EventGamesBench
{
    private WinterFestivalScript festival = null!;
    private DazarudozScript wheel = null!;
    private readonly WinterFestivalScript.MovingGift[] gifts = new WinterFestivalScript.MovingGift[WinterFestivalScript.totalSelectables];
    private DazarudozScript.RewardSpin spin = null!;

    [GlobalSetup]
    public void Setup()
    {
        var world = LoadedGame.Create(5, withoutSaves: true);
        world.CityScript.save.cityMaxLevel = 5;
        world.EventsMainScript.currentEvent = 2;
        world.GameLoading.LoadGameValues();
        festival = world.WinterFestivalScript;
        wheel = world.DazarudozScript;
        // Both screens shown: a reveal moves only while its screen is.
        festival.OpenMenu();
        wheel.OpenMenu();
        world.EventsMainScript.save.tickets = 100;
        festival.SelectGift(2);
        for (var j = 0; j < gifts.Length; j++) gifts[j] = festival.movingGifts[j]!;
        wheel.PlayAgain();
        spin = wheel.spin!;
    }

    /// <summary>One frame of the six gifts at 60 frames a second.</summary>
    [Benchmark]
    public float GiftFrame()
    {
        if (!festival.Revealing)
        {
            for (var j = 0; j < gifts.Length; j++)
            {
                var g = gifts[j];
                g.stage1 = true;
                g.stage2 = g.finished = false;
                g.timePassed = 0;
                festival.movingGifts[j] = g;
            }
            festival.revealSelected = 2;
        }
        festival.Tick(1f / 60);
        return festival.giftAngle[0];
    }

    /// <summary>One frame of a spin at 60 frames a second: covers, new rewards, the slowing highlight, the needle.</summary>
    [Benchmark]
    public float SpinFrame()
    {
        if (wheel.spin == null)
        {
            spin.timeCycle = 0.05;
            spin.timePassed = 0;
            spin.currentItem = spin.previousItem = spin.timesCompleted = spin.coverNum = spin.uncoverNum = 0;
            spin.coverStage = true;
            spin.unCoverStage = spin.finalStage = false;
            wheel.spin = spin;
        }
        wheel.Tick(1f / 60);
        return wheel.spinnerDegrees;
    }
}
