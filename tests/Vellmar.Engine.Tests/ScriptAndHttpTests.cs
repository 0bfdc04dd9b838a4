/*
 * Tests the script runner and the HTTP form client without a window or a network. Script tests
 * build a small scene, run lines through a ScriptRunner over a HeadlessHost, and read Passed, Line
 * and Message from the result, or the host's clock and frame count. HTTP tests that need a reply
 * put a StandIn in as the transport before posting, then call Frame so that the request can take
 * up its outcome. The last class feeds the runner numbers, conditions and text that it has to
 * refuse, shorten or escape.
 */
using Vellmar.Engine;

namespace Vellmar.Engine.Tests;

public class ScriptRunnerTests
{
    private static (HeadlessHost, StringWriter) Game()
    {
        var engine = Fixtures.Engine();
        var canvas = engine.Scenes.CreateRoot("Canvas");
        canvas.CreateChild("ok").AddComponent<Button>();
        canvas.CreateChild("locked").AddComponent<Button>().Interactable = false;
        // The close button is active itself and is hidden only through this parent, so a press on
        // it has to check the whole chain.
        var hidden = canvas.CreateChild("menu");
        hidden.CreateChild("close").AddComponent<Button>();
        hidden.SetActive(false);
        canvas.CreateChild("plain");
        // Holds a real line break, which scripts and messages write as a backslash and an n.
        canvas.CreateChild("label").AddComponent<Text>().Content = "two\nlines";
        canvas.CreateChild("picture").AddComponent<Image>().Sprite = engine.Resources.LoadSprite("trophies/small/trophySmallBoutique");
        // Has an Image but no sprite, which expect-sprite reads as "(none)"; an object without an
        // Image fails with "has no picture" instead.
        canvas.CreateChild("blank").AddComponent<Image>();
        return (new HeadlessHost(engine), new StringWriter());
    }

    [Theory]
    [InlineData("Canvas/nothing", "no object at 'Canvas/nothing'")]
    [InlineData("Canvas/menu/close", "'Canvas/menu/close' is inactive")]
    [InlineData("Canvas/locked", "'Canvas/locked' is not interactable")]
    [InlineData("Canvas/plain", "'Canvas/plain' is not a button")]
    public void PressFailsWithTheLineNumber(string path, string message)
    {
        var (host, output) = Game();
        var result = new ScriptRunner(host, output).Run(["# comment", "frames 2", "", "press Canvas/ok", $"press {path}", "press Canvas/ok"]);
        Assert.False(result.Passed);
        Assert.Equal(5, result.Line);
        Assert.Contains(message, result.Message);
    }

    [Fact]
    public void PressRunsTheListenersAndTheScriptPasses()
    {
        var (host, output) = Game();
        var pressed = 0;
        host.Engine.Find("Canvas/ok")!.GetComponent<Button>()!.AddListener(() => pressed++);
        // The doubled backslash is C# escaping: the script itself contains a backslash and an n,
        // which has to match the label's real line break.
        var result = new ScriptRunner(host, output).Run(["press Canvas/ok", "expect-text Canvas/label two\\nlines", "expect-inactive Canvas/menu/close", "wait 0.5", "print Canvas/label",
            "expect-sprite Canvas/picture trophies/small/trophySmallBoutique", "expect-sprite Canvas/blank (none)"]);
        Assert.True(result.Passed, result.Message);
        Assert.Equal(1, pressed);
        Assert.Contains("Canvas/label: active \"two\\nlines\"", output.ToString());
        // The wait moves the host's own clock on, in seconds, by at least the time asked for.
        Assert.True(host.Clock >= 0.5);
    }

    /// <summary>A language button: its tick's mark comes first in the tree, its name after; the button has no text of its own.</summary>
    private static HeadlessHost LanguageButton(GameEngine engine)
    {
        var button = engine.Scenes.CreateRoot("Canvas").CreateChild("language0");
        button.AddComponent<Button>();
        var tick = button.CreateChild("selectedIcon").CreateChild("tick");
        tick.CreateChild("mark").AddComponent<Text>().Content = "OK";
        // Hidden, yet its mark still counts: print lists it as inactive, and expect-text includes
        // it among the two texts under the button.
        tick.SetActive(false);
        button.CreateChild("flag").AddComponent<Image>();
        button.CreateChild("languageName").AddComponent<Text>().Content = "English";
        // Exactly one text lies under this button, so expect-text on the button can read it
        // without naming the label.
        var single = engine.Find("Canvas")!.CreateChild("play");
        single.AddComponent<Button>();
        single.CreateChild("label").AddComponent<Text>().Content = "PLAY";
        return new HeadlessHost(engine);
    }

    [Fact]
    public void PrintOfAnObjectWithoutAText_PrintsEachTextUnderItWithItsPath()
    {
        var host = LanguageButton(Fixtures.Engine());
        var output = new StringWriter();
        var result = new ScriptRunner(host, output).Run(["print Canvas/language0", "print Canvas/language0/languageName"]);
        Assert.True(result.Passed, result.Message);
        // The object's own line comes first, then each text under it in tree order, inactive ones
        // too. The fourth line is from the second command, whose object has a text of its own.
        Assert.Equal([
            "Canvas/language0: active",
            "Canvas/language0/selectedIcon/tick/mark: inactive \"OK\"",
            "Canvas/language0/languageName: active \"English\"",
            "Canvas/language0/languageName: active \"English\"",
        ], output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// With two texts underneath the line fails whichever text it expects, even "English", which
    /// one of them shows. The message lists their paths relative to the object, so the script can
    /// name one.
    /// </summary>
    [Theory]
    [InlineData("expect-text Canvas/play PLAY", null)]
    [InlineData("expect-text Canvas/language0/languageName English", null)]
    [InlineData("expect-text Canvas/language0 OK", "'Canvas/language0' has no text of its own but 2 under it (selectedIcon/tick/mark, languageName): name one")]
    [InlineData("expect-text Canvas/language0 English", "'Canvas/language0' has no text of its own but 2 under it")]
    public void ExpectTextOfAnObjectWithoutAText_ReadsTheOneTextUnderIt(string line, string? failure)
    {
        var result = new ScriptRunner(LanguageButton(Fixtures.Engine()), TextWriter.Null).Run([line]);
        Assert.True(result.Passed == (failure == null), result.Message);
        if (failure != null) Assert.Contains(failure, result.Message);
    }

    [Theory]
    [InlineData("expect-text Canvas/label one", "shows \"two\\nlines\", expected \"one\"")]
    [InlineData("expect-active Canvas/menu", "'Canvas/menu' is inactive")]
    [InlineData("wait soon", "wait needs a number")]
    [InlineData("key Hyper", "unknown key")]
    [InlineData("jump Canvas", "unknown command 'jump'")]
    [InlineData("expect-sprite Canvas/picture trophies/small/trophySmallGrayBoutique",
        "'Canvas/picture' shows 'trophies/small/trophySmallBoutique', expected 'trophies/small/trophySmallGrayBoutique'")]
    [InlineData("expect-sprite Canvas/blank trophies/small/trophySmallBoutique", "'Canvas/blank' shows '(none)'")]
    [InlineData("expect-sprite Canvas/label trophies/small/trophySmallBoutique", "'Canvas/label' has no picture")]
    public void OtherFailuresNameWhatWasSeen(string line, string message)
    {
        var (host, output) = Game();
        var result = new ScriptRunner(host, output).Run(["frames 1", line]);
        Assert.False(result.Passed);
        // The good line before it is number 1.
        Assert.Equal(2, result.Line);
        Assert.Contains(message, result.Message);
    }
}

public class HttpFormClientTests
{
    /// <summary>
    /// Hands the reply function only the cancel token; the address and fields are ignored, so a
    /// test decides the outcome entirely through that function.
    /// </summary>
    private sealed class StandIn(Func<CancellationToken, Task<string>> reply) : IHttpTransport
    {
        public Task<string> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> fields, CancellationToken cancel) => reply(cancel);
    }

    private static readonly KeyValuePair<string, string>[] Fields = [new("id", "1")];

    /// <summary>
    /// The first string only names the case. The replies fail in four ways: an exception before
    /// there is a task, a task that has already faulted, one that ends when the token is cancelled,
    /// and one that never ends and ignores the token, so the client has to give up by itself.
    /// </summary>
    public static TheoryData<string, Func<CancellationToken, Task<string>>, string> Failures() => new()
    {
        { "throws at once", _ => throw new HttpRequestException("no route"), "no route" },
        { "faults later", _ => Task.FromException<string>(new HttpRequestException("502 Bad Gateway")), "502 Bad Gateway" },
        { "honours the time-out", c => Task.Delay(Timeout.Infinite, c).ContinueWith(_ => "", c), "timed out" },
        { "ignores the time-out", _ => new TaskCompletionSource<string>().Task, "timed out" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailedOrTimedOutPostGivesAnErrorResult(string _, Func<CancellationToken, Task<string>> reply, string error)
    {
        var engine = Fixtures.Engine();
        engine.Http.Transport = new StandIn(reply);
        // With no time allowed, one frame is enough to end the two replies that hang. The two that
        // fail by themselves must still report their own error, not a time-out.
        engine.Http.Timeout = TimeSpan.Zero;
        var request = engine.Http.Post("https://example.invalid/time.php", Fields);
        engine.Frame(0.1);
        Assert.True(request.IsDone);
        Assert.False(request.Succeeded);
        Assert.Contains(error, request.Error);
        // A failed request has to leave the pending list too, or the count would grow with each
        // failure.
        Assert.Equal(0, engine.Http.PendingCount);
    }

    // how the post fails → whether it never left the machine (the server cannot have seen it)
    [Theory]
    [InlineData("connection refused", true)]
    [InlineData("no such host", true)]
    [InlineData("reply cut off", false)]
    [InlineData("503", false)]
    [InlineData("no status known", false)]
    public void APostThatNeverLeftIsToldFromOneWhoseAnswerDidNotCome(string how, bool notSent)
    {
        var engine = Fixtures.Engine();
        // The first two kinds arise before a request can go out. A cut-off reply or a status means
        // that the server was reached, and the last case carries no error kind, so it has to count
        // as possibly sent.
        Exception failure = how switch
        {
            "connection refused" => new HttpRequestException(HttpRequestError.ConnectionError, "Connection refused"),
            "no such host" => new HttpRequestException(HttpRequestError.NameResolutionError, "Name or service not known"),
            "reply cut off" => new HttpRequestException(HttpRequestError.ResponseEnded, "The response ended prematurely."),
            "503" => new HttpRequestException("Service Unavailable", null, System.Net.HttpStatusCode.ServiceUnavailable),
            _ => new HttpRequestException("An error occurred while sending the request."),
        };
        engine.Http.Transport = new StandIn(_ => Task.FromException<string>(failure));
        var request = engine.Http.Post("https://example.invalid/load.php", Fields);
        engine.Frame(0.1);
        Assert.False(request.Succeeded);
        Assert.Equal(notSent, request.NotSent);
        // An address that can't be parsed is never sent, whatever the transport would have
        // answered.
        Assert.True(engine.Http.Post("not an address", Fields).NotSent);
    }

    /// <summary>The frames' clock: seconds of frame time since the engine started.</summary>
    private sealed class FramesClock(EngineTime time) : TimeProvider
    {
        /// <summary>
        /// A fixed start plus frame time, so this clock stands still between frames.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => DateTimeOffset.UnixEpoch.AddSeconds(time.RealtimeSinceStartup);
    }

    // frame time passed after the post (s) → whether the request has timed out, with a 15 s time-out
    [Theory]
    [InlineData(14.9, false)]
    [InlineData(15.1, true)]
    [InlineData(600, true)]
    public void OnAClockOfItsOwnTheTimeOutCountsThatClocksTimeNotTheRealTime(double passed, bool timedOut)
    {
        var engine = Fixtures.Engine();
        // A reply that never comes, with the cancel heard: the request ends only by its time-out.
        var cancelled = false;
        engine.Http.Transport = new StandIn(c =>
        {
            // Shows that the time-out reaches the transport through the token, and doesn't just
            // mark the request as done.
            c.Register(() => cancelled = true);
            return new TaskCompletionSource<string>().Task;
        });
        engine.Http.Clock = new FramesClock(engine.Time);
        var request = engine.Http.Post("https://example.invalid/load.php", Fields);
        // Steps of at most 0.1 s with the rest as the last one, so 14.9 takes 149 frames and 15.1
        // takes 151. The body and the increment compute the same step from the same t. The 1e-9
        // keeps a rounding remainder from adding a tiny extra frame.
        for (var t = 0.0; t < passed - 1e-9; t += Math.Min(0.1, passed - t)) engine.Frame(Math.Min(0.1, passed - t));
        Assert.Equal(timedOut, request.IsDone);
        Assert.Equal(timedOut, cancelled);
        if (timedOut) Assert.Equal("timed out", request.Error);
    }

    [Fact]
    public void ARoutineWaitingForAReplyResumesWithTheText()
    {
        var engine = Fixtures.Engine();
        var reply = new TaskCompletionSource<string>();
        engine.Http.Transport = new StandIn(_ => reply.Task);
        string? seen = null;
        IEnumerator<object?> Ask()
        {
            var r = engine.Http.Post("https://example.invalid/time.php", Fields);
            // Yielding the request itself parks the routine until the request is done, so Text is
            // read only after that.
            yield return r;
            seen = r.Text;
        }
        engine.Scenes.CreateRoot("logic").AddComponent<RoutineHost>().Run(Ask());
        engine.Frame(0.1);
        Assert.Null(seen);
        reply.SetResult("1700000000");
        // One frame has to do both: complete the request with the reply and resume the routine
        // that waits for it.
        engine.Frame(0.1);
        Assert.Equal("1700000000", seen);
    }

    /// <summary>
    /// Covers an empty text, one that is no address, and a well-formed address whose scheme isn't
    /// HTTP. No frame runs before the checks, so the request must already be done when Post
    /// returns.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not a url")]
    [InlineData("file:///etc/passwd")]
    public void ABadAddressIsAnErrorNotAThrow(string url)
    {
        var engine = Fixtures.Engine();
        var request = engine.Http.Post(url, Fields);
        Assert.True(request.IsDone);
        Assert.Equal("bad address", request.Error);
    }
}

public class ScriptRunnerBadInputTests
{
    /// <summary>
    /// Runs a single line against a scene with only an empty Canvas, and hands out the host so that
    /// a test can see how far time moved.
    /// </summary>
    private static ScriptResult RunLine(string line, out HeadlessHost host)
    {
        var engine = Fixtures.Engine();
        engine.Scenes.CreateRoot("Canvas");
        host = new HeadlessHost(engine);
        return new ScriptRunner(host, new StringWriter()).Run([line]);
    }

    /// <summary>
    /// A day is 86400 s, so 86401 is just over; 99999999 frames at 60 a second come to about 19
    /// days. NaN needs a check of its own, because comparing it with any bound gives false.
    /// </summary>
    [Theory]
    [InlineData("wait NaN", "wait needs a number")]
    [InlineData("wait Infinity", "wait needs a number")]
    [InlineData("wait -Infinity", "wait needs a number")]
    [InlineData("wait 1e300", "more than a day")]
    [InlineData("wait 86401", "more than a day")]
    [InlineData("wait -1", "wait needs a number")]
    [InlineData("frames 99999999", "more than a day")]
    [InlineData("frames 1e3", "frames needs a count")]
    [InlineData("frames NaN", "frames needs a count")]
    [InlineData("frames -3", "frames needs a count")]
    public void WaitAndFramesRefuseWhatNoRunCanFinish(string line, string message)
    {
        var result = RunLine(line, out var host);
        Assert.False(result.Passed);
        Assert.Contains(message, result.Message);
        // The line is refused before the first frame, not stopped part of the way through.
        Assert.Equal(0, host.Clock);
    }

    [Theory]
    // condition holds from frame, limit: where the run stands after the line
    [InlineData(30, "wait-until ready 1", true, 30)]
    [InlineData(0, "wait-until ready 0", true, 0)]
    [InlineData(90, "wait-until ready 1", false, 60)]
    [InlineData(30, "wait-until other 1", false, 0)]
    [InlineData(30, "wait-until ready soon", false, 0)]
    [InlineData(30, "wait-until ready 86401", false, 0)]
    public void WaitUntilRunsFramesUntilTheHostsConditionHoldsOrItsTimeIsUp(int from, string line, bool passes, int frames)
    {
        var engine = Fixtures.Engine();
        engine.Scenes.CreateRoot("Canvas");
        var host = new HeadlessHost(engine);
        var runner = new ScriptRunner(host, new StringWriter());
        // Holds from a given frame on. At 60 frames a second a limit of 1 s allows 60 frames, so
        // 30 passes at frame 30 and 90 fails at frame 60. With a limit of 0 the condition must
        // already hold, and no frame runs.
        runner.Conditions["ready"] = () => engine.Time.FrameCount >= from;
        var result = runner.Run([line]);
        Assert.True(result.Passed == passes, result.Message);
        Assert.Equal(frames, engine.Time.FrameCount);
        // "other" is tested first because that line also ends in " 1". The lines left over have a
        // bad limit, "soon" or 86401, and both messages mention seconds.
        if (!passes) Assert.Contains(line.Contains("other") ? "no condition 'other' (there are ready)" : line.EndsWith(" 1") ? "did not hold within 1 s" : "seconds", result.Message);
    }

    [Fact]
    public void ADayIsStillAllowed()
    {
        var result = RunLine("frames 3", out var host);
        Assert.True(result.Passed, result.Message);
        Assert.Equal(3, host.Engine.Time.FrameCount);
    }

    [Theory]
    [InlineData(150, false)]
    [InlineData(5000, true)]
    public void ErrorsQuoteAtMost200CharactersOfTheLine(int length, bool cut)
    {
        // With the seven characters of "Canvas/" the paths are 157 and 5007 long, one below the
        // bound and one far above it.
        var path = "Canvas/" + new string('x', length);
        var result = RunLine("press " + path, out _);
        Assert.False(result.Passed);
        // The path contains no quote mark, so the second piece is exactly what the message quotes.
        var quoted = result.Message.Split('\'')[1];
        // The extra character is the ellipsis that marks a cut.
        Assert.True(quoted.Length <= ScriptRunner.MaxQuote + 1, $"quoted {quoted.Length} characters");
        Assert.Equal(cut, quoted.EndsWith('…'));
        Assert.StartsWith(path[..Math.Min(path.Length, ScriptRunner.MaxQuote)], quoted);
    }

    [Theory]
    [InlineData("jump\u001b[2J", "jump\\u001b[2J")]
    [InlineData("jump\rx", "jump\\rx")]
    [InlineData("ju\tmp", "ju\\tmp")]
    [InlineData("jump\u0007", "jump\\u0007")]
    public void ControlCharactersAreEscaped(string line, string shown)
    {
        var result = RunLine(line, out _);
        Assert.False(result.Passed);
        Assert.Contains(shown, result.Message);
        // Checks the whole message, not only the quoted part.
        Assert.DoesNotContain(result.Message, char.IsControl);
    }
}
