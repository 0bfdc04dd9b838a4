namespace Vellmar.Game;

/// <summary>
/// The back-and-forth swing of a sale's clock and of a festival gift: 30 degrees a second, turning back once
/// it reaches +15 or -15 degrees.
/// </summary>
public static class Swing
{
    public const float limit = 15;

    /// <summary>One frame of the swing; direction 0 turns up, 1 turns down.</summary>
    public static void Step(ref float angle, ref int direction, float dt)
    {
        var step = dt * 60f * 0.5f;
        if (direction == 0)
        {
            angle += step;
            if (angle >= limit) direction = 1;
        }
        else
        {
            angle -= step;
            if (angle <= -limit) direction = 0;
        }
    }
}
