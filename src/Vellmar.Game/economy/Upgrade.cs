namespace Vellmar.Game;

/// <summary>One profit upgrade: a one-time money purchase that multiplies one business's profit, or all ten.</summary>
public sealed class Upgrade
{
    /// <summary>What a save keeps of a row; the save container writes it as one letter ("A" bought, "B" not).</summary>
    public sealed class Save
    {
        public bool bought;
    }

    /// <summary>
    /// Translation terms of the types, by type. The last one is looked up exactly as written: its last three
    /// letters are the Greek capitals tau, eta and epsilon, and the term tables carry it that way.
    /// </summary>
    public static readonly string[] upgradeTypes =
    [
        "BOUTIQUE", "CAFE", "BURGER HOUSE", "NIGHT CLUB", "HOTEL", "FACTORY", "POWER PLANT", "FARM", "IRON MINE", "LAB",
        "ALL \u03A4\u0397\u0395",
    ];

    /// <summary>The type that improves all ten businesses at once.</summary>
    public const int AllBusinesses = 10;

    public int code;
    public double effect;
    public double cost;
    public int type;
    public string textType;
    public string name;
    public string story = "";
    public Save save;

    public Upgrade(int code, double effect, double cost, int type, string name)
    {
        save = new Save();
        this.code = code;
        this.effect = effect;
        this.cost = cost;
        this.type = type;
        this.name = name;
        textType = upgradeTypes[type];
    }
}
