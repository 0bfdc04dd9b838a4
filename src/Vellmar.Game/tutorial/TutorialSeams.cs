namespace Vellmar.Game;

/// <summary>What the tutorial's hints read from features still to come; each answers its neutral value until its owner points it at itself.</summary>
public sealed class TutorialSeams
{
    /// <summary>A daily login reward waits to be claimed (the seven-day login streak's pending flag).</summary>
    public Func<bool> DailyRewardPending = static () => false;
}
