namespace Vellmar.Game;

public sealed partial class CurrencyHandling
{
    /// <summary>Adds tourists and writes the owned count of the tourists menu.</summary>
    public void AddTouristsOwned(double amount)
    {
        Island.touristsOwned += Finite(amount);
        SetTouristsTexts();
    }

    public void SetTouristsTexts() => Ui.SetText(world.TouristsScript.touristsOwnedText, Format.MainFormat(Island.touristsOwned));
}
