using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// Save and load, attached to the logic object by the bootstrap. The frame meets it here: <see cref="Save"/>
/// (0 main server, 1 backup server, 2 device only, 3 device and both servers) and <see cref="InitializeLoading"/>
/// (start a load for the current identity). Until the save container lands there is nothing to write or read:
/// a load takes the device's clock as the server time and starts a new game.
/// </summary>
public class SaveLoad(GameWorld world) : Behaviour
{
    /// <summary>{main, backup} game-server base addresses of the build's platform.</summary>
    public string[] serverUrl = ["", ""];
    public readonly List<TempVariables> accountSaveList = new();
    public TempVariables guestSave = null!;
    public TempVariables finalSave = null!;

    protected GameWorld World => world;

    public virtual void Save(int position)
    {
    }

    public virtual void InitializeLoading()
    {
        world.GameLoading.finishLoading = false;
        accountSaveList.Clear();
        guestSave = new TempVariables();
        finalSave = new TempVariables();
        if (!world.BuildSettings.dontDeleteLocalSave) Engine.Prefs.DeleteAll();
        StartRoutine(LoadSaves());
    }

    /// <summary>The answers of a load come in later frames; with no save found, a new game starts.</summary>
    private IEnumerator<object?> LoadSaves()
    {
        yield return null;
        world.GameSession.timeServer = world.Config.Clock.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0;
        HandleLoadingCases();
    }

    protected virtual void HandleLoadingCases() => world.GameLoading.LoadTheGame();

    /// <summary>Applies <see cref="finalSave"/> to the components, enters the game and forgets the account saves.</summary>
    public virtual void FinalizeLoad()
    {
        world.GameLoading.LoadTheGame();
        accountSaveList.Clear();
    }
}
