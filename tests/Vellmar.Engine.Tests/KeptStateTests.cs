/*
 * Compares answers the engine keeps between frames with answers worked out from scratch. The tests
 * share a pattern: ask once so there is something to go stale, change something, then ask again
 * and compare with an independent reference such as WalkedActive, a second DrawList or a repeated
 * Build. Recorder and Steps are behaviours that note when they are updated and by how much time,
 * so the order and length of frames can be read from their logs and totals. Every test makes its
 * own engines through Fixtures, and the layout tests write their files into a temporary folder of
 * their own.
 */
using System.Numerics;
using Vellmar.Engine;

namespace Vellmar.Engine.Tests;

/// <summary>
/// What the engine keeps from frame to frame instead of working out again (whether an object is live, which
/// behaviours are live, the headless draw list, parsed layout files) must always equal a fresh answer.
/// </summary>
public class KeptStateTests
{
    /// <summary>
    /// The reference answer: climbs from the object to its root and stops at the first one switched
    /// off, reading ActiveSelf and Parent rather than ActiveInHierarchy. A destroyed object counts
    /// as inactive even when the switches above it are all on.
    /// </summary>
    private static bool WalkedActive(GameObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (!p.ActiveSelf) return false;
        return !o.IsDestroyed;
    }

    [Fact]
    public void ActiveInHierarchyFollowsEveryChangeOfTheTree()
    {
        var engine = Fixtures.Engine();
        var root = engine.Scenes.CreateRoot("root");
        var a = root.CreateChild("a");
        var b = a.CreateChild("b");
        var c = b.CreateChild("c");
        var other = root.CreateChild("other");
        var all = new[] { root, a, b, c, other };
        // The steps build on each other, so their order matters. For example, c moves under other,
        // goes dark when other is switched off, and must be live again once it is back under b,
        // although other is still off.
        var steps = new Action[]
        {
            () => a.SetActive(false),
            () => c.SetParent(other),
            () => other.SetActive(false),
            () => a.SetActive(true),
            () => c.SetParent(b),
            () => root.SetActive(false),
            () => root.SetActive(true),
            () => b.SetActive(false),
            () => other.SetActive(true),
            () => c.SetParent(null),
            () => c.SetParent(a),
            () => b.SetActive(true),
            () => { a.Destroy(); engine.Frame(0.1); },
        };
        foreach (var step in steps)
        {
            // Reading every object before the step gives the engine an answer to keep; without
            // this, one that the step fails to refresh could go unnoticed.
            foreach (var o in all) _ = o.ActiveInHierarchy;
            step();
            foreach (var o in all) Assert.Equal(WalkedActive(o), o.ActiveInHierarchy);
        }
    }

    /// <summary>
    /// Logs its name before calling onUpdate, so in the log an update stands ahead of whatever it
    /// sets off in other behaviours.
    /// </summary>
    private sealed class Recorder(List<string> log, string name, Action? onUpdate = null) : Behaviour
    {
        public override void Start() => log.Add(name + " start");
        public override void Update()
        {
            log.Add(name);
            onUpdate?.Invoke();
        }
    }

    [Fact]
    public void ABehaviourShownOrHiddenByAnEarlierUpdateIsUpdatedOrSkippedInThatFrame()
    {
        var engine = Fixtures.Engine();
        var log = new List<string>();
        var root = engine.Scenes.CreateRoot("root");
        var later = root.CreateChild("later");
        GameObject? toggle = null;
        // The lambda captures the variable, not its value: while toggle is null the update changes
        // nothing, and once it is set, each update of first flips the switch of later.
        root.CreateChild("first").AddComponent(new Recorder(log, "first", () => toggle?.SetActive(!toggle.ActiveSelf)));
        later.AddComponent(new Recorder(log, "later"));
        engine.Frame(0.1);
        engine.Frame(0.1);
        // The order is that in which the components were added, not the objects: later was created
        // before first but got its recorder after it.
        Assert.Equal(["first start", "later start", "first", "later", "first", "later"], log);

        // Hidden by the first update of a frame: not updated in it; shown again by the next: updated at once.
        toggle = later;
        log.Clear();
        engine.Frame(0.1);
        engine.Frame(0.1);
        engine.Frame(0.1);
        // Frame one hides later, giving "first"; frame two shows it, giving "first", "later";
        // frame three hides it again, giving "first".
        Assert.Equal(["first", "first", "later", "first"], log);
    }

    [Fact]
    public void ABehaviourWaitingOnAHiddenObjectStartsInTheFrameAfterItIsShownOrSwitchedOn()
    {
        var engine = Fixtures.Engine();
        var log = new List<string>();
        var hidden = engine.Scenes.CreateRoot("hidden");
        // Switched off before the recorder is added, so it cannot start early. The second recorder
        // covers the other case, a disabled behaviour on a live object.
        hidden.SetActive(false);
        hidden.AddComponent(new Recorder(log, "h"));
        var off = engine.Scenes.CreateRoot("shown").AddComponent(new Recorder(log, "o"));
        off.Enabled = false;
        for (var i = 0; i < 5; i++) engine.Frame(0.1);
        Assert.Empty(log);
        hidden.SetActive(true);
        engine.Frame(0.1);
        Assert.Equal(["h start", "h"], log);
        off.Enabled = true;
        engine.Frame(0.1);
        // Every start of a frame comes before its updates.
        Assert.Equal(["h start", "h", "o start", "h", "o"], log);
    }

    /// <summary>
    /// Turns the entries into tuples, which compare field by field, so two separately built lists
    /// can be checked with one Assert.Equal.
    /// </summary>
    private static List<(Graphic, RectF, RectF, float, bool)> Items(DrawList list)
    {
        var items = new List<(Graphic, RectF, RectF, float, bool)>();
        foreach (var it in list.Items) items.Add((it.Graphic, it.Rect, it.Clip, it.Scale, it.Dimmed));
        return items;
    }

    [Fact]
    public void TheHeadlessDrawListEqualsAFreshOneAfterEveryKindOfChange()
    {
        var engine = Fixtures.Engine();
        var canvas = engine.Scenes.CreateRoot("Canvas");
        var scaler = canvas.AddComponent<CanvasScaler>();
        var panel = canvas.CreateChild("panel");
        var image = panel.AddComponent<Image>();
        var rows = panel.CreateChild("rows");
        var layout = rows.AddComponent(new LayoutGroup { Kind = LayoutKind.Vertical });
        var scroll = panel.AddComponent<ScrollRect>();
        scroll.Content = rows;
        var row = rows.CreateChild("row");
        var text = row.AddComponent<Text>();
        var button = row.AddComponent<Button>();
        var host = new HeadlessHost(engine);
        var fresh = new DrawList();
        var steps = new Action[]
        {
            () => panel.Rect.SizeDelta = new Vector2(300, 200),
            () => panel.Rect.AnchoredPosition = new Vector2(40, 10),
            () => row.Rect.RotationZ = 30,
            () => row.Rect.Scale = new Vector2(2, 1),
            () => image.Color = new Color(1, 2, 3, 0),
            () => image.Color = new Color(1, 2, 3, 9),
            () => button.Interactable = false,
            () => layout.Spacing = 12,
            () => layout.FitContent = true,
            () => scroll.VerticalNormalizedPosition = 0.25f,
            () => text.Enabled = false,
            () => row.CreateChild("more").AddComponent<Image>(),
            () => row.RemoveComponent(text),
            () => rows.SetActive(false),
            () => scaler.Letterbox = false,
            () => engine.Application.ScreenSize = new Resolution(800, 800),
        };
        // One frame before the first step, so that this step too meets a draw list already built.
        // The steps add up; none is undone before the next.
        host.RunFrame();
        foreach (var step in steps)
        {
            step();
            host.RunFrame();
            // Read anew in each round because the last step changes the screen to 800 by 800, and
            // the reference must be collected for the same size.
            var size = engine.Application.ScreenSize;
            fresh.Collect(engine.Scenes, size.Width, size.Height);
            Assert.Equal(Items(fresh), Items(engine.DrawList));
        }
    }

    private sealed class Steps : Behaviour
    {
        public int Frames;
        public float Longest;
        /// <summary>
        /// A double, so that adding up tens of thousands of float steps loses little.
        /// </summary>
        public double Total;
        public override void Update()
        {
            Frames++;
            Longest = Math.Max(Longest, Engine.Time.DeltaTime);
            Total += Engine.Time.DeltaTime;
        }
    }

    /// <summary>
    /// The limits fix the average frame: 599 s in 36,000 frames is at least about 0.0166 s each,
    /// while 21,600 s in 73,000 frames is about 0.3 s, which is reached only by taking longer
    /// steps.
    /// </summary>
    [Theory]
    // seconds waited → at most this many frames; every frame counts at most the frame cap
    [InlineData(599.0, 36_000)]
    [InlineData(21_600.0, 73_000)]
    public void ALongWaitRunsInFramesAsLongAsTheCapAndCountsAllItsTime(double seconds, int maxFrames)
    {
        var engine = Fixtures.Engine();
        var steps = engine.Scenes.CreateRoot("clock").AddComponent<Steps>();
        var host = new HeadlessHost(engine);
        host.RunFrame();
        // The baseline is taken after one frame, so start-up stays out of the differences below.
        // Longest is not reset and covers that first frame as well.
        var (frames, total, clock) = (steps.Frames, steps.Total, host.Clock);
        Assert.True(host.Wait(seconds));
        Assert.InRange(host.Clock - clock, seconds - 1e-6, seconds + host.Step);
        // The allowance grows with the wait because rounding of the frame times adds up: 0.01 s
        // per 600 s, so 0.36 s for 21,600 s. As with the clock, the last frame may overshoot by
        // one step.
        Assert.InRange(steps.Total - total, seconds - 0.01 * seconds / 600, seconds + 0.01 * seconds / 600 + host.Step);
        Assert.True(steps.Frames - frames <= maxFrames, $"{steps.Frames - frames} frames");
        Assert.True(steps.Longest <= engine.Time.MaximumDeltaTime);
        // A wait shorter than LongWaitSeconds must keep to the ordinary step; only longer waits
        // may stretch their frames.
        if (seconds < HeadlessHost.LongWaitSeconds) Assert.True(steps.Longest <= host.Step + 1e-6);
    }

    [Fact]
    public void ALongWaitStopsWhenTheGameQuits()
    {
        var engine = Fixtures.Engine();
        var host = new HeadlessHost(engine);
        // Quitting comes before the wait, so Wait must return false early, with the clock below
        // one second.
        engine.Application.Quit();
        Assert.False(host.Wait(HeadlessHost.LongWaitSeconds * 2));
        Assert.True(host.Clock < 1);
    }

    [Fact]
    public void ALayoutFileChangedOnDiskIsReadAgain()
    {
        using var dir = new Fixtures.TempDir();
        var scene = Path.Combine(dir.Path, "scene");
        Directory.CreateDirectory(scene);
        var file = Path.Combine(scene, "screen.json");
        // Each call uses a new engine and a new loader, so a parse kept from one call to the next
        // must live outside both.
        string Build()
        {
            var engine = Fixtures.Engine();
            new LayoutLoader(engine).BuildScene(scene);
            return string.Join(",", engine.Scenes.Roots[0].Children.Select(c => c.Name));
        }
        File.WriteAllText(file, "{ \"objects\": [ { \"name\": \"Canvas\", \"children\": [ { \"name\": \"a\" } ] } ] }");
        Assert.Equal("a", Build());
        // With the file untouched, a kept parse may answer, and must give the same children.
        Assert.Equal("a", Build());
        File.WriteAllText(file, "{ \"objects\": [ { \"name\": \"Canvas\", \"children\": [ { \"name\": \"bb\" }, { \"name\": \"c\" } ] } ] }");
        Assert.Equal("bb,c", Build());
        File.WriteAllText(file, "{ \"objects\": [ { \"name\": \"Canvas\" \"children\": [] } ] }");
        // The comma after "Canvas" is missing. The second try must fail too, rather than fall back
        // on the last good parse or on a half-kept result.
        Assert.Throws<LayoutException>(Build);
        Assert.Throws<LayoutException>(Build);
    }

    [Fact]
    public void BuildsOnManyThreadsAtOnceGiveTheSameScene()
    {
        using var dir = new Fixtures.TempDir();
        var scene = Path.Combine(dir.Path, "scene");
        Directory.CreateDirectory(scene);
        Directory.CreateDirectory(Path.Combine(dir.Path, "templates"));
        File.WriteAllText(Path.Combine(dir.Path, "templates", "t.json"),
            "{ \"templates\": { \"cell\": { \"size\": [10, 20], \"text\": { \"text\": \"cell {i}\" } } } }");
        // Fifty copies numbered from 0, each 5 further down, so row49 lies 49 * 5 = 245 below
        // row0. The template comes from a second file, so both kinds of file are read by many
        // threads.
        File.WriteAllText(Path.Combine(scene, "screen.json"),
            "{ \"objects\": [ { \"name\": \"Canvas\", \"children\": [ { \"name\": \"row{i}\", \"repeat\": 50, \"use\": \"cell\", \"step\": [0, 5] } ] } ] }");
        string Build()
        {
            var engine = Fixtures.Engine();
            new LayoutLoader(engine).BuildScene(scene);
            return string.Join(",", engine.Scenes.Roots[0].Children.Select(c =>
                $"{c.Name}:{c.GetComponent<Text>()?.Content}:{c.Rect.AnchoredPosition}:{c.Rect.SizeDelta}"));
        }
        // Built alone first, as the reference. The check on row49 makes sure it really holds the
        // repeated and filled-in template before others are compared with it.
        var expected = Build();
        Assert.Contains("row49:cell 49:", expected);
        var results = new string[64];
        // Each run writes only its own slot of the array, so the results need no lock.
        Parallel.For(0, results.Length, i => results[i] = Build());
        Assert.All(results, r => Assert.Equal(expected, r));
    }
}
