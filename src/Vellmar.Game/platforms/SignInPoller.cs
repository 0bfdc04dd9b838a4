using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// A back-end's sign-in poller. Idle until the back-end has had the platform's first answer, then every 0.5 s of
/// frame time: the first time the player is connected (and <see cref="ReadyToLoad"/> agrees) it starts the
/// loading, once; when loading has finished it hands the splash screen over and removes itself. A long frame
/// gives one check, never a catch-up.
/// </summary>
public abstract class SignInPoller(GameWorld world) : Behaviour
{
    public float timePassed;
    public float timeCycle = 0.5f;
    public bool allowUpdate;
    public bool hasEntered;

    protected GameWorld World => world;

    /// <summary>The platform's extra condition before loading; the phones wait for a game-server token.</summary>
    protected virtual bool ReadyToLoad() => true;

    /// <summary>Right after this poller started the loading.</summary>
    protected virtual void LoadStarted() { }

    /// <summary>A stage of a check: 1 a check runs, 2 the player is connected, 3 the loading starts.</summary>
    protected virtual void Stage(int stage) { }

    public override void Update()
    {
        if (!allowUpdate) return;
        timePassed += Engine.Time.DeltaTime;
        if (timePassed < timeCycle) return;
        Stage(1);
        var user = world.UserData;
        if (user.isConnectedToAccount)
        {
            Stage(2);
            if (!hasEntered && ReadyToLoad())
            {
                Stage(3);
                hasEntered = true;
                world.GameInitialize.saveLoad.InitializeLoading();
                LoadStarted();
            }
            if (world.GameLoading.finishLoading)
            {
                world.Seams.HandleConnectedObjects();
                RemoveSelf();
            }
        }
        timePassed = 0;
    }
}
