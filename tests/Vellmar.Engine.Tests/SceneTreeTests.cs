/*
 * Exercises the scene tree: finding by path, active state, moving, destroying, resizing around a
 * pivot, and the notice a component gets when it stops being live. Tree builds the hierarchy that
 * the path and state tests share, and they look its objects up again by path. Tests about
 * destruction or behaviours wrap the engine in a HeadlessHost and count frames, because those
 * effects show only as frames run; the others read the result straight after the call.
 */
using Vellmar.Engine;

namespace Vellmar.Engine.Tests;

public class SceneTreeTests
{
    private static (GameEngine, GameObject) Tree()
    {
        var engine = Fixtures.Engine();
        var canvas = engine.Scenes.CreateRoot("Canvas");
        // CreateChild returns the new child, so the chain goes one level deeper with each call and
        // ends at the office.
        var office = canvas.CreateChild("menus").CreateChild("office");
        office.CreateChild("close");
        office.CreateChild("title");
        canvas.CreateChild("popUps").CreateChild("confirm");
        return (engine, canvas);
    }

    [Theory]
    [InlineData("Canvas", "Canvas")]
    [InlineData("Canvas/menus/office/close", "close")]
    [InlineData("Canvas/menus/office/title", "title")]
    [InlineData("Canvas/popUps/confirm", "confirm")]
    public void FindsNestedPaths(string path, string name)
    {
        var (engine, _) = Tree();
        Assert.Equal(name, engine.Find(path)?.Name);
        Assert.Equal(path, engine.Find(path)!.Path);
    }

    /// <summary>
    /// Covers a missing root, a missing child, a step below a leaf, names that differ only in case,
    /// and the empty path. Each gives null rather than an exception.
    /// </summary>
    [Theory]
    [InlineData("Nowhere")]
    [InlineData("Canvas/menus/bank")]
    [InlineData("Canvas/menus/office/close/extra")]
    [InlineData("canvas/menus")]
    [InlineData("Canvas/Menus/office")]
    [InlineData("")]
    public void MissingPathGivesNull(string path)
    {
        var (engine, _) = Tree();
        Assert.Null(engine.Find(path));
    }

    [Fact]
    public void RelativeFindWorksBelowAnObject()
    {
        var (engine, canvas) = Tree();
        var menus = canvas.Find("menus")!;
        Assert.Same(engine.Find("Canvas/menus/office/close"), menus.Find("office/close"));
        // popUps is a sibling of menus, so a relative search must neither climb to the parent nor
        // restart from the root.
        Assert.Null(menus.Find("popUps/confirm"));
    }

    [Fact]
    public void InactiveParentsHideDescendantsButFindStillReachesThem()
    {
        var (engine, _) = Tree();
        var office = engine.Find("Canvas/menus/office")!;
        var menus = engine.Find("Canvas/menus")!;
        menus.SetActive(false);

        var close = engine.Find("Canvas/menus/office/close");
        Assert.NotNull(close);
        // ActiveSelf is the object's own flag and stays true; ActiveInHierarchy also needs every
        // ancestor to be active.
        Assert.True(close!.ActiveSelf);
        Assert.False(close.ActiveInHierarchy);
        Assert.False(office.ActiveInHierarchy);
        Assert.True(engine.Find("Canvas/popUps/confirm")!.ActiveInHierarchy);

        menus.SetActive(true);
        office.SetActive(false);
        Assert.True(menus.ActiveInHierarchy);
        Assert.False(close.ActiveInHierarchy);
        office.SetActive(true);
        Assert.True(close.ActiveInHierarchy);
    }

    [Fact]
    public void ReparentingMovesTheSubtreeAndRefusesCycles()
    {
        var (engine, _) = Tree();
        var office = engine.Find("Canvas/menus/office")!;
        var popUps = engine.Find("Canvas/popUps")!;
        // Index 0 puts the office before confirm, which is already a child there.
        office.SetParent(popUps, 0);
        Assert.Null(engine.Find("Canvas/menus/office"));
        Assert.Same(office, engine.Find("Canvas/popUps/office"));
        Assert.Equal(0, office.SiblingIndex);
        // Refused because of the move above: close now lies below popUps, so making it the parent
        // of popUps would close a loop.
        Assert.Throws<InvalidOperationException>(() => popUps.SetParent(office.Find("close")));
    }

    [Fact]
    public void DestroyRemovesTheObjectAtTheEndOfTheFrameAndEndsItsBehaviours()
    {
        var (engine, _) = Tree();
        var office = engine.Find("Canvas/menus/office")!;
        var task = office.Find("close")!.AddComponent(new CountingTask(1000));
        var host = new HeadlessHost(engine);
        host.RunFrame();
        office.Destroy();
        // Destroy leaves the object in the tree until the next frame has run, so code later in the
        // same frame can still find it.
        Assert.NotNull(engine.Find("Canvas/menus/office"));
        host.RunFrame();
        Assert.Null(engine.Find("Canvas/menus/office"));
        Assert.False(task.IsAttached);
        // Taken after the frame that removed the object, so any tick in the three frames that
        // follow would show.
        var ticked = task.Ticked;
        host.RunFrames(3);
        Assert.Equal(ticked, task.Ticked);
    }

    [Fact]
    public void BehavioursOnInactiveObjectsNeitherStartNorUpdate()
    {
        var (engine, _) = Tree();
        var menus = engine.Find("Canvas/menus")!;
        menus.SetActive(false);
        // The office's own flag is on; only its parent menus is off, and that must be enough to
        // hold the task back.
        var task = engine.Find("Canvas/menus/office")!.AddComponent(new CountingTask(1000));
        var host = new HeadlessHost(engine);
        host.RunFrames(5);
        Assert.Equal(0, task.Ticked);
        menus.SetActive(true);
        host.RunFrames(2);
        // Two frames give two ticks: the first frame after activation counts, and the five hidden
        // frames are not made up for.
        Assert.Equal(2, task.Ticked);
    }
}

public class RectHeightTests
{
    /// <summary>A 200-high rectangle in a 1000-high parent, anchored at one point or stretched over the parent's height.</summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.5f, false)]
    [InlineData(1f, false)]
    [InlineData(0.25f, true)]
    public void AHeightChangeIsSharedAroundThePivot(float pivotY, bool stretched)
    {
        var parent = new RectF(0, 0, 800, 1000);
        var o = Fixtures.Engine().Scenes.CreateRoot("content");
        var r = o.Rect;
        r.Pivot = new System.Numerics.Vector2(0.5f, pivotY);
        if (stretched)
        {
            r.AnchorMin = new System.Numerics.Vector2(0.5f, 0);
            r.AnchorMax = new System.Numerics.Vector2(0.5f, 1);
            // When stretched, the size delta is added to the anchored span: 1000 - 800 = 200, the
            // same height as in the other branch.
            r.SizeDelta = new System.Numerics.Vector2(300, -800);
        }
        else r.SizeDelta = new System.Numerics.Vector2(300, 200);
        r.AnchoredPosition = new System.Numerics.Vector2(0, 40);
        var before = r.Resolve(parent);
        Assert.Equal(200, before.Height, 3);

        // The second argument is the height the anchors span: 1000 when stretched, so the size
        // delta has to become 410, and 0 when both anchors share one point.
        r.SetHeightAroundPivot(1410, stretched ? parent.Height : 0);
        var after = r.Resolve(parent);

        Assert.Equal(1410, after.Height, 3);
        Assert.Equal(before.Width, after.Width, 3);
        // The pivot point stays; the 1210 added go above and below it by the pivot's fraction.
        Assert.Equal(before.Y + before.Height * pivotY, after.Y + after.Height * pivotY, 3);
        // With a pivot of 0.25, Y drops by 302.5 and the far edge moves out by 907.5; with a pivot
        // of 0, Y stays put.
        Assert.Equal(before.Y - 1210 * pivotY, after.Y, 3);
    }
}

public class DisableNoticeTests
{
    /// <summary>
    /// Counts the notices, so a repeated one shows as well as a missing one.
    /// </summary>
    private sealed class Listener : Component, IDisableHandler
    {
        public int Heard;
        public void OnDisable() => Heard++;
    }

    /// <summary>
    /// Canvas/menu/close carries the listener. Steps, separated by spaces: "hide:PATH", "show:PATH", "off", "on",
    /// relative to Canvas; then how often the listener heard it stopped being live.
    /// </summary>
    [Theory]
    [InlineData("hide:menu/close", 1)]
    [InlineData("hide:menu", 1)]
    [InlineData("hide:menu/close hide:menu", 1)]
    [InlineData("hide:menu hide:menu/close", 1)]
    [InlineData("hide:menu show:menu hide:menu", 2)]
    [InlineData("hide:menu/other", 0)]
    [InlineData("off", 1)]
    [InlineData("off off hide:menu", 1)]
    [InlineData("hide:menu off", 1)]
    [InlineData("off on hide:menu", 2)]
    public void AListenerHearsOnlyWhenItStopsBeingLive(string steps, int heard)
    {
        var engine = Fixtures.Engine();
        var canvas = engine.Scenes.CreateRoot("Canvas");
        var menu = canvas.CreateChild("menu");
        menu.CreateChild("other");
        var listener = menu.CreateChild("close").AddComponent(new Listener());
        foreach (var step in steps.Split(' '))
        {
            // Steps other than "off" and "on" start with "hide:" or "show:", both five characters
            // long, so step[5..] is the path.
            if (step == "off") listener.Enabled = false;
            else if (step == "on") listener.Enabled = true;
            else canvas.Find(step[5..])!.SetActive(step.StartsWith("show", StringComparison.Ordinal));
        }
        // No frame has run, so the notices must come during the SetActive and Enabled calls
        // themselves. For "off on hide:menu", off gives one, on gives none and hiding the parent
        // gives the second.
        Assert.Equal(heard, listener.Heard);
    }
}
