/*
 * Checks that Occlusion.Cull drops a draw item only when a later one surely hides it. Item wraps a
 * Graphic in a DrawItem with a given rectangle, and the order of the array is the order of
 * drawing, so later entries lie on top. The tests compare what Cull keeps with what was put in.
 */
using Vellmar.Engine.Raylib;

namespace Vellmar.Engine.Tests;

public class OcclusionTests
{
    private static readonly RectF Screen = new(0, 0, 1280, 720);
    private static readonly GameEngine Engine = Fixtures.Engine();

    private static DrawItem Item(Graphic g, float x, float y, float w, float h)
    {
        new GameObject(Engine, "o").AddComponent(g);
        return new DrawItem
        {
            Kind = g is Text ? DrawKind.Text : DrawKind.Image, Graphic = g, Rect = new RectF(x, y, w, h), Clip = Screen, Scale = 1,
        };
    }

    /// <summary>
    /// The panel spans 200 to 700 across and 200 to 500 down, the bar 300 to 500 and 300 to 330. A
    /// radius of 20 keeps the corner squares clear of the bar; one of 110 stretches the top left
    /// square to 310, 310, over the bar's corner at 300, 300. Each case is a function, so the panel
    /// is made when the test runs.
    /// </summary>
    public static TheoryData<string, Func<Image>, bool> Covers => new()
    {
        { "an opaque plain panel", () => new Image(), true },
        { "a panel whose round corners still cover the bar", () => new Image { CornerRadius = 20 }, true },
        { "a panel whose round corners would show the bar's ends", () => new Image { CornerRadius = 110 }, false },
        { "a see-through panel", () => new Image { Color = new Color(0, 0, 0, 200) }, false },
        { "a picture, which may have clear pixels", () => new Image { Sprite = new Sprite("ui/panel", "panel.png", 10, 10) }, false },
        { "a bar filled to half", () => new Image { FillMethod = FillMethod.Horizontal, FillAmount = 0.5f }, false },
    };

    [Theory]
    [MemberData(nameof(Covers))]
    public void A_bar_under_a_menu_panel_is_left_out_only_when_the_panel_hides_it_whole(string what, Func<Image> panel, bool hidden)
    {
        var background = new Image { Sprite = new Sprite("bg", "bg.png", 4, 4) };
        var bar = new Image { FillMethod = FillMethod.Horizontal, FillAmount = 0.3f };
        var label = new Text { Content = "menu" };
        DrawItem[] items = [Item(background, 0, 0, 1280, 720), Item(bar, 300, 300, 200, 30), Item(panel(), 200, 200, 500, 300), Item(label, 250, 250, 100, 40)];

        var kept = new Occlusion().Cull(items).ToArray().Select(i => i.Graphic).ToList();

        Assert.True(kept.Contains(bar) != hidden, what);
        // Everything else stays, in order: the background is only partly covered, the label lies over the panel.
        Assert.Equal(new Graphic[] { background, items[2].Graphic, label }, kept.Where(g => g != bar));
    }

    [Fact]
    public void A_panel_turned_or_below_the_entry_hides_nothing()
    {
        // The plain full-screen panel could hide the bar but comes before it. The later one would
        // cover the bar if it stood straight, but is turned by 10, so all three stay.
        var bar = new Image();
        var under = Item(new Image(), 0, 0, 1280, 720);
        var turned = Item(new Image(), 200, 200, 500, 300);
        turned.Rotation = 10;
        DrawItem[] items = [under, Item(bar, 300, 300, 200, 30), turned];

        Assert.Equal(3, new Occlusion().Cull(items).Length);
    }
}
