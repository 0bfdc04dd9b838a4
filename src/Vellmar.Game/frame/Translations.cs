namespace Vellmar.Game;

/// <summary>Text of a term in the current language, for texts built in code.</summary>
public sealed class Translations(GameWorld world)
{
    public const string latoBlackDynamic = "Lato-Black_Dynamic";
    public const string luckiestGuyDynamic = "LuckiestGuy_Dynamic";

    public string Translate(string Term) => world.Engine.Localization.Translate(Term);
}
