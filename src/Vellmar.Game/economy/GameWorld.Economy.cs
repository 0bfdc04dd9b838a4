/*
 * Creates the economy's scripts and holds them on the world, where other code reaches them. The
 * script properties are null until CreateEconomy assigns them, so a constructor must not read one
 * assigned after it.
 */
namespace Vellmar.Game;

public sealed partial class GameWorld
{
    /// <summary>Amount and duration texts; the settings set its notation with <see cref="NumberFormat.SetNotationCode"/>.</summary>
    public NumberFormat NumberFormat { get; } = new();
    public ExternalFactors ExternalFactors { get; } = new();
    public EconomyHooks EconomyHooks { get; private set; } = null!;
    public CharacterScript CharacterScript { get; private set; } = null!;
    public BusinessScript BusinessScript { get; private set; } = null!;
    public MainScreenScript MainScreenScript { get; private set; } = null!;
    public StatisticsScript StatisticsScript { get; private set; } = null!;
    public CurrencyHandling CurrencyHandling { get; private set; } = null!;

    partial void CreateEconomy()
    {
        // The hooks look up their targets through the world at call time, so those scripts may be
        // created later.
        EconomyHooks = new EconomyHooks(this);
        CharacterScript = new CharacterScript(this);
        BusinessScript = new BusinessScript(this);
        MainScreenScript = new MainScreenScript(this);
        StatisticsScript = new StatisticsScript(this);
        CurrencyHandling = new CurrencyHandling(this);
        // A statistics menu that is null or hidden fails the pattern, and no text is written.
        Seams.RefreshStatisticsTime = () =>
        {
            if (StatisticsScript.statsMenuObj is { ActiveSelf: true }) StatisticsScript.SetTimeTexts();
        };
    }
}
