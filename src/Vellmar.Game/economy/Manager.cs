namespace Vellmar.Game;

/// <summary>
/// One row of the office's managers and investments: bought with bank-account money, it multiplies one of the
/// four office totals that every business's profit, resources or happiness read.
/// </summary>
public sealed class Manager
{
    /// <summary>What a save keeps of a row; the save container writes all rows as one letter each.</summary>
    public sealed class Save
    {
        public bool bought;
    }

    /// <summary>Translation terms of the four office totals, by <see cref="type"/>.</summary>
    public static readonly string[] managerTypes =
        ["All Profits", "Resource Production", "Happiness Bonus", "Production Sector Profits"];

    public const int AllProfits = 0, ResourceProduction = 1, HappinessBonus = 2, ProductionSectorProfits = 3;

    public int code;
    public double effect;
    public double cost;
    public int type;
    public string textType;
    public string name;
    public string buyType;
    public Save save;

    /// <remarks>
    /// The type text always comes from <see cref="managerTypes"/>: the office's table passes a text of its own,
    /// but the row must show the term of the total it really multiplies.
    /// </remarks>
    public Manager(int code, double effect, double cost, int managerOrInvestment, int type, string textType, string name)
    {
        this.code = code;
        this.type = type;
        this.effect = effect;
        this.cost = cost;
        this.name = name;
        this.textType = managerTypes[type];
        buyType = managerOrInvestment != 0 ? "INVEST" : "HIRE";
        save = new Save();
    }

    /// <summary>The saved form of the rows' flags: one letter per row in table order, "A" bought, "B" not.</summary>
    public static string ToLetters(IReadOnlyList<Manager> rows)
    {
        var letters = new char[rows.Count];
        for (var i = 0; i < rows.Count; i++) letters[i] = rows[i].save.bought ? 'A' : 'B';
        return new string(letters);
    }

    /// <summary>
    /// Reads the flags back: row k is bought when letter k is "A". A shorter text (a save from a version with
    /// fewer rows) leaves the remaining rows not bought; letters past the last row are ignored.
    /// </summary>
    public static void FromLetters(IReadOnlyList<Manager> rows, string? letters)
    {
        letters ??= "";
        for (var i = 0; i < rows.Count; i++) rows[i].save.bought = i < letters.Length && letters[i] == 'A';
    }
}
