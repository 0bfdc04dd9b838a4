namespace Vellmar.Game;

/// <summary>The Google Play build's poller: it loads once a game-server token exists, then sets up purchasing.</summary>
public sealed class ConnectToGooglePlay(GameWorld world, GooglePlayAPI api) : SignInPoller(world)
{
    protected override bool ReadyToLoad() => !string.IsNullOrEmpty(World.UserData.gameAuthToken);

    protected override void LoadStarted() => api.InitializePurchasing();
}

/// <summary>The App Store build's poller: it loads once a game-server token exists and traces its stages in the debug text.</summary>
public sealed class ConnectToAppleStore(GameWorld world) : SignInPoller(world)
{
    protected override bool ReadyToLoad() => !string.IsNullOrEmpty(World.UserData.gameAuthToken);

    protected override void Stage(int stage) => World.DebugScript.AppendDebugText(stage switch
    {
        1 => "Enter1",
        2 => "Enter2",
        _ => "Enter3",
    });
}
