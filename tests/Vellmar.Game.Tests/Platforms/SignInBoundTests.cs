/*
 * Checks what happens when a sign-in passes SignInTimeout.boundSeconds, by running the host to
 * just before and just after that moment. The tests read the splash state, the loader's count and
 * the log lines about the missing answer. Codes 0 to 3 wait from the start of the game, while code
 * 4 waits from the press of its login button and so has tests of its own. Late answers are set ten
 * seconds past the bound, which leaves time to look at the failed panel first.
 */
using Vellmar.Game.Tests.Frame;
using Vellmar.Platforms;

namespace Vellmar.Game.Tests.Platforms;

/// <summary>
/// A platform that never answers its sign-in must not keep the splash "connecting" for ever: after the bound the
/// build goes the way of its failed sign-in, and an answer that still comes is taken once, as a late login.
/// </summary>
public class SignInBoundTests
{
    /// <summary>
    /// Code 4 is absent because its splash shows the failed panel from the start and no sign-in
    /// runs until the button is pressed.
    /// </summary>
    public static TheoryData<int> WaitingBuilds => new() { 0, 1, 2, 3 };

    /// <summary>
    /// Finds the lines by their wording, so a change to the log text must be made here too.
    /// Otherwise the checks for no lines would pass without testing anything.
    /// </summary>
    private static List<string> BoundLines(TestGame g) => g.Engine.Log.Lines.Where(l => l.Contains("no answer from", StringComparison.Ordinal)).ToList();

    private static SplashScreenScript Splash(TestGame g) => g.World.SplashScreenScript;

    /// <summary>The same answer once more, as each platform would repeat it.</summary>
    private static void AnswerAgain(TestGame g)
    {
        var build = g.World.BuildSettings;
        var identity = g.World.Config.StandInIdentity;
        var text = identity.userId + "|" + identity.username + "|" + identity.gameAuthToken;
        switch (build.platformCode)
        {
            case 0: ((StandInPageBridge)build.hostingPage!).Deliver(KongregateAPI.ObjectName, "OnKongregateAPILoaded", text); break;
            case 1: ((StandInPageBridge)build.hostingPage!).Deliver(ArmorGamesAPI.ObjectName, "OnArmorGamesAPILoaded", text); break;
            case 2: build.steamApi!.OnSteamAPILoaded(); break;
            default: build.googlePlayApi!.AuthenticateCallback(true); break;
        }
    }

    /// <summary>
    /// With a bound of 30 seconds the first look is at 29 and the second at 31. The further 60
    /// seconds show that the timeout fires once and does not log again.
    /// </summary>
    [Theory, MemberData(nameof(WaitingBuilds))]
    public void A_sign_in_that_never_answers_reaches_the_failed_panel_at_the_bound_with_one_line(int code)
    {
        var g = TestGame.Started(code, c => c.SignIn = SignInMode.Never);
        g.Host.RunSeconds(SignInTimeout.boundSeconds - 1);
        Assert.Equal(SplashScreenScript.State.Pending, Splash(g).CurrentState());
        Assert.True(Splash(g).connectionPendingObj!.ActiveSelf);
        Assert.Empty(BoundLines(g));

        g.Host.RunSeconds(2);
        Assert.Equal(SplashScreenScript.State.Failed, Splash(g).CurrentState());
        Assert.False(Splash(g).connectionPendingObj!.ActiveSelf);
        Assert.True(Splash(g).connectionFailedObj!.ActiveInHierarchy);
        // The guest button where the build has one; Steam has none.
        Assert.Equal(code != 2, Splash(g).playAsGuestObj!.ActiveInHierarchy);
        g.Host.RunSeconds(60);
        Assert.Single(BoundLines(g));
        Assert.Equal(0, g.Loader.Loads);
    }

    [Theory, MemberData(nameof(WaitingBuilds))]
    public void An_answer_after_the_bound_signs_in_once_and_a_second_one_does_nothing(int code)
    {
        // With a bound of 30 the answer comes at 40. The test looks at 31, when the sign-in has
        // failed, and at 43, when the late account has loaded.
        var g = TestGame.Started(code, c => { c.SignIn = SignInMode.Late; c.SignInLateSeconds = SignInTimeout.boundSeconds + 10; });
        g.Host.RunSeconds(SignInTimeout.boundSeconds + 1);
        Assert.Equal(SplashScreenScript.State.Failed, Splash(g).CurrentState());
        Assert.Single(BoundLines(g));

        g.Host.RunSeconds(12);
        Assert.True(g.World.UserData.isConnectedToAccount);
        Assert.Equal(g.World.Config.StandInIdentity.userId, g.World.UserData.userId);
        Assert.True(g.World.GameLoading.finishLoading);
        Assert.Equal(1, g.Loader.Loads);
        Assert.Equal(SplashScreenScript.State.Ready, Splash(g).CurrentState());
        // Play is pressed before the repeated answer, so that the repeat meets a closed splash. A
        // handler that reopened the panels would cover the running game.
        Assert.True(Splash(g).playButton!.Press());

        AnswerAgain(g);
        g.Host.RunSeconds(3);
        Assert.Equal(1, g.Loader.Loads);
        Assert.Equal(g.World.Config.StandInIdentity.userId, g.World.UserData.userId);
        // The splash stays gone once the player pressed Play.
        Assert.False(Splash(g).connectedCompleteObj!.ActiveSelf);
        Assert.False(Splash(g).connectionInProgressObj!.ActiveSelf);
        Assert.Single(BoundLines(g));
    }

    /// <summary>
    /// Code 2 is left out because the Steam splash has no guest button to press.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void A_guest_after_the_bound_moves_to_the_account_that_answers_late_once(int code)
    {
        var g = TestGame.Started(code, c =>
        {
            c.SignIn = SignInMode.Late;
            c.SignInLateSeconds = SignInTimeout.boundSeconds + 10;
            c.GuestUserId = "guest-id";
            c.GuestGameAuthToken = "guest-token";
        });
        g.Host.RunSeconds(SignInTimeout.boundSeconds + 1);
        Assert.True(Splash(g).playAsGuestButton!.Press());
        // At 33 seconds the guest's saves are loaded, which is load 1. The account answers at 40
        // and replaces the guest with load 2, seen at 43. The repeated answer names the same
        // account and must leave the count at 2.
        g.Host.RunSeconds(2);
        Assert.True(g.World.GuestScript.playingAsGuest);
        Assert.Equal(1, g.Loader.Loads);

        g.Host.RunSeconds(10);
        Assert.False(g.World.GuestScript.playingAsGuest);
        Assert.Equal(g.World.Config.StandInIdentity.userId, g.World.UserData.userId);
        Assert.Equal(2, g.Loader.Loads);

        AnswerAgain(g);
        g.Host.RunSeconds(3);
        Assert.Equal(2, g.Loader.Loads);
    }

    /// <summary>
    /// The bound runs from the press at 2 seconds, not from the start. So 31 seconds into the game
    /// there is still no line, and at 33 there is one.
    /// </summary>
    [Fact]
    public void The_App_Store_login_that_does_not_answer_gives_up_at_the_bound_with_one_line_and_a_late_answer_still_signs_in()
    {
        var g = TestGame.Started(4, c => { c.SignIn = SignInMode.Late; c.SignInLateSeconds = SignInTimeout.boundSeconds + 10; });
        g.Host.RunSeconds(2);
        // The failed panel is already up before any sign-in, so this state alone does not prove a
        // timeout here. The log line does.
        Assert.Equal(SplashScreenScript.State.Failed, Splash(g).CurrentState());
        AppStoreLogin.Press(g.World);
        g.Host.RunSeconds(SignInTimeout.boundSeconds - 1);
        Assert.Empty(BoundLines(g));
        g.Host.RunSeconds(2);
        Assert.Single(BoundLines(g), l => l.Contains("no answer from IOS in 30 s"));
        Assert.Equal(SplashScreenScript.State.Failed, Splash(g).CurrentState());
        Assert.True(Splash(g).connectionFailedObj!.ActiveInHierarchy);
        Assert.True(Splash(g).playAsGuestObj!.ActiveInHierarchy);
        Assert.Equal(0, g.Loader.Loads);

        // Game Center answers after all: the player is signed in, once; a second press is bounded afresh.
        g.Host.RunSeconds(12);
        Assert.Equal(g.World.Config.StandInIdentity.userId, g.World.UserData.userId);
        Assert.Single(BoundLines(g));
    }

    /// <summary>
    /// A failed answer is still an answer, so it must remove the SignInTimeout component from the
    /// API's game object. A component left behind would log a false line later, which is why the
    /// run lasts twice the bound.
    /// </summary>
    [Fact]
    public void An_App_Store_login_answered_in_time_leaves_no_bound_behind()
    {
        var g = TestGame.Started(4, c => c.SignIn = SignInMode.Fail);
        AppStoreLogin.Press(g.World);
        g.Host.RunSeconds(SignInTimeout.boundSeconds * 2);
        Assert.Empty(BoundLines(g));
        Assert.Empty(g.World.BuildSettings.appleStoreApi!.GameObject.Components.OfType<SignInTimeout>());
    }

    /// <summary>
    /// Steam appears twice because its malformed answer must end in the same single warning as its
    /// failed one.
    /// </summary>
    public static TheoryData<int, SignInMode> Failures => new()
    {
        { 0, SignInMode.Fail },
        { 1, SignInMode.Fail },
        { 2, SignInMode.Fail },
        { 2, SignInMode.Malformed },
        { 3, SignInMode.Fail },
        { 4, SignInMode.Fail },
    };

    [Theory, MemberData(nameof(Failures))]
    public void A_failed_sign_in_logs_one_warning_without_the_id_or_token(int code, SignInMode mode)
    {
        var g = TestGame.Started(code, c =>
        {
            c.SignIn = mode;
            c.ArmorGamesApiKey = "0A1B2C3D-0000-4000-8000-00000000ABCD";
            c.StandInIdentity = new Identity { userId = "76561198000004242", username = "Rosalind", gameAuthToken = "secret-ticket-77" };
        });
        AppStoreLogin.Press(g.World);
        // An unrelated warning is planted so that the check has to pick out the sign-in line and
        // cannot rely on the total count.
        g.Engine.Log.Warn("sprites: flag picture 'flags/xx' is missing");
        g.Host.RunSeconds(5);
        Assert.Equal(SplashScreenScript.State.Failed, Splash(g).CurrentState());
        var warnings = g.Engine.Log.Lines.Where(l => l.StartsWith("[warn]", StringComparison.Ordinal)).ToList();
        // The failed sign-in's own line, whatever else the run warns about (a missing picture, say).
        Assert.Single(warnings, l => l.Contains("signed in", StringComparison.Ordinal));
        // The Steam build keeps its ticket as lower-case hex digits, so the secret could reach the
        // log in that form as well as in plain text.
        var hexTicket = Convert.ToHexStringLower(System.Text.Encoding.UTF8.GetBytes("secret-ticket-77"));
        foreach (var secret in new[] { "76561198000004242", "secret-ticket-77", hexTicket, "Rosalind" })
            Assert.DoesNotContain(warnings, l => l.Contains(secret, StringComparison.Ordinal));
    }
}
