using Vellmar.Engine;

namespace Vellmar.Engine.Tests;

/// <summary>
/// A behaviour's start or frame, a routine or a button listener that throws (as one does when the process runs out
/// of memory or threads): one log line with the exception's type and message and its inner one's, no stack, and
/// the frames go on for everything else.
/// </summary>
public class FailureLogTests
{
    /// <summary>Throws once, in its start or its first frame.</summary>
    private sealed class Failing(string stage, Exception failure) : Behaviour
    {
        private bool thrown;
        public override void Start() { if (stage == "Start") throw failure; }
        public override void Update()
        {
            if (stage != "Update" || thrown) return;
            thrown = true;
            throw failure;
        }
    }

    private sealed class Ticking : Behaviour
    {
        public int Frames;
        public override void Update() => Frames++;
    }

    private static IEnumerator<object?> Throws(Exception failure)
    {
        yield return null;
        throw failure;
    }

    private const string OutOfMemory = "System.OutOfMemoryException: Exception of type 'System.OutOfMemoryException' was thrown.";

    /// <summary>Each way a failure can be said, by its kind: the exception, and the line's end.</summary>
    private static (Exception, string) Failure(string kind) => kind switch
    {
        "out of memory" => (new OutOfMemoryException("Exception of type 'System.OutOfMemoryException' was thrown."), OutOfMemory),
        "inside a type's set-up" => (new TypeInitializationException("Some.Factory", Thrown(new OutOfMemoryException("Exception of type 'System.OutOfMemoryException' was thrown."))),
            "System.TypeInitializationException: The type initializer for 'Some.Factory' threw an exception. ---> " + OutOfMemory),
        _ => (new InvalidOperationException("first line\nsecond line\r\nthird"), "System.InvalidOperationException: first line second line third"),
    };

    public static TheoryData<string, string> Failures()
    {
        var cases = new TheoryData<string, string>();
        foreach (var stage in new[] { "Start", "Update", "routine", "button" })
        foreach (var kind in new[] { "out of memory", "inside a type's set-up", "a message of three lines" })
            cases.Add(stage, kind);
        return cases;
    }

    /// <summary>The exception once thrown, so that it carries a stack as a real failure does.</summary>
    private static Exception Thrown(Exception e)
    {
        try { throw e; }
        catch (Exception caught) { return caught; }
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailureIsOneLineWithItsTypeAndMessage_AndTheFramesGoOn(string stage, string kind)
    {
        var (failure, end) = Failure(kind);
        var said = (stage is "Start" or "Update" ? $"Failing.{stage} failed: " : stage == "routine" ? "routine failed: " : "button ui/button failed: ") + end;
        var log = Fixtures.QuietLog();
        var engine = Fixtures.Engine(log);
        var logic = engine.Scenes.CreateRoot("logic");
        var ticking = logic.AddComponent<Ticking>();
        var host = new HeadlessHost(engine);
        var button = engine.Scenes.CreateRoot("ui").CreateChild("button").AddComponent<Button>();
        var pressed = 0;
        button.AddListener(() => throw failure);
        button.AddListener(() => pressed++);
        switch (stage)
        {
            case "routine": logic.AddComponent<RoutineHost>().Run(Throws(failure)); break;
            case "button": break;
            default: logic.AddComponent(new Failing(stage, failure)); break;
        }

        host.RunFrames(3);
        if (stage == "button") Assert.True(button.Press());

        var line = Assert.Single(log.Lines, l => l.StartsWith("[error]", StringComparison.Ordinal));
        Assert.Equal("[error] " + said, line);
        Assert.True(ticking.Frames >= 2, "the other behaviours stopped");
        if (stage == "button") Assert.Equal(1, pressed);
        host.RunFrames(2);
        Assert.True(ticking.Frames >= 4, "the other behaviours stopped");
    }
}
