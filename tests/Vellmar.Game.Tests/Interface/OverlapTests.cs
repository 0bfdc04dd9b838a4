/*
 * Measures drawn rectangles to prove that one interface element does not cover another. Each test
 * loads a game, brings the elements concerned on screen, runs a few frames and then takes their
 * rectangles from the engine's DrawList. Overlap decides whether two rectangles collide. The first
 * test walks a whole screen for buttons under the cloud icon, the second compares a tab's badge
 * with its label.
 */
using Vellmar.Engine;
using Vellmar.Game.Tests.Frame;

namespace Vellmar.Game.Tests.Interface;

/// <summary>Marks and icons that must not cover what the player reads or taps.</summary>
public class OverlapTests
{
    /// <summary>
    /// The shared area must exceed half a unit in both directions, so touching edges and rounding
    /// do not count: an intersection 10 wide and 0.4 high is no overlap.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) => a.Intersect(b) is { Width: > 0.5f, Height: > 0.5f };

    [Theory]
    [InlineData(2, SaveVisualScript.CloudBlockedPath, "Canvas/mainScreen")]
    [InlineData(7, SaveVisualScript.CloudBlockedPath, "Canvas/mainScreen")]
    [InlineData(2, SaveVisualScript.IslandCloudBlockedPath, "Canvas/islandGame/islandMainScreen")]
    [InlineData(7, SaveVisualScript.IslandCloudBlockedPath, "Canvas/islandGame/islandMainScreen")]
    public void TheCloudOffIconCoversNoButtonOfItsScreen(int code, string icon, string screen)
    {
        var g = TestGame.Loaded(code);
        var w = g.World;
        // The level is raised to the island's unlock level before the island screen is opened.
        w.CityScript.save.cityMaxLevel = CharacterScript.islandLevelUnlock;
        if (screen.Contains("island", StringComparison.Ordinal)) w.IslandMainScript.OpenIslandScreen();
        else w.MainScreenScript.OpenMainScreen();
        // Both servers out of reach: the icon shows; on the phone builds the ad timers show too.
        // A player past the tutorial has the information button.
        g.Engine.Find("Canvas/mainScreen/bg/mainButtonsBg/info")!.SetActive(true);
        g.Engine.Find("Canvas/islandGame/islandMainScreen/rightSideButtonsBg/info")!.SetActive(true);
        w.SaveVisualScript.ServerAccessibility(0, false);
        w.SaveVisualScript.ServerAccessibility(1, false);
        // The rectangles come from the draw list, so frames must run after the changes above and
        // before it is read.
        g.Host.RunFrames(3);
        var list = g.Engine.DrawList;
        var cloud = g.Engine.Find(icon)!;
        Assert.True(cloud.ActiveInHierarchy);
        var at = list.RectOf(cloud)!.Value;
        var covered = new List<string>();
        void Visit(GameObject o)
        {
            // An inactive object ends the descent, as nothing beneath it shows. The icon's own
            // branch is skipped too, or it could be reported as covering itself.
            if (!o.ActiveInHierarchy || o == cloud) return;
            // Collecting each hit instead of asserting here lets the failure message list the
            // covered buttons with their rectangles.
            if (o.GetComponent<Button>() != null && list.RectOf(o) is { } r && Overlap(at, r)) covered.Add(o.Path + " " + r);
            foreach (var c in o.Children) Visit(c);
        }
        Visit(g.Engine.Find(screen)!);
        Assert.True(covered.Count == 0, "the icon at " + at + " covers:\n" + string.Join("\n", covered));
    }

    [Theory]
    [InlineData("materialTab")]
    [InlineData("energyTab")]
    [InlineData("foodTab")]
    public void AFacilityTabsBadgeLeavesItsLabelFree(string tab)
    {
        var g = TestGame.Loaded(5);
        g.World.LanguageMenuScript.SetLanguage("Russian");
        g.World.CityFacilitiesScript.OpenMenu();
        var at = "Canvas/menus/cityFacilities/tabButtons/" + tab;
        // The badge is switched on by hand, so the test does not depend on the tab having
        // something to announce.
        g.Engine.Find(at + "/notification")!.SetActive(true);
        g.Host.RunFrames(2);
        var list = g.Engine.DrawList;
        var label = list.RectOf(g.Engine.Find(at + "/label")!)!.Value;
        var badge = list.RectOf(g.Engine.Find(at + "/notification")!)!.Value;
        Assert.False(Overlap(label, badge), $"label {label}, badge {badge}");
    }
}
