using Vellmar.Engine;
using Vellmar.Game.Tests.Frame;
using Vellmar.Platforms;

namespace Vellmar.Game.Tests.Platforms;

public class FacebookClientTests
{
    /// <summary>
    /// The rows pin the order width, height, type, redirect, with absent parts left out. With only
    /// a height of 64 the query is "?g&amp;height=64"; with nothing to ask for, the path has no
    /// question mark at all.
    /// </summary>
    [Theory]
    [InlineData("me", 128, 128, null, false, "/me/picture?g&width=128&height=128")]
    [InlineData("me", null, null, null, false, "/me/picture")]
    [InlineData("me", null, null, null, true, "/me/picture?g&redirect=false")]
    [InlineData("42", 50, null, "square", true, "/42/picture?g&width=50&type=square&redirect=false")]
    [InlineData("42", null, 64, null, false, "/42/picture?g&height=64")]
    public void Picture_paths(string id, int? width, int? height, string? type, bool onlyUrl, string path) =>
        Assert.Equal(path, FacebookAPI.GetPictureQuery(id, width, height, type, onlyUrl));

    /// <summary>
    /// Fail and Never both leave the library down with no activation, and only the log line tells
    /// them apart. Twice must still count as one activation.
    /// </summary>
    [Theory]
    [InlineData(SignInMode.Ok, 1, true, false)]
    [InlineData(SignInMode.Late, 1, true, false)]
    [InlineData(SignInMode.Twice, 1, true, false)]
    [InlineData(SignInMode.Fail, 0, false, true)]
    [InlineData(SignInMode.Never, 0, false, false)]
    public void Each_start_reports_one_activation_once_the_library_is_up(SignInMode init, int activations, bool initialized, bool logged)
    {
        var g = TestGame.Started(3, c => { c.Facebook.init = init; c.Facebook.lateSeconds = 1; });
        // Three seconds outlast the one-second delay set above, so a Late answer is in before the
        // counts are read.
        g.Host.RunSeconds(3);
        var api = g.World.BuildSettings.facebookApi!;
        var sdk = (StandInFacebookSdk)api.Sdk;
        Assert.Equal(FacebookAPI.ObjectName, g.World.BuildSettings.facebookApiObj!.Name);
        Assert.Equal(1, sdk.InitCalls);
        Assert.Equal(activations, sdk.Activations);
        Assert.Equal(initialized, sdk.IsInitialized);
        Assert.Equal(logged, g.Engine.Log.Lines.Any(l => l.Contains("Failed to Initialize the Facebook SDK")));
        // Asked again on a library that is up, it only reports the activation again.
        api.Initialize();
        // A library that is not up gets a new init call instead: after Fail or Never, InitCalls
        // goes from 1 to 2 while Activations stays at 0.
        Assert.Equal(initialized ? activations + 1 : activations, sdk.Activations);
        Assert.Equal(initialized ? 1 : 2, sdk.InitCalls);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(7)]
    public void Only_the_release_phone_builds_have_a_client(int code)
    {
        var g = TestGame.Started(code);
        // Both the settings reference and the scene object are checked, so a client that was
        // created but not registered would fail too.
        Assert.Null(g.World.BuildSettings.facebookApi);
        Assert.Null(g.Engine.Scenes.FindRoot(FacebookAPI.ObjectName));
    }

    /// <summary>A client on the phone debug build, whose debug text shows, over a scripted library.</summary>
    private static (TestGame Game, FacebookAPI Api, StandInFacebookSdk Sdk) OnDebugPhone(FacebookStandInSettings settings)
    {
        // Code 7 starts without a client of its own, so the one added below is the only one in the
        // game.
        var g = TestGame.Started(7, c => c.Switches.hideDebugMobileObjects = false);
        var obj = g.Engine.Scenes.CreateRoot("fb-test");
        var sdk = obj.AddComponent(new StandInFacebookSdk(settings));
        var api = obj.AddComponent(new FacebookAPI(g.World, sdk));
        api.Initialize();
        // Gives the initialization time to finish, so callers can log in at once.
        g.Host.RunSeconds(1);
        return (g, api, sdk);
    }

    /// <summary>
    /// Columns are the login answer, the graph answer, the expected user id and the expected debug
    /// entries. Only an Ok login reaches the graph, and the picture callback is then traced twice
    /// whatever the graph answers. A refused graph adds its error text twice.
    /// </summary>
    public static TheoryData<SignInMode, SignInMode, string, string[]> LoginRows() => new()
    {
        { SignInMode.Ok, SignInMode.Ok, "10000000001", ["Facebook login", "PlayerPictureCallback", "PlayerPictureCallback"] },
        { SignInMode.Fail, SignInMode.Ok, "", ["User cancelled login"] },
        { SignInMode.Malformed, SignInMode.Ok, "", ["User cancelled login"] },
        { SignInMode.Ok, SignInMode.Fail, "", ["Facebook login", "PlayerPictureCallback", "(#200) graph request refused", "PlayerPictureCallback", "(#200) graph request refused"] },
        { SignInMode.Ok, SignInMode.Malformed, "", ["Facebook login", "PlayerPictureCallback", "PlayerPictureCallback", "PlayerPictureCallback: No Texture returned"] },
    };

    [Theory, MemberData(nameof(LoginRows))]
    public void A_login_fetches_the_profile_and_picture_and_writes_no_identity_to_the_debug_text(SignInMode login, SignInMode graph, string id, string[] debug)
    {
        var settings = new FacebookStandInSettings { login = login, graph = graph, name = "Ann Example" };
        var (g, api, sdk) = OnDebugPhone(settings);
        // Taken before the login so that the text written during start-up can be cut off before
        // the comparison.
        var before = g.World.DebugScript.debugText!.Content;
        api.LoginToFacebook();
        g.Host.RunSeconds(1);
        Assert.Equal(["public_profile", "email", "user_friends"], sdk.Logins.Single());
        Assert.Equal(id, api.save.userId);
        // An empty id in the row means no profile was taken, so the email must be empty as well.
        Assert.Equal(id.Length > 0 ? settings.email : "", api.save.email);
        Assert.Equal(login == SignInMode.Ok && graph == SignInMode.Ok, api.myFacebookImage != null);
        var written = g.World.DebugScript.debugText!.Content[before.Length..].Split(" | ", StringSplitOptions.RemoveEmptyEntries);
        // Both sides are sorted, so the entries and their number count but their order does not.
        Assert.Equal(debug.OrderBy(s => s), written.OrderBy(s => s));
        // Searches the whole debug text and log, start-up included, and does so for the failing
        // rows too.
        foreach (var secret in new[] { settings.userId, settings.name, settings.email })
        {
            Assert.DoesNotContain(secret, g.World.DebugScript.debugText!.Content);
            Assert.DoesNotContain(g.Engine.Log.Lines, l => l.Contains(secret));
        }
    }

    [Fact]
    public void A_graph_error_after_a_good_profile_keeps_the_profile()
    {
        var settings = new FacebookStandInSettings();
        var (g, api, _) = OnDebugPhone(settings);
        api.LoginToFacebook();
        g.Host.RunSeconds(1);
        // The first GetInfo data is already in place here, so a refusal that cleared or overwrote
        // the save would show below.
        settings.graph = SignInMode.Fail;
        api.GetInfo();
        g.Host.RunSeconds(1);
        Assert.Equal(settings.userId, api.save.userId);
        Assert.Equal(123, api.save.noUse);
    }

    [Theory]
    [InlineData("fail", SignInMode.Fail)]
    [InlineData("late", SignInMode.Late)]
    [InlineData("never", SignInMode.Never)]
    [InlineData("twice", SignInMode.Twice)]
    [InlineData("malformed", SignInMode.Malformed)]
    public void The_option_and_the_setting_drive_every_answer_of_the_stand_in(string text, SignInMode mode)
    {
        Assert.Equal(mode, Vellmar.Desktop.DesktopOptions.Parse(["--facebook", text]).Facebook);
        var config = new GameConfig();
        // One "facebook" value in the settings drives all three answers: init, login and graph.
        GameSettings.Apply(config, "{\"facebook\": \"" + text + "\"}", new Log { Sink = null });
        Assert.Equal((mode, mode, mode), (config.Facebook.init, config.Facebook.login, config.Facebook.graph));
    }

    /// <summary>
    /// The row "3" matters because .NET enum parsing accepts numeric text, which would let a number
    /// through as a mode. The option throws on a bad value, while the setting leaves init at Ok.
    /// </summary>
    [Theory]
    [InlineData("maybe")]
    [InlineData("3")]
    public void An_unknown_facebook_answer_is_refused(string text)
    {
        Assert.Throws<ArgumentException>(() => Vellmar.Desktop.DesktopOptions.Parse(["--facebook", text]));
        var config = new GameConfig();
        GameSettings.Apply(config, "{\"facebook\": \"" + text + "\"}", new Log { Sink = null });
        Assert.Equal(SignInMode.Ok, config.Facebook.init);
    }
}
