namespace Vellmar.Game;

/// <summary>
/// One complete set of save records, in which the loader stages a save it has read before deciding which save to
/// apply. Each persisted component adds its record here, fresh, as it joins the game.
/// </summary>
public sealed class TempVariables
{
    public Retention.Save retentionSave = null!;

    public TempVariables()
    {
        MainGameTempVariables();
        IslandTempVariables();
    }

    private void MainGameTempVariables()
    {
        retentionSave = new Retention.Save();
    }

    private void IslandTempVariables()
    {
        // The island's records join with the island.
    }
}
