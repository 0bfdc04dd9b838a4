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
        new(15, nameof(Game.UpgradesScript), static w => w.UpgradesScript.Initialize()),
        new(24, nameof(Game.CityScript), static w => w.CityScript.Initialize()),
        new(35, nameof(Game.Retention), static w => w.Retention.Initialize()),
        new(62, nameof(Game.BuildSettings), static w => w.BuildSettings.Initialize()),
    ];

    /// <summary>Every component's Load, after a save was applied or a new game began.</summary>
    public static readonly OrderRow[] Load =
    [
        new(2, nameof(Game.UpgradesScript), static w => w.UpgradesScript.Load()),
        new(15, nameof(Game.CityScript), static w => w.CityScript.Load()),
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
