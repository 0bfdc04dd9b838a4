namespace Vellmar.Game;

/// <summary>One step of a fixed order: its number, the component it calls and the call.</summary>
public readonly record struct OrderRow(int Number, string Component, Action<GameWorld> Call);

/// <summary>
/// The two fixed orders. A component joins by adding its row at its number; rows stay in ascending number
/// order, and components that are not in the game yet simply have no row.
/// </summary>
public static class InitOrder
{
    /// <summary>Every component's Initialize, once, when the main scene starts.</summary>
    public static readonly OrderRow[] Initialize =
    [
        new(1, nameof(Game.LanguageMenuScript), static w => w.LanguageMenuScript.Initialize()),
        new(2, nameof(Game.LegalScript), static w => w.LegalScript.Initialize()),
        new(3, nameof(Game.GuestScript), static w => w.GuestScript.Initialize()),
        new(4, nameof(Game.SpritesScript), static w => w.SpritesScript.Initialize()),
        new(5, nameof(Game.SplashScreenScript), static w => w.SplashScreenScript.Initialize()),
        new(14, nameof(Game.MainScreenScript), static w => w.MainScreenScript.Initialize()),
        new(35, nameof(Game.Retention), static w => w.Retention.Initialize()),
        new(62, nameof(Game.BuildSettings), static w => w.BuildSettings.Initialize()),
    ];

    /// <summary>Every component's Load, after a save was applied or a new game began.</summary>
    public static readonly OrderRow[] Load =
    [
    ];

    public static void Run(GameWorld world, IReadOnlyList<OrderRow> rows)
    {
        var recorder = world.OrderRecorder;
        for (var i = 0; i < rows.Count; i++)
        {
            recorder?.Invoke(rows[i]);
            rows[i].Call(world);
        }
    }
}
