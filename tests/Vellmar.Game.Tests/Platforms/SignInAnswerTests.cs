/*
 * Runs platform codes 0 to 4 against three odd sign-in answers: none, the same one twice, and a
 * malformed one. Each row starts a game, presses the App Store login, waits four seconds and then
 * checks the reply flag, the account and the number of loads.
 */
using Vellmar.Game.Tests.Frame;
using Vellmar.Platforms;

namespace Vellmar.Game.Tests.Platforms;

public class SignInAnswerTests
{
    public static TheoryData<int, SignInMode> Rows()
    {
        var rows = new TheoryData<int, SignInMode>();
        foreach (var code in new[] { 0, 1, 2, 3, 4 })
            foreach (var mode in new[] { SignInMode.Never, SignInMode.Twice, SignInMode.Malformed })
                rows.Add(code, mode);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_odd_answer_loads_at_most_once_and_a_malformed_one_signs_nobody_in(int code, SignInMode mode)
    {
        var g = TestGame.Started(code, c => c.SignIn = mode);
        // The App Store build signs in from its login button only.
        AppStoreLogin.Press(g.World);
        g.Host.RunSeconds(4);
        var user = g.World.UserData;
        switch (mode)
        {
            // Silence leaves the reply flag unset on the codes that wait for an answer, so it
            // stays distinct from a refusal.
            case SignInMode.Never:
                // At start the App Store counts as answered with nobody signed in.
                Assert.Equal(code == 4, g.World.BuildSettings.platformHasReplied);
                Assert.False(user.isConnectedToAccount);
                Assert.Equal(0, g.Loader.Loads);
                break;
            case SignInMode.Twice:
                Assert.True(user.isConnectedToAccount);
                Assert.Equal(1, g.Loader.Loads);
                break;
            // Malformed: the platform has replied, yet no account comes of it. The separator check
            // catches a raw answer text stored whole as the name.
            default:
                Assert.True(g.World.BuildSettings.platformHasReplied);
                Assert.False(user.isConnectedToAccount);
                Assert.DoesNotContain('|', user.username);
                Assert.Equal(0, g.Loader.Loads);
                break;
        }
    }
}
