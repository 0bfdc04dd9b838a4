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
        g.Host.RunSeconds(4);
        var user = g.World.UserData;
        switch (mode)
        {
            case SignInMode.Never:
                Assert.False(g.World.BuildSettings.platformHasReplied);
                Assert.Equal(0, g.Loader.Loads);
                break;
            case SignInMode.Twice:
                Assert.True(user.isConnectedToAccount);
                Assert.Equal(1, g.Loader.Loads);
                break;
            default:
                Assert.True(g.World.BuildSettings.platformHasReplied);
                Assert.False(user.isConnectedToAccount);
                Assert.DoesNotContain('|', user.username);
                Assert.Equal(0, g.Loader.Loads);
                break;
        }
    }
}
