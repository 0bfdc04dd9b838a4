using Vellmar.Engine;
using Vellmar.Game.Tests.Frame;

namespace Vellmar.Game.Tests.Formats;

/// <summary>Amounts a damaged save brings in, as the main screen's counters show them after the load.</summary>
public class DamagedAmountCounterTests
{
    private const string Counters = "Canvas/mainScreen/bg/counters/";

    [Theory]
    [InlineData("\"tech\":-1.797e308", "tech/counter", "-INFINITY")]
    [InlineData("\"tech\":-12345678", "tech/counter", "-12.3 M")]
    [InlineData("\"material\":-1.797e308", "material/counter", "-INFINITY")]
    [InlineData("\"money\":-0.0", "totalMoney/counter", "$ 0")]
    public void A_negative_amount_keeps_the_short_form_and_a_negative_zero_shows_as_zero(string field, string counter, string shown)
    {
        var record = "{\"noUse\":123," + field + "}";
        var save = new System.Text.Json.Nodes.JsonObject
        {
            ["characterValue"] = record,
            ["settings"] = "{\"noUse\":123,\"agreedToPolicies\":true,\"language\":\"English\"}",
            ["statistics"] = "{\"noUse\":123,\"allTimeMoney\":500}",
        }.ToJsonString();
        var g = TestGame.Loaded(5, c =>
        {
            c.ApplySaveText = save;
            c.Clock = new ManualClock(TestGame.Start);
        }, before: w => w.CreateSaveLoad = static x => new SaveLoad(x));
        g.World.SplashScreenScript.PlayGame(0);
        g.Host.RunFrames(3);
        Assert.Equal(shown, g.Engine.Find(Counters + counter)!.GetComponent<Text>()!.Content);
    }
}
