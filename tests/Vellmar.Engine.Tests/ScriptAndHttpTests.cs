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
        var hidden = canvas.CreateChild("menu");
        hidden.CreateChild("close").AddComponent<Button>();
        hidden.SetActive(false);
        canvas.CreateChild("plain");
        canvas.CreateChild("label").AddComponent<Text>().Content = "two\nlines";
        canvas.CreateChild("picture").AddComponent<Image>().Sprite = engine.Resources.LoadSprite("trophies/small/trophySmallBoutique");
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
        var result = new ScriptRunner(host, output).Run(["press Canvas/ok", "expect-text Canvas/label two\\nlines", "expect-inactive Canvas/menu/close", "wait 0.5", "print Canvas/label",
            "expect-sprite Canvas/picture trophies/small/trophySmallBoutique", "expect-sprite Canvas/blank (none)"]);
        Assert.True(result.Passed, result.Message);
        Assert.Equal(1, pressed);
        Assert.Contains("Canvas/label: active \"two\\nlines\"", output.ToString());
        Assert.True(host.Clock >= 0.5);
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
        Assert.Equal(2, result.Line);
        Assert.Contains(message, result.Message);
    }
}

public class HttpFormClientTests
{
    private sealed class StandIn(Func<CancellationToken, Task<string>> reply) : IHttpTransport
    {
        public Task<string> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> fields, CancellationToken cancel) => reply(cancel);
    }

    private static readonly KeyValuePair<string, string>[] Fields = [new("id", "1")];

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
        engine.Http.Timeout = TimeSpan.Zero;
        var request = engine.Http.Post("https://example.invalid/time.php", Fields);
        engine.Frame(0.1);
        Assert.True(request.IsDone);
        Assert.False(request.Succeeded);
        Assert.Contains(error, request.Error);
        Assert.Equal(0, engine.Http.PendingCount);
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
            yield return r;
            seen = r.Text;
        }
        engine.Scenes.CreateRoot("logic").AddComponent<RoutineHost>().Run(Ask());
        engine.Frame(0.1);
        Assert.Null(seen);
        reply.SetResult("1700000000");
        engine.Frame(0.1);
        Assert.Equal("1700000000", seen);
    }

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
