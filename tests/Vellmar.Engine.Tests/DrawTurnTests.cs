using System.Numerics;
using Vellmar.Engine;

namespace Vellmar.Engine.Tests;

/// <summary>Turns about the screen's z axis carried by the draw list to an object's pictures and its children's.</summary>
public class DrawTurnTests
{
    /// <summary>A 1000 × 1000 screen with a 200 × 200 wheel centred at (500, 500) and a 20 × 20 tip at its top.</summary>
    private static (GameEngine, GameObject wheel, GameObject tip) Screen()
    {
        var engine = Fixtures.Engine();
        engine.Application.ScreenSize = new Resolution(1000, 1000);
        var canvas = engine.Scenes.CreateRoot("Canvas");
        canvas.Rect.Stretch();
        var wheel = canvas.CreateChild("wheel");
        wheel.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        wheel.AddComponent<Image>();
        var tip = wheel.CreateChild("tip");
        tip.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(20, 20), new Vector2(0.5f, 0.5f));
        tip.AddComponent<Image>();
        return (engine, wheel, tip);
    }

    private static DrawItem ItemOf(GameEngine engine, GameObject o)
    {
        engine.CollectDrawList();
        var items = engine.DrawList.Items;
        foreach (var it in items) if (it.Graphic.GameObject == o) return it;
        throw new InvalidOperationException(o.Name + " was not drawn");
    }

    [Theory]
    // wheel turn (counter-clockwise as seen), tip's own turn: where the tip's middle lands, its total turn
    [InlineData(0f, 0f, 500f, 410f, 0f)]
    [InlineData(90f, 0f, 410f, 500f, 90f)]
    [InlineData(-90f, 0f, 590f, 500f, -90f)]
    [InlineData(180f, 0f, 500f, 590f, 180f)]
    [InlineData(-45f, 0f, 563.64f, 436.36f, -45f)]
    // A tip turned about its own middle stays where its parent's turn puts it.
    [InlineData(-90f, 90f, 590f, 500f, 0f)]
    [InlineData(0f, 30f, 500f, 410f, 30f)]
    public void A_turn_carries_the_children_about_the_turned_objects_pivot(float wheelTurn, float tipTurn, float x, float y, float total)
    {
        var (engine, wheel, tip) = Screen();
        wheel.Rect.RotationZ = wheelTurn;
        tip.Rect.RotationZ = tipTurn;
        var it = ItemOf(engine, tip);
        var at = it.Apply(it.Rect.Center);
        Assert.Equal(x, at.X, 0.01f);
        Assert.Equal(y, at.Y, 0.01f);
        Assert.Equal(total, it.Rotation, 0.001f);
        // The turned object's own pivot never moves.
        var w = ItemOf(engine, wheel);
        var pivot = w.Apply(new Vector2(500, 500));
        Assert.Equal(500, pivot.X, 0.01f);
        Assert.Equal(500, pivot.Y, 0.01f);
    }

    [Theory]
    // turn: width and height of the upright box round the 200 × 200 wheel
    [InlineData(0f, 200f)]
    [InlineData(45f, 282.84f)]
    [InlineData(90f, 200f)]
    [InlineData(-30f, 273.21f)]
    public void The_bounds_of_a_turned_entry_hold_its_turned_corners(float turn, float side)
    {
        var (engine, wheel, _) = Screen();
        wheel.Rect.RotationZ = turn;
        var b = ItemOf(engine, wheel).Bounds;
        Assert.Equal(side, b.Width, 0.01f);
        Assert.Equal(side, b.Height, 0.01f);
        Assert.Equal(500, b.Center.X, 0.01f);
        Assert.Equal(500, b.Center.Y, 0.01f);
    }

    [Fact]
    public void An_unturned_tree_draws_untouched()
    {
        var (engine, _, tip) = Screen();
        var it = ItemOf(engine, tip);
        Assert.Equal(0f, it.Rotation);
        Assert.Equal(Vector2.Zero, it.Shift);
        Assert.Equal(it.Rect, it.Bounds);
    }
}
