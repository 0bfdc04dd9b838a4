using Vellmar.Engine;
using Vellmar.Game;

namespace Vellmar.Game.Tests;

public class StartSceneTests
{
    private const string Panel = "Canvas/splashScreen/connectionInProgressBg/";

    private static (GameEngine, HeadlessHost) Start(int platformCode, double step)
    {
        var engine = new GameEngine(new EngineOptions { Log = new Log { Sink = null } });
        var world = new GameWorld(engine, new GameConfig { PlatformCode = platformCode });
        world.Start();
        return (engine, new HeadlessHost(engine, step));
    }

    private static StartScript Script(GameEngine engine) => engine.Find("scripts/logic/start")!.GetComponent<StartScript>()!;

    // Steps are powers of two so the frame sums are exact: 20 x 0.125 s is 2.5 s, 4 x 1/32 s is the first sum past 0.1 s.
    [Theory]
    [InlineData(2, 0.125, 20)]
    [InlineData(0, 0.125, 20)]
    [InlineData(6, 0.125, 20)]
    [InlineData(3, 0.03125, 4)]
    [InlineData(4, 0.03125, 4)]
    [InlineData(7, 0.03125, 4)]
    public void TheMainSceneIsRequestedOnceInTheRightFrame(int platformCode, double step, int frame)
    {
        var (engine, host) = Start(platformCode, step);
        host.RunFrames(frame - 1);
        Assert.Equal(0, engine.Scenes.LoadRequests);
        Assert.Equal(GameWorld.StartSceneName, engine.Scenes.CurrentScene);

        host.RunFrame();
        Assert.Equal(1, engine.Scenes.LoadRequests);
        Assert.Equal(GameWorld.MainSceneName, engine.Scenes.CurrentScene);

        host.RunSeconds(5);
        Assert.Equal(1, engine.Scenes.LoadRequests);
    }

    [Fact]
    public void TheLoadIsRequestedOnlyOnceWhileTheSceneKeepsRunning()
    {
        var (engine, host) = Start(2, 0.125);
        host.RunFrame();
        var script = Script(engine);
        script.loadingTime = 2.5f;
        script.Update();
        script.Update();
        script.Update();
        Assert.Equal(1, engine.Scenes.LoadRequests);
        Assert.False(script.done);
    }

    // The start scene counts a frame whole, though the engine clamps the frame time to 0.3 s: one 3-s first frame
    // starts the load in that very frame on every platform.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void ASingleThreeSecondFirstFrameStartsTheLoadInThatFrame(int platformCode)
    {
        var (engine, host) = Start(platformCode, 3.0);
        host.RunFrame();
        Assert.Equal(1, engine.Scenes.LoadRequests);
        Assert.Equal(GameWorld.MainSceneName, engine.Scenes.CurrentScene);
        // The main scene keeps the cap: its next 3-s frame counts 0.3 s.
        host.RunFrame();
        Assert.Equal(0.3f, engine.Time.DeltaTime);
    }

    // The dots count the whole frame too: a first frame of 0.75 s or 1.25 s goes straight to the second or third stage.
    [Theory]
    [InlineData(0.25, "Please wait.")]
    [InlineData(0.75, "Please wait..")]
    [InlineData(1.25, "Please wait...")]
    public void ALongFirstFrameMovesTheDotsByItsWholeLength(double first, string shown)
    {
        var (engine, host) = Start(2, first);
        host.RunFrame();
        Assert.Equal(shown, engine.Find(Panel + "loadingText")!.GetComponent<Text>()!.Content);
        Assert.Equal(0, engine.Scenes.LoadRequests);
    }

    [Fact]
    public void TheDotsCycleEveryHalfSecondAndRestartAfterOneAndAHalf()
    {
        var (engine, host) = Start(2, 0.125);
        var seen = new List<string>();
        for (var i = 0; i < 14; i++)
        {
            host.RunFrame();
            seen.Add(engine.Find(Panel + "loadingText")!.GetComponent<Text>()!.Content);
        }
        string[] expected =
        [
            "Please wait.", "Please wait.", "Please wait.",          // 0.125 .. 0.375
            "Please wait..", "Please wait..", "Please wait..", "Please wait..", // 0.5 .. 0.875
            "Please wait...", "Please wait...", "Please wait...", "Please wait...", // 1.0 .. 1.375
            "Please wait...",                                        // 1.5: the cycle restarts, text unchanged
            "Please wait.", "Please wait.",                          // 0.125, 0.25 again
        ];
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void VersionTextAndLogoAreSetAtStart()
    {
        var (engine, host) = Start(2, 0.125);
        host.RunFrame();
        Assert.Equal("Version\n4.1.7", engine.Find(Panel + "versionText")!.GetComponent<Text>()!.Content);
        var script = Script(engine);
        Assert.NotNull(script.connectionInProgressLogo);
        Assert.Same(script.gameLogo[0], script.connectionInProgressLogo!.Sprite);
        Assert.False(engine.Find("Canvas/noInternetConnection")!.ActiveSelf);
    }

    [Fact]
    public void TheRetryButtonShowsTheNoInternetPanelOnlyWithoutReachability()
    {
        var (engine, host) = Start(2, 0.125);
        host.RunFrame();
        var script = Script(engine);
        var panel = engine.Find("Canvas/noInternetConnection")!;

        engine.Application.Reachability = NetworkReachability.NotReachable;
        script.CheckForInternet();
        Assert.True(panel.ActiveSelf);
        Assert.False(script.hasInternet);

        // Now shown, the panel's own button runs the same check.
        engine.Application.Reachability = NetworkReachability.ViaLocalArea;
        Assert.True(engine.Find("Canvas/noInternetConnection/retryConnection")!.GetComponent<Button>()!.Press());
        Assert.False(panel.ActiveSelf);
        Assert.True(script.hasInternet);
    }
}
