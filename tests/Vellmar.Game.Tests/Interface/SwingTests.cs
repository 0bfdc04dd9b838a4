namespace Vellmar.Game.Tests.Interface;

public class SwingTests
{
    // 30 degrees a second: one 1/60-s frame moves half a degree, a half-second frame fifteen.
    [Theory]
    [InlineData(0f, 0, 1f / 60, 0.5f, 0)]
    [InlineData(10f, 1, 1f / 60, 9.5f, 1)]
    [InlineData(14.5f, 0, 1f / 60, 15f, 1)]
    [InlineData(-14.5f, 1, 1f / 60, -15f, 0)]
    [InlineData(0f, 0, 0.5f, 15f, 1)]
    [InlineData(15f, 1, 1f, -15f, 0)]
    [InlineData(3f, 0, 0f, 3f, 0)]
    public void One_frame_moves_the_angle_and_turns_back_at_the_limits(
        float angle, int direction, float dt, float expectedAngle, int expectedDirection)
    {
        Swing.Step(ref angle, ref direction, dt);
        Assert.Equal(expectedAngle, angle, 4);
        Assert.Equal(expectedDirection, direction);
    }

    [Fact]
    public void A_long_run_of_frames_stays_within_one_step_of_the_limits_and_swings_both_ways()
    {
        float angle = 0, least = 0, most = 0;
        var direction = 0;
        var turns = 0;
        for (var frame = 0; frame < 600; frame++)
        {
            var before = direction;
            Swing.Step(ref angle, ref direction, 1f / 60);
            if (direction != before) turns++;
            least = MathF.Min(least, angle);
            most = MathF.Max(most, angle);
        }
        // The first turn comes at 15 degrees after half a second, then one a second across the 30 degrees.
        Assert.InRange(turns, 9, 10);
        Assert.InRange(most, Swing.limit, Swing.limit + 0.5f);
        Assert.InRange(least, -Swing.limit - 0.5f, -Swing.limit);
    }
}
