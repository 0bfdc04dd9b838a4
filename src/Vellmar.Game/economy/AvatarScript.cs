namespace Vellmar.Game;

/// <summary>Draws which of the seven avatars a popup, tip or reward panel shows.</summary>
public sealed class AvatarScript(GameWorld world)
{
    public const int avatarCount = 7;

    /// <summary>An avatar index from 0 to 6, every one equally likely.</summary>
    public int AvatarRollForTips() => world.Engine.Random.Range(0, avatarCount);

    public int AvatarRollFortutorial() => world.Engine.Random.Range(0, avatarCount);
}
