/*
 * Drives a headless engine with a pointer or with one-line scripts, and checks what components and
 * the keyboard then report. Screen builds a fixed layout whose three listeners record enter and
 * exit in the order heard. Tests either set the pointer and run a frame through MoveTo, or give a
 * line to a ScriptRunner that drives the same host. The listeners' lists are read only after those
 * frames, so each expected list covers the whole run.
 */
using System.Numerics;
using Vellmar.Engine;

namespace Vellmar.Engine.Tests;

/// <summary>Pointer enter and exit on any raycast target, key chords and hovering in scripted runs.</summary>
public class PointerAndChordTests
{
    private sealed class Hears : Component, IPointerEnterHandler, IPointerExitHandler
    {
        public readonly List<string> Events = new();
        public void OnPointerEnter() => Events.Add("enter");
        public void OnPointerExit() => Events.Add("exit");
    }

    /// <summary>A 1920 × 1080 screen with a panel (a plain picture, no button) holding a label, and a second panel.</summary>
    private static (GameEngine, HeadlessHost, Hears, Hears, Hears) Screen()
    {
        var engine = Fixtures.Engine();
        engine.Application.ScreenSize = new Resolution(1920, 1080);
        var canvas = engine.Scenes.CreateRoot("Canvas");
        canvas.Rect.Stretch();
        var panel = canvas.CreateChild("panel");
        // Covers x 100 to 500 and y 100 to 300: the second vector is the offset and the third the
        // size. The points in the tests below depend on these numbers.
        panel.Rect.Place(new Vector2(0, 0), new Vector2(100, 100), new Vector2(400, 200), new Vector2(0, 0));
        panel.AddComponent<Image>();
        var label = panel.CreateChild("label");
        // Offset from the panel, not the screen, so it covers x 110 to 210 and y 110 to 160,
        // wholly inside the panel.
        label.Rect.Place(new Vector2(0, 0), new Vector2(10, 10), new Vector2(100, 50), new Vector2(0, 0));
        label.AddComponent<Image>();
        var other = canvas.CreateChild("other");
        other.Rect.Place(new Vector2(0, 0), new Vector2(1000, 100), new Vector2(200, 200), new Vector2(0, 0));
        other.AddComponent<Image>();
        var host = new HeadlessHost(engine);
        return (engine, host, panel.AddComponent(new Hears()), label.AddComponent(new Hears()), other.AddComponent(new Hears()));
    }

    private static void MoveTo(GameEngine engine, HeadlessHost host, float x, float y)
    {
        engine.Pointer.Position = new Vector2(x, y);
        host.RunFrame();
    }

    [Fact]
    public void EnterAndExitReachTheObjectAndItsParentsOncePerChange()
    {
        var (engine, host, panel, label, other) = Screen();
        MoveTo(engine, host, 300, 250);   // on the panel
        MoveTo(engine, host, 301, 251);   // still on it: nothing new
        MoveTo(engine, host, 130, 130);   // onto its label: the panel is still under the pointer
        MoveTo(engine, host, 1100, 150);  // onto the other panel
        MoveTo(engine, host, 1800, 900);  // off everything
        // A single pair although the pointer went over the label on its way: a parent counts as
        // under the pointer while its child is. Leaving and entering again would give four
        // entries.
        Assert.Equal(["enter", "exit"], panel.Events);
        Assert.Equal(["enter", "exit"], label.Events);
        Assert.Equal(["enter", "exit"], other.Events);
    }

    [Fact]
    public void AGraphicThatIsNoRaycastTargetHearsNothing()
    {
        var (engine, host, panel, _, _) = Screen();
        engine.Find("Canvas/panel")!.GetComponent<Image>()!.RaycastTarget = false;
        engine.Find("Canvas/panel/label")!.GetComponent<Image>()!.RaycastTarget = false;
        // The point is on the panel but outside its label, so the panel's own image decides the
        // outcome.
        MoveTo(engine, host, 300, 250);
        Assert.Empty(panel.Events);
    }

    [Theory]
    [InlineData("key LeftAlt+Return", true)]
    [InlineData("key Return", false)]
    [InlineData("key RightAlt+Return", false)]
    public void AChordHoldsItsKeysTogether(string line, bool altHeldOnReturn)
    {
        var engine = Fixtures.Engine();
        var host = new HeadlessHost(engine);
        var seen = new List<bool>();
        engine.Scenes.CreateRoot("probe").AddComponent(new KeyProbe(seen));
        var result = new ScriptRunner(host, new StringWriter()).Run([line]);
        Assert.True(result.Passed, result.Message);
        // The list must hold exactly one entry, so Return also has to go down in one frame only.
        // With RightAlt the entry is false, because the probe asks for LeftAlt.
        Assert.Equal([altHeldOnReturn], seen);
        Assert.False(engine.Keyboard.GetKey(Key.LeftAlt));
        Assert.False(engine.Keyboard.GetKey(Key.Return));
    }

    private sealed class KeyProbe(List<bool> seen) : Behaviour
    {
        public override void Update()
        {
            // GetKeyDown picks the frame in which Return goes down, and LeftAlt is read in that
            // same frame. Keys sent one after the other would record false.
            if (Engine.Keyboard.GetKeyDown(Key.Return)) seen.Add(Engine.Keyboard.GetKey(Key.LeftAlt));
        }
    }

    /// <summary>
    /// A trailing plus leaves an empty key name, which is refused rather than dropped. A number is
    /// refused too, though plain enum parsing would accept it.
    /// </summary>
    [Theory]
    [InlineData("key LeftAlt+", "unknown key ''")]
    [InlineData("key LeftAlt+Banana", "unknown key 'Banana'")]
    [InlineData("key 99", "unknown key '99'")]
    [InlineData("hover Canvas/none", "no object at 'Canvas/none'")]
    public void BadChordsAndHoversFail(string line, string message)
    {
        var (engine, host, _, _, _) = Screen();
        var result = new ScriptRunner(host, new StringWriter()).Run([line]);
        Assert.False(result.Passed);
        Assert.Contains(message, result.Message);
    }

    [Fact]
    public void HoverRestsThePointerOnTheObjectsMiddle()
    {
        var (engine, host, panel, label, other) = Screen();
        var result = new ScriptRunner(host, new StringWriter()).Run(["hover Canvas/other", "hover Canvas/panel"]);
        Assert.True(result.Passed, result.Message);
        // The second hover moves the pointer away, which gives this object its exit; the panel,
        // hovered last, has only its enter.
        Assert.Equal(["enter", "exit"], other.Events);
        Assert.Equal(["enter"], panel.Events);
        // The panel's middle: 100 + 400 / 2 across and 100 + 200 / 2 down.
        Assert.Equal(new Vector2(300, 200), engine.Pointer.Position);
        Assert.True(engine.Pointer.HeldByScript);
    }

    [Fact]
    public void AFocusedFieldIsReportedUntilItGoesAway()
    {
        var engine = Fixtures.Engine();
        var host = new HeadlessHost(engine);
        var field = engine.Scenes.CreateRoot("field").AddComponent<InputField>();
        Assert.False(engine.TypingIntoField);
        field.Focus();
        Assert.True(engine.TypingIntoField);
        // Nothing takes the focus away explicitly: hiding the object and running a frame has to be
        // enough.
        field.GameObject.SetActive(false);
        host.RunFrame();
        Assert.False(engine.TypingIntoField);
    }
}
