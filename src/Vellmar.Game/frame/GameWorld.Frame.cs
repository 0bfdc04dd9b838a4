using Vellmar.Engine;

namespace Vellmar.Game;

public sealed partial class GameWorld
{
    public GameSession GameSession { get; private set; } = new();
    public GameLoading GameLoading { get; private set; } = null!;
    public GameUpdates GameUpdates { get; private set; } = null!;
    /// <summary>The main scene's bootstrap; exists once the main scene is built.</summary>
    public GameInitialize GameInitialize { get; private set; } = null!;
    public UserData UserData { get; private set; } = null!;
    public Retention Retention { get; private set; } = null!;
    /// <summary>The clock's anchors: the play-time fields of the statistics record.</summary>
    public StatisticsScript.Save PlayTime => StatisticsScript.save;
    public FrameSeams Seams { get; } = new();

    /// <summary>Makes the loader the bootstrap attaches; tests put a recording one here.</summary>
    public Func<GameWorld, SaveLoad> CreateSaveLoad { get; set; } = static w => new SaveLoad(w);

    /// <summary>When set, hears every row of the fixed orders just before it runs.</summary>
    public Action<OrderRow>? OrderRecorder { get; set; }

    partial void CreateFrame()
    {
        GameLoading = new GameLoading(this);
        GameUpdates = new GameUpdates(this);
        UserData = new UserData(Config);
        // A pause's time is credited to the game it paused, never to one entered in its place.
        GameLoading.LeaveTheGame += () => GameUpdates.gamePausedDuration = 0;
        Retention = new Retention(this);
    }

    internal void ResetGameSession() => GameSession = new GameSession();

    partial void OnMainSceneBuilt(GameEngine engine)
    {
        var scripts = engine.Scenes.Ensure("scripts");
        GameInitialize = scripts.AddComponent(new GameInitialize(this));
        scripts.AddComponent(GameUpdates);
    }
}
