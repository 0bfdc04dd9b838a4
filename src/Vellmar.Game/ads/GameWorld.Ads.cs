namespace Vellmar.Game;

public sealed partial class GameWorld
{
    public AdsMainScript AdsMainScript { get; private set; } = null!;

    partial void CreateAds()
    {
        AdsMainScript = new AdsMainScript(this);
    }
}
