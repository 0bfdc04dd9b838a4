/*
 * Tests the debug panel: its visibility switches, its resource, load and save buttons, the phone
 * debug text and the simulated sign-ins. Games are built by TestGame with switches changed in the
 * configuration, and buttons are pressed through the object tree. Server loading is replaced by
 * small coroutines assigned to the seams, so a test decides whether a load succeeds, and the
 * frames run by the host carry it forward.
 */
using Vellmar.Engine;
using Vellmar.Game;
using Vellmar.Game.Tests.Frame;

namespace Vellmar.Game.Tests.Payouts;

public class DebugToolsTests
{
    [Fact]
    public void WithTheDebugObjectsHiddenNothingIsBoundAndResourcesStayOn()
    {
        var g = TestGame.Loaded(2);
        var d = g.World.DebugScript;
        Assert.False(g.Engine.Find("Canvas/debug")!.ActiveSelf);
        Assert.Null(d.manualServer);
        // The press on the hidden button has no effect because no handler was bound, which is why
        // resourceOn keeps its true value.
        g.Engine.Find("Canvas/debug/resourcesOn")!.GetComponent<Button>()!.Press();
        Assert.True(d.resourceOn);
    }

    [Fact]
    public void TheResourceButtonSwitchesOffThenOn()
    {
        var g = TestGame.Loaded(5, c => c.Switches.hideDebugObjects = false);
        Assert.True(g.Engine.Find("Canvas/debug")!.ActiveSelf);
        var button = g.Engine.Find("Canvas/debug/resourcesOn")!.GetComponent<Button>()!;
        var desc = g.Engine.Find("Canvas/debug/resourcesOn/desc")!.GetComponent<Text>()!;
        button.Press();
        Assert.Equal("OFF", desc.Content);
        Assert.False(g.World.DebugScript.resourceOn);
        button.Press();
        Assert.Equal("ON", desc.Content);
        Assert.True(g.World.DebugScript.resourceOn);
        Assert.False(g.Engine.Find("Canvas/debug/simulatePlatformGuest")!.ActiveSelf);
        Assert.False(g.Engine.Find("Canvas/debug/simulatePlatformAccount")!.ActiveSelf);
    }

    /// <summary>
    /// A text appears for code 7 with the mobile debug objects shown; a separator follows each
    /// message, so two messages give "a | b | " with one at the end.
    /// </summary>
    [Theory]
    [InlineData(7, false, "a | b | ")]
    [InlineData(7, true, "")]
    [InlineData(3, false, "")]
    [InlineData(5, false, "")]
    public void ThePhoneDebugTextCollectsMessages(int code, bool hideMobile, string expected)
    {
        var g = TestGame.Started(code, c => c.Switches.hideDebugMobileObjects = hideMobile);
        var d = g.World.DebugScript;
        d.AppendDebugText("a");
        d.AppendDebugText("b");
        Assert.Equal(expected, d.debugText?.Content ?? "");
        Assert.Equal(expected.Length > 0, g.Engine.Find("Canvas/debugText") != null);
    }

    [Fact]
    public void TheSwitchedOffPayoutsAreTheFourShortOnes()
    {
        var g = TestGame.Started(5, c => c.Switches.keepPayoutValues = false);
        // Initialize rebuilds the payout list under the switch; the durations are in seconds, so
        // 1800 reads as 30 minutes.
        g.World.StoreScript.Initialize();
        var p = g.World.StoreScript.payout;
        Assert.Equal([600.0, 1200, 1800, 3600], p.Select(x => x.duration));
        Assert.Equal([0, 0, 10, 25], p.Select(x => x.cost));
        Assert.Equal("30 minutes", p[2].durationText);
    }

    [Fact]
    public void AFailedManualLoadGivesTheGameBackItsTick()
    {
        var g = TestGame.Loaded(5, c => c.Switches.hideDebugObjects = false);
        var resets = 0;
        g.World.Seams.ResetLoadingVariables = () => resets++;
        g.World.Seams.LoadingJsonsMainServer = _ => Failing();
        g.Engine.Find("Canvas/debug/load")!.GetComponent<Button>()!.Press();
        // The press itself takes the tick away and resets the loading state once; the game gets
        // its tick back after the coroutine ends without a load.
        Assert.False(g.World.GameLoading.finishLoading);
        Assert.Equal(1, resets);
        g.Host.RunFrames(5);
        Assert.True(g.World.GameLoading.finishLoading);
    }

    [Fact]
    public void ASuccessfulManualLoadEntersTheGameAgain()
    {
        var g = TestGame.Loaded(5, c => c.Switches.hideDebugObjects = false);
        var entered = false;
        g.World.Seams.LoadingJsonsMainServer = _ => Staging(() => { entered = true; g.World.GameLoading.LoadTheGame(); });
        // Success is reported from the flag the staged load sets, so it turns true once the
        // coroutine resumes, not at the press.
        g.World.Seams.MainServerLoadSucceeded = () => entered;
        g.Engine.Find("Canvas/debug/load")!.GetComponent<Button>()!.Press();
        g.Host.RunFrames(2);
        Assert.True(entered);
        // Bounded at 50 frames, so a load that never finishes fails the next assertion instead of
        // hanging.
        for (var i = 0; i < 50 && !g.World.GameLoading.finishLoading; i++) g.Host.RunFrame();
        Assert.True(g.World.GameLoading.finishLoading);
    }

    [Fact]
    public void TheSaveButtonSavesToTheMainServerOnly()
    {
        var g = TestGame.Loaded(5, c => c.Switches.hideDebugObjects = false);
        // Saves made while loading are dropped, so the list holds what the button caused.
        g.Loader.Saves.Clear();
        g.Engine.Find("Canvas/debug/save")!.GetComponent<Button>()!.Press();
        Assert.Equal([0], g.Loader.Saves);
    }

    [Fact]
    public void TheSimulatedSignInsAnswerAsThePortalWouldAndNeverShowTheAccount()
    {
        var g = TestGame.Started(0, c =>
        {
            // A sign-in due after a million seconds cannot answer during the test, so the user's
            // state comes from the simulated calls.
            c.SignIn = Vellmar.Platforms.SignInMode.Late;
            c.SignInLateSeconds = 1e6f;
            c.DebugKongregate.username = "DebugName";
        });
        g.World.BuildSettings.hideDebugObjects = false;
        // The switch changes after start-up, so the debug mode is initialised again to bind and
        // show the objects.
        g.World.DebugScript.InitializeDebugMode();
        var user = g.World.UserData;
        g.World.DebugScript.SimulatePlatformGuest();
        Assert.False(user.isConnectedToAccount);
        Assert.True(g.Engine.Find("Canvas/debug/simulatePlatformAccount")!.ActiveSelf);
        g.World.DebugScript.SimulatePlatformAccount();
        Assert.True(user.isConnectedToAccount);
        Assert.Equal("42", user.userId);
        Assert.DoesNotContain(g.Engine.Log.Lines, l => l.Contains("debug-token") || l.Contains("DebugName"));
        Assert.DoesNotContain("debug-token", g.World.DebugScript.debugText?.Content ?? "");
    }

    private static IEnumerator<object?> Failing()
    {
        yield return null;
    }

    private static IEnumerator<object?> Staging(Action apply)
    {
        yield return null;
        apply();
    }
}
