/*
 * Checks the layering of tutorial hints and menus in two ways: by the order of the engine's draw
 * list, and by hit tests and a simulated pointer press. WithHintAndMenu builds a game with hint 1
 * showing, opens a menu over it, runs a frame and collects the draw list that both tests then
 * read. Menus supplies the cases, and Open turns each case name into the call or button press that
 * opens that menu.
 */
using System.Numerics;
using Vellmar.Engine;
using Vellmar.Game;
using Vellmar.Game.Tests.Economy;

namespace Vellmar.Game.Tests.Tutorial;

/// <summary>The hints are laid over the city main screen: a menu opened over them covers them and takes the presses.</summary>
public class TutorialLayerTests
{
    private const string Tutorial = "Canvas/tutorial";

    /// <summary>
    /// Walks the tree depth first and yields buttons whether or not they are active, so the caller
    /// has to filter.
    /// </summary>
    private static IEnumerable<Button> ButtonsOf(GameObject o)
    {
        if (o.GetComponent<Button>() is { } b) yield return b;
        foreach (var c in o.Children)
            foreach (var x in ButtonsOf(c)) yield return x;
    }

    private static string Path(GameObject o) => o.Parent == null ? o.Name : Path(o.Parent) + "/" + o.Name;

    /// <summary>
    /// Starts at the object itself, so a root counts as being under itself.
    /// </summary>
    private static bool Under(GameObject o, GameObject root)
    {
        for (var p = o; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    /// <summary>A city with one Boutique (hint 1 showing) and the events open, with a menu opened over it.</summary>
    private static (EconomyWorld G, GameObject Menu) WithHintAndMenu(Action<GameWorld> open, string menu)
    {
        var g = new EconomyWorld(beforeLoad: w =>
        {
            w.CityScript.save.cityMaxLevel = 5;
            w.CityScript.save.lastCityRewardClaimed = 5;
            w.CharacterScript.business[0].save.businessBought = 1;
        });
        // As after Play: the splash is gone and the city's main screen shows.
        g.Engine.Find("Canvas/splashScreen")!.SetActive(false);
        g.World.GameInitialize.tutorial!.CheckTutorials();
        // Without a visible hint there would be nothing for the menu to cover.
        Assert.True(g.World.TutorialScript.PanelShown(1));
        open(g.World);
        var root = g.Engine.Find(menu)!;
        Assert.True(root.ActiveInHierarchy, menu + " did not open");
        // The frame runs with the menu already open and before the draw list is collected, because
        // the tests take order and rectangles from that list.
        g.Host.RunFrame();
        g.Engine.CollectDrawList();
        return (g, root);
    }

    public static TheoryData<string, string> Menus() => new()
    {
        { "settings", "Canvas/menus/settings" },
        { "events", "Canvas/events/eventsTab" },
        { "office", "Canvas/popUps/officePopup" },
        { "city", "Canvas/menus/city" },
        { "upgrades", "Canvas/menus/upgrades" },
    };

    private static void Open(GameWorld w, string which)
    {
        // In the default case the name is also that of the main screen button to press, so a new
        // entry in Menus needs a button of that name or a case of its own.
        switch (which)
        {
            case "settings": w.SettingsScript.OpenMenu(); break;
            case "events": w.EventsMainScript.OpenEventTabMenu(); break;
            default: w.Engine.Find("Canvas/mainScreen/bg/mainButtonsBg/" + which)!.GetComponent<Button>()!.Press(); break;
        }
    }

    [Theory]
    [MemberData(nameof(Menus))]
    public void AnOpenMenuIsDrawnOverTheHint(string which, string menu)
    {
        var (g, root) = WithHintAndMenu(w => Open(w, which), menu);
        var items = g.Engine.DrawList.Items;
        var tutorial = g.Engine.Find(Tutorial)!;
        var firstOfMenu = -1;
        var lastOfHint = -1;
        for (var i = 0; i < items.Length; i++)
        {
            if (!items[i].Graphic.IsAttached) continue;
            var o = items[i].Graphic.GameObject;
            // Later items are drawn over earlier ones, so the hint's last item has to come before
            // the menu's first.
            if (firstOfMenu < 0 && Under(o, root)) firstOfMenu = i;
            if (Under(o, tutorial)) lastOfHint = i;
        }
        Assert.True(firstOfMenu >= 0, menu + " draws nothing");
        Assert.True(lastOfHint < firstOfMenu, "the hint is drawn over " + menu);
    }

    [Theory]
    [MemberData(nameof(Menus))]
    public void APressOnAMenuButtonUnderTheHintReachesTheButton(string which, string menu)
    {
        var (g, root) = WithHintAndMenu(w => Open(w, which), menu);
        var list = g.Engine.DrawList;
        // Where the hint's bubble lies, every point a menu button covers goes to that button.
        var tutorial = g.Engine.Find(Tutorial)!;
        var bubble = list.RectOf(g.Engine.Find(Tutorial + "/tutorial1/bubble")!) ?? default;
        var overlapping = new List<string>();
        foreach (var b in ButtonsOf(root))
        {
            if (!b.GameObject.ActiveInHierarchy || list.RectOf(b.GameObject) is not RectF r) continue;
            // Intersects the button with the bubble: x ranges of 0 to 100 and 60 to 200 overlap
            // from 60 to 100, and the middle, 80, is tested. Rectangles that merely touch share no
            // area and are skipped.
            var x0 = Math.Max(r.X, bubble.X); var y0 = Math.Max(r.Y, bubble.Y);
            var x1 = Math.Min(r.X + r.Width, bubble.X + bubble.Width); var y1 = Math.Min(r.Y + r.Height, bubble.Y + bubble.Height);
            if (x1 <= x0 || y1 <= y0) continue;
            var at = new Vector2((x0 + x1) / 2, (y0 + y1) / 2);
            list.HitTest(at, out _, out var hit);
            // Only a miss or a hit on the hint fails here; the object hit need not be the button
            // itself.
            if (hit == null || Under(hit, tutorial)) Assert.Fail(b.GameObject.Name + " of " + menu + " is under the hint: " + (hit == null ? "nothing" : Path(hit)) + " at " + at);
            overlapping.Add(b.GameObject.Name);
        }
        // The pointer itself, pressed and released on the menu's close button, closes the menu.
        var close = (root.Find("close") ?? root.Find("bg/close"))!.GetComponent<Button>()!;
        g.Engine.Pointer.Position = list.RectOf(close.GameObject)!.Value.Center;
        // Press and release get a frame each, so the engine can see both states.
        g.Engine.Pointer.SetButton(true);
        g.Host.RunFrame();
        g.Engine.Pointer.SetButton(false);
        g.Host.RunFrame();
        // Looked up only to name the object under the pointer if the menu stayed open.
        list.HitTest(g.Engine.Pointer.Position, out _, out var onClose);
        Assert.False(root.ActiveInHierarchy, menu + " stayed open; the press went to " + (onClose == null ? "nothing" : Path(onClose)));
        // These two menus must have a button over the bubble, or the loop would have tested
        // nothing; for the others an empty list is accepted.
        if (which is "settings" or "events") Assert.NotEmpty(overlapping);
    }
}
