using System.Globalization;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// Bounds the wait for the platform's first sign-in answer. A platform that never answers would leave the splash
/// saying "connecting" forever, with no guest button and no way on; after <see cref="boundSeconds"/> of frame
/// time (unclamped, so slow frames do not stretch the player's wait; a headless run counts its virtual clock)
/// the build goes the way of its failed sign-in, with one log line. An answer that still comes later is taken
/// by the back-end as a late login. A sign-in started later (the App Store's login button) passes its own test of
/// having been answered.
/// </summary>
public sealed class SignInTimeout(GameWorld world, Action giveUp, Func<bool>? answered = null) : Behaviour
{
    public const float boundSeconds = 30f;

    public float waited;

    public override void Update()
    {
        if (answered?.Invoke() ?? world.BuildSettings.platformHasReplied)
        {
            RemoveSelf();
            return;
        }
        waited += Engine.Time.UnscaledDeltaTime;
        if (waited < boundSeconds) return;
        world.Engine.Log.Warn(string.Create(CultureInfo.InvariantCulture,
            $"sign-in: no answer from {world.BuildSettings.PlatformName} in {boundSeconds:0} s; going on as a failed sign-in"));
        RemoveSelf();
        giveUp();
    }
}
