/*
 * Starts a game from a save with damaged amounts and checks what was loaded and what the counters
 * show. Loaded wraps the given records in a full save text, lets the game load it, leaves the
 * splash screen and runs a few frames. Only then do the tests read the counters' texts and the
 * save objects.
 */
using Vellmar.Engine;
using Vellmar.Game.Tests.Frame;

namespace Vellmar.Game.Tests.Formats;

/// <summary>Amounts a damaged save brings in, as the main screen's counters show them after the load.</summary>
public class DamagedAmountCounterTests
{
    /// <summary>
    /// Ends in a slash because the tests append the counter's own path directly.
    /// </summary>
    private const string Counters = "Canvas/mainScreen/bg/counters/";

    [Theory]
    [InlineData("\"tech\":-12345678", "tech/counter", "-12345678")]
    [InlineData("\"material\":-1234567.5", "material/counter", "-1234567.5")]
    [InlineData("\"money\":-0.0", "totalMoney/counter", "$ 0")]
    public void A_negative_amount_is_written_in_full_and_a_negative_zero_shows_as_zero(string field, string counter, string shown)
    {
        // The field is pasted into the JSON as raw text, so -0.0 reaches the parser with its sign.
        var g = Loaded("{\"noUse\":123," + field + "}", null);
        Assert.Equal(shown, g.Engine.Find(Counters + counter)!.GetComponent<Text>()!.Content);
    }

    /// <summary>A damaged save's negative bank account and resources load as they are, shown in the first number form.</summary>
    [Fact]
    public void A_save_with_negative_amounts_loads_them_unchanged_and_shows_them()
    {
        // The fee of 12 and the account of -4 give the balance of 8 expected after a claim.
        var g = Loaded("{\"noUse\":123,\"tech\":-4.125,\"iron\":-5e10,\"food\":-1.797e308}", "{\"noUse\":123,\"bankAccount\":-4,\"fee\":12}");
        var w = g.World;
        Assert.Equal((-4.0, 12.0), (w.OfficeScript.save.bankAccount, w.OfficeScript.save.fee));
        Assert.Equal((-4.125, -5e10), (w.CharacterScript.save.tech, w.CharacterScript.save.iron));
        Assert.DoesNotContain(g.Engine.Log.Lines, l => l.Contains("office record", StringComparison.Ordinal));
        // The office opens with a Lab; it then shows the bank account and the balance after a claim.
        w.CharacterScript.business[9].save.businessBought = 1;
        w.OfficeScript.OpenMenu();
        Assert.Equal("$ -4", w.OfficeScript.bankAccountText!.Content);
        Assert.Equal("$ 8", w.OfficeScript.bankAccountAfterResetText!.Content);
        // -4.125 lies exactly between two results and goes away from zero; rounding to even would
        // show -4.12.
        Assert.Equal("-4.13", g.Engine.Find(Counters + "tech/counter")!.GetComponent<Text>()!.Content);
        Assert.Equal("-50000000000", g.Engine.Find(Counters + "iron/counter")!.GetComponent<Text>()!.Content);
        // Four digits and 305 zeros make the 309 digits of 1.797e308.
        Assert.Equal("-1797" + new string('0', 305), g.Engine.Find(Counters + "food/counter")!.GetComponent<Text>()!.Content);
    }

    /// <summary>
    /// A null office leaves that record out of the save altogether. The manual clock keeps machine
    /// time out of the load.
    /// </summary>
    private static TestGame Loaded(string character, string? office)
    {
        var save = new System.Text.Json.Nodes.JsonObject
        {
            ["characterValue"] = character,
            ["settings"] = "{\"noUse\":123,\"agreedToPolicies\":true,\"language\":\"English\"}",
            ["statistics"] = "{\"noUse\":123,\"allTimeMoney\":500}",
        };
        if (office != null) save["office"] = office;
        var g = TestGame.Loaded(5, c =>
        {
            c.ApplySaveText = save.ToJsonString();
            c.Clock = new ManualClock(TestGame.Start);
        }, before: w => w.CreateSaveLoad = static x => new SaveLoad(x));
        g.World.SplashScreenScript.PlayGame(0);
        g.Host.RunFrames(3);
        return g;
    }
}
