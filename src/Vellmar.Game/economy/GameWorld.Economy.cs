namespace Vellmar.Game;

public sealed partial class GameWorld
{
    /// <summary>Amount and duration texts; the settings set its notation.</summary>
    public NumberFormat NumberFormat { get; } = new();

    partial void CreateEconomy()
    {
    }
}
