using BenchmarkDotNet.Attributes;
using Vellmar.Engine;
using Vellmar.Game;

namespace Vellmar.Bench;

/// <summary>
/// The events' hot paths: one opera play (roll and grants), one ten-card draw, and the per-frame work of the
/// curtains, the cards and the collectible timer, which must not allocate. Saving is set aside: the save
/// component here records nothing.
/// </summary>
[MemoryDiagnoser]
public class EventsBench
{
    private GameWorld world = null!;
    private EventsMainScript events = null!;
    private OperaEventScript opera = null!;
    private MultipleDrawScript draw = null!;
    private MultipleDrawScript.CardHandler card = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = LoadedGame.Create(5, withoutSaves: true);
        world.CityScript.save.cityMaxLevel = 5;
        world.EventsMainScript.currentEvent = 0;
        world.GameLoading.LoadGameValues();
        events = world.EventsMainScript;
        opera = world.OperaEventScript;
        draw = world.MultipleDrawScript;
        card = new MultipleDrawScript.CardHandler(world, 0);
        world.GameUpdates.centralTime = 1f / 60;
    }

    private void Refill()
    {
        events.save.tickets = 1_000_000;
        events.save.currentEventTotalRolls %= 198;
        world.NavigationControlScript.menuStack.Clear();
    }

    /// <summary>A curtain pick: the ticket, the roll of five slots, the grant, the milestone count.</summary>
    [Benchmark]
    public int OperaPlay()
    {
        Refill();
        opera.SelectCurtain(2);
        opera.allowMovement = false;
        return events.save.totalRolls;
    }

    /// <summary>The ten rolls and grants of a multi-draw, its cards started.</summary>
    [Benchmark]
    public int TenCardDraw()
    {
        Refill();
        draw.drawing = false;
        draw.DrawAgain();
        return events.save.totalTicketInMultipleDraws;
    }

    /// <summary>One frame of the curtains, raising and lowering without end.</summary>
    [Benchmark]
    public float CurtainFrame()
    {
        if (!opera.allowMovement)
        {
            opera.openCurtains = !opera.openCurtains;
            opera.allowMovement = true;
        }
        opera.MoveCurtains();
        return opera.currentPosition.Y;
    }

    /// <summary>One frame of a card: drop, wait, slide and turn, started again when done.</summary>
    [Benchmark]
    public float CardFrame()
    {
        if (card.finished)
        {
            card.finished = card.stage2 = card.stage3 = false;
            card.stage1 = true;
            card.rotationAngles = card.timePassed = 0;
            card.cardPosition = card.cardMidPosition;
        }
        card.Step(1f / 60);
        return card.rotationAngles;
    }

    /// <summary>One frame of the collectible timer.</summary>
    [Benchmark]
    public float CollectibleFrame()
    {
        events.EventCollectibleTimer();
        return events.save.eventCollectableTimePassed;
    }
}
