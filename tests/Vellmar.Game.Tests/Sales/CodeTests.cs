/*
 * Checks the two kinds of codes a player can type. A social code is compared in the game with the
 * record held in RedeemCodeScript.load, while a support code is posted to a server whose reply
 * names the reward. Social builds a world with a given code record; Support builds one and puts a
 * SupportServer in as its transport, after which Submit types a code and runs frames until the
 * reply has been taken. The tests then read the save records, the popup parts and the recorded
 * calls. In both flows TEST as lastCode stands for no claimed code, so a reset puts it back.
 */
using System.Collections.Concurrent;
using Vellmar.Engine;
using Vellmar.Game;

namespace Vellmar.Game.Tests.Sales;

/// <summary>A game server that answers every support-code request with the next prepared reply and keeps the codes sent.</summary>
internal sealed class SupportServer : IHttpTransport
{
    /// <summary>
    /// Concurrent queues let the transport be called from another thread while the test reads them.
    /// </summary>
    public readonly ConcurrentQueue<string> Sent = new();
    /// <summary>
    /// Transaction reports are kept apart, so the count of Sent tells the number of submitted codes
    /// alone.
    /// </summary>
    public readonly ConcurrentQueue<Dictionary<string, string>> Reports = new();
    /// <summary>
    /// Three parts split by bars: a status, the reward type and the quantity. The default pays 10
    /// vellbars, type 4.
    /// </summary>
    public string Reply = "Done|4|10";

    /// <summary>
    /// Chooses the answer by the end of the address, so the host in front does not matter.
    /// Transaction reports are answered with a plain Done, code requests with Reply.
    /// </summary>
    public Task<string> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> fields, CancellationToken cancel)
    {
        if (url.EndsWith(TransactionLog.script, StringComparison.Ordinal))
        {
            Reports.Enqueue(fields.ToDictionary(f => f.Key, f => f.Value));
            return Task.FromResult("Done");
        }
        // Other requests get a failed task instead of a direct throw, so the caller meets the
        // error on awaiting, as with a lost connection.
        if (!url.EndsWith("getSupportCode.php", StringComparison.Ordinal))
            return Task.FromException<string>(new HttpRequestException("no network"));
        Sent.Enqueue(fields.First(f => f.Key == "supportCode").Value);
        return Task.FromResult(Reply);
    }
}

public class CodeTests
{
    /// <summary>
    /// Sets the code record first and runs the test's own changes after it, so those may build on
    /// it or override it.
    /// </summary>
    private static SalesWorld Social(string serverCode, int type, int quantity, Action<GameWorld>? more = null) => new(w =>
    {
        w.RedeemCodeScript.load = new RedeemCodeScript.Load { code = serverCode, rewardType = type, rewardQuantity = quantity };
        more?.Invoke(w);
    });

    private const string S = RedeemCodeScript.path + "redeemSocialCodePopUp/";

    /// <summary>
    /// Blanks are dropped and case is ignored, so " ab c" matches ABC. TEST is refused even when
    /// the server's code is TEST, and as wrong, not as already claimed, although it equals
    /// lastCode.
    /// </summary>
    [Theory]
    // typed, server code → outcome part, last code after
    [InlineData(" ab c", "ABC", "successfulCode", "ABC")]
    [InlineData("abc", "ABC", "successfulCode", "ABC")]
    [InlineData("test", "TEST", "wrongCode", "TEST")]
    [InlineData("TEST", "TEST", "wrongCode", "TEST")]
    [InlineData("abd", "ABC", "wrongCode", "TEST")]
    public void ATypedCodeIsComparedWithoutBlanksOrCase(string typed, string server, string part, string lastCode)
    {
        var w = Social(server, 4, 7);
        w.World.RedeemCodeScript.SubmitSocialMediaCode(typed);
        Assert.True(w.Active(S + part));
        Assert.Equal(lastCode, w.World.RedeemCodeScript.save.lastCode);
        Assert.Equal(part == "successfulCode" ? 7 : 0, w.World.StoreScript.save.vellbars);
        // A successful claim is saved at once, and exactly once; a wrong code writes no such save.
        Assert.Equal(part == "wrongCode" ? 0 : 1, w.Game.Loader.Saves.Count(p => p == 0));
    }

    /// <summary>
    /// The bad records are broken syntax, an array, a number in place of the text and an object
    /// without a code. Each must leave ABC in force rather than clear it or throw.
    /// </summary>
    [Theory]
    // the server's code record in a loaded container → the code in force afterwards
    [InlineData("{\"code\":\"SUMMER\",\"rewardType\":2,\"rewardQuantity\":5}", "SUMMER")]
    [InlineData("{broken", "ABC")]
    [InlineData("[1,2]", "ABC")]
    [InlineData("{\"code\":5}", "ABC")]
    [InlineData("{ \"noUse\":0}", "ABC")]
    public void AMalformedServerCodeKeepsTheCodeInForce(string record, string after)
    {
        var w = Social("ABC", 4, 7);
        // The record goes in as a string inside the container, so the outer JSON stays valid and
        // only the inner record is bad.
        var text = System.Text.Json.JsonSerializer.Serialize(new { redeemCodeLoad = record });
        var r = w.World.GameInitialize.saveLoad.CreateTheTempVariablesFromText(text);
        Assert.Equal(after, r.Records.redeemCodeLoad.code);
    }

    /// <summary>
    /// The second try differs in case, so the claimed code must be remembered in its cleaned form.
    /// The 7 vellbars must not become 14.
    /// </summary>
    [Fact]
    public void TheSameCodeTwiceIsAlreadyClaimed()
    {
        var w = Social("ABC", 4, 7);
        var codes = w.World.RedeemCodeScript;
        codes.SubmitSocialMediaCode("abc");
        codes.RedeemSocialCodePopupClose();
        codes.SubmitSocialMediaCode("ABC");
        Assert.True(w.Active(S + "alreadyClaimedCode"));
        Assert.False(w.Active(S + "successfulCode"));
        Assert.Equal(7, w.World.StoreScript.save.vellbars);
    }

    /// <summary>
    /// Three days are 3 × 86400 = 259200 seconds. The limit is strict: exactly that long keeps ABC
    /// claimed, one second more frees it.
    /// </summary>
    [Theory]
    // seconds away → claimable again
    [InlineData(259201.0, true)]
    [InlineData(259200.0, false)]
    public void MoreThanThreeDaysAwayRenewTheCode(double away, bool again)
    {
        var w = Social("ABC", 4, 7, x => x.RedeemCodeScript.save.lastCode = "ABC");
        w.World.GameSession.offlineTime = away;
        w.World.RedeemCodeScript.CheckForResetCode();
        Assert.Equal(again ? "TEST" : "ABC", w.World.RedeemCodeScript.save.lastCode);
    }

    /// <summary>
    /// The quantity is 3 throughout. Types 0 to 3 raise the payout of the same index. Tickets and
    /// coins turn into vellbars while their feature is closed: type 6 at level 4 pays 3 vellbars,
    /// since agents start at 5. The unknown type 9 still shows success but pays nothing.
    /// </summary>
    [Theory]
    // type, city level (events from 4, agents from 5) → vellbars, tickets gained, coins, payouts of kind 0..3
    [InlineData(0, 5, 0, 0, 0, 3, 0, 0, 0)]
    [InlineData(3, 5, 0, 0, 0, 0, 0, 0, 3)]
    [InlineData(4, 1, 3, 0, 0, 0, 0, 0, 0)]
    [InlineData(5, 5, 0, 3, 0, 0, 0, 0, 0)]
    [InlineData(5, 1, 3, 0, 0, 0, 0, 0, 0)]
    [InlineData(6, 5, 0, 0, 3, 0, 0, 0, 0)]
    [InlineData(6, 4, 3, 0, 0, 0, 0, 0, 0)]
    [InlineData(9, 5, 0, 0, 0, 0, 0, 0, 0)]
    public void ASocialCodePaysByItsType(int type, int level, int vellbars, int tickets, int coins, int p0, int p1, int p2, int p3)
    {
        var w = Social("ABC", type, 3, x => x.CityScript.save.cityMaxLevel = level);
        // The loaded game may already hold tickets, so only the gain is compared.
        var t = w.World.EventsMainScript.save.tickets;
        w.World.RedeemCodeScript.SubmitSocialMediaCode("ABC");
        Assert.True(w.Active(S + "successfulCode"));
        Assert.Equal("+ 3", w.Text(S + "successfulCode/rewardBg/rewardNum"));
        Assert.Equal(vellbars, w.World.StoreScript.save.vellbars);
        Assert.Equal(tickets, w.World.EventsMainScript.save.tickets - t);
        Assert.Equal(coins, w.World.EventsMainScript.save.coins);
        Assert.Equal([p0, p1, p2, p3], w.World.StoreScript.save.payoutOwn);
    }

    /// <summary>
    /// After 58 seconds the badge must still be off, and by 62 it must be on, which leaves a little
    /// room around the minute. The claim puts it out directly, with no further tick.
    /// </summary>
    [Fact]
    public void TheBadgeWaitsAMinuteAfterTheLoadAndGoesOutWithTheClaim()
    {
        var w = Social("ABC", 4, 1);
        var codes = w.World.RedeemCodeScript;
        w.Tick(1f, 58);
        Assert.False(codes.dailySocialcodeActive);
        w.Tick(1f, 4);
        Assert.True(codes.dailySocialcodeActive);
        codes.SubmitSocialMediaCode("abc");
        Assert.False(codes.dailySocialcodeActive);
    }

    private const string U = SupportCodeScript.path + "redeemSupportCodePopUp/";

    /// <summary>
    /// The transport is swapped once the world is built and before any code is sent; Submit relies
    /// on this when it casts the transport back to SupportServer.
    /// </summary>
    private static (SalesWorld w, SupportServer server) Support(string reply, Action<GameWorld>? more = null)
    {
        var server = new SupportServer { Reply = reply };
        var w = new SalesWorld(more);
        w.Engine.Http.Transport = server;
        return (w, server);
    }

    /// <summary>Submits the typed code and runs frames until its request, where one is sent, has been answered and taken.</summary>
    private static void Submit(SalesWorld w, string typed)
    {
        var server = (SupportServer)w.Engine.Http.Transport;
        // Counted before the submission, so a request answered at once is still seen as new.
        var sent = server.Sent.Count;
        var field = w.World.SettingsScript.supportCodeInputField!;
        field.Text = typed;
        w.World.SupportCodeScript.SubmitSupportCode();
        // The field keeps "Submitting the code..." after the reply, so the request tells: a frame takes the answer
        // of a finished request and runs what waited for it. A refused submission sends nothing and waits it all.
        for (var i = 0; i < 200 && (server.Sent.Count == sent || w.Engine.Http.PendingCount > 0); i++)
        {
            Thread.Sleep(1);
            w.Game.Host.RunFrame();
        }
    }

    /// <summary>
    /// Type 603 is product 603 − 600 = 3, and its quantity of 0 does not matter. Type 2 lands in
    /// payoutOwn[2]. The unknown type 9 shows success without paying, as with social codes.
    /// </summary>
    [Theory]
    // reply → vellbars, skip resets, money, one-day payouts, product granted, panel text
    [InlineData("Done|4|12", 12, 0, 0.0, 0, "", "")]
    [InlineData("Done|8|2", 0, 2, 0.0, 0, "", "")]
    [InlineData("Done|100|5000", 0, 0, 5000.0, 0, "", "")]
    [InlineData("Done|2|4", 0, 0, 0.0, 4, "", "")]
    [InlineData("Done|603|0", 0, 0, 0.0, 0, "product 3", "Extra Large Pack")]
    [InlineData("Done|9|5", 0, 0, 0.0, 0, "", "")]
    public void ASupportCodeIsSentCleanedAndPaysByItsType(string reply, int vellbars, int skips, double money, int d1, string call, string panel)
    {
        var (w, server) = Support(reply);
        var before = w.World.CharacterScript.save.money;
        Submit(w, " ab c1");
        Assert.Equal(["ABC1"], server.Sent);
        Assert.True(w.Active(U + "successfulCode"));
        Assert.False(w.Active(U + "wrongCode"));
        Assert.Equal(vellbars, w.World.StoreScript.save.vellbars);
        Assert.Equal(skips, w.World.StoreScript.save.skipReset);
        Assert.Equal(money, w.World.CharacterScript.save.money - before);
        Assert.Equal(d1, w.World.StoreScript.save.payoutOwn[2]);
        Assert.Equal(call == "" ? [] : [call], w.Calls);
        Assert.Equal(panel != "", w.Active(U + "successfulCode/premiumProductBg"));
        if (panel != "") Assert.Equal(panel, w.Text(U + "successfulCode/premiumProductBg/premiumProductName"));
        // The pending quantity must be cleared once paid, and closing must hide the product panel
        // so that it does not show again with a later code.
        Assert.Equal(0, w.World.SupportCodeScript.rewardQuantity);
        w.World.SupportCodeScript.RedeemSupportCodePopupClose();
        Assert.False(w.Active(U + "successfulCode/premiumProductBg"));
    }

    /// <summary>
    /// Follows a product through the real grant, down to the report that marks it as coming from
    /// support instead of a purchase.
    /// </summary>
    [Fact]
    public void AProductFromASupportCodeIsGrantedAndReportedAsTheSupports()
    {
        var (w, server) = Support("Done|603|0");
        // The world records product grants by default; the real one has to be in place before the
        // reply arrives.
        w.World.SalesSeams.GrantSupportProduct = w.RealGrantSupportProduct;
        Submit(w, "pack");
        // The report is a second request, set off by the grant, so it may come after Submit has
        // returned and needs frames of its own.
        for (var i = 0; i < 50 && server.Reports.IsEmpty; i++) { Thread.Sleep(1); w.Game.Host.RunFrame(); }
        Assert.Equal(PremiumStore.packVellbars[3], w.World.StoreScript.save.vellbars);
        var report = Assert.Single(server.Reports);
        Assert.Equal("support", report["source"]);
        Assert.StartsWith("support-", report["orderId"]);
        Assert.Equal("Extra Large Pack", report["productName"]);
    }

    /// <summary>
    /// 29 + 2 = 31 is held at 30, yet the panel still names the 2 items of the code. The tokens
    /// must all drop to 0.
    /// </summary>
    [Fact]
    public void PrestigeItemsClearTheTokensAndStayWithinThirty()
    {
        var (w, _) = Support("Done|7|2", x =>
        {
            x.EventRewards.save.prestigeItems = 29;
            x.EventRewards.save.tokensOwn = [1, 2, 3, 4, 5];
        });
        Submit(w, "pi");
        Assert.Equal(30, w.World.EventRewards.save.prestigeItems);
        Assert.All(w.World.EventRewards.save.tokensOwn, t => Assert.Equal(0, t));
        Assert.True(w.World.GameLoading.finishLoading);
        Assert.Equal("2 PRESTIGE ITEMS", w.Text(U + "successfulCode/premiumProductBg/premiumProductName"));
    }

    /// <summary>
    /// The reset must clear the vellbars, put lastCode back to TEST and set the sale to 172800
    /// seconds, which is 48 hours, without opening the code popup.
    /// </summary>
    [Fact]
    public void AResetCodeResetsWithoutAPopupAndOnlyAsTheReplyToThisRequest()
    {
        var (w, _) = Support("Done|987|0", x =>
        {
            x.StoreScript.save.vellbars = 50;
            x.DailyLoginScript.save.lastReward = 4;
            x.RedeemCodeScript.save.lastCode = "ABC";
        });
        Submit(w, "reset");
        // Taking the reply only starts the reset, which may need more frames, so the loop waits
        // for the vellbars to reach 0.
        for (var i = 0; i < 20 && w.World.StoreScript.save.vellbars != 0; i++) { Thread.Sleep(1); w.Game.Host.RunFrame(); }
        Assert.Equal(0, w.World.StoreScript.save.vellbars);
        Assert.Equal("TEST", w.World.RedeemCodeScript.save.lastCode);
        Assert.Equal(172800f, w.World.EventSale.save.saleTimeLeft);
        Assert.False(w.Active(U.TrimEnd('/')));
        // The same reply again, with no request of this player waiting, is dropped.
        w.World.StoreScript.save.vellbars = 50;
        // Calls the reply handler directly, as a repeated answer would. No request is waiting, so
        // the 50 vellbars must stay.
        w.World.SupportCodeScript.CorrectCode(987, 0);
        Assert.Equal(50, w.World.StoreScript.save.vellbars);
    }

    /// <summary>
    /// The reset drops the settings from the stack and hides the popup, but the popup's id stays.
    /// Closing the last menu then has to remove that id without showing the popup again.
    /// </summary>
    [Fact]
    public void AResetArrivingOverAShownCodePopupHidesItAndLeavesItsIdForTheBackKey()
    {
        var (w, _) = Support("Done|987|0", x => x.StoreScript.save.vellbars = 50);
        var stack = w.World.NavigationControlScript.menuStack;
        w.World.SettingsScript.OpenMenu();
        // An earlier reply's popup still shows over the settings when the reset's reply comes.
        w.World.SupportCodeScript.RedeemSupportCodePopup();
        Assert.Equal([(int)OpenedName.Settings, (int)OpenedName.RedeemSupportCodePopUp], stack);
        Submit(w, "reset");
        for (var i = 0; i < 20 && w.World.StoreScript.save.vellbars != 0; i++) { Thread.Sleep(1); w.Game.Host.RunFrame(); }
        Assert.Equal(0, w.World.StoreScript.save.vellbars);
        Assert.False(w.Active(U.TrimEnd('/')));
        Assert.Equal([(int)OpenedName.RedeemSupportCodePopUp], stack);
        w.World.NavigationControlScript.CloseLastOnMenuStack();
        Assert.Empty(stack);
        Assert.False(w.Active(U.TrimEnd('/')));
    }

    /// <summary>
    /// The reply must have exactly three parts, begin with Done and hold whole numbers. Done|4|1|2
    /// is refused although its first three parts would be valid.
    /// </summary>
    [Theory]
    // replies of another shape or with non-integer parts grant nothing
    [InlineData("Done|4")]
    [InlineData("Done|4|x")]
    [InlineData("Done|4|1|2")]
    [InlineData("Nope|4|5")]
    [InlineData("Done|4.5|5")]
    public void AMalformedReplyGrantsNothing(string reply)
    {
        var (w, _) = Support(reply);
        w.World.SettingsScript.supportCodeInputField!.Text = "abc";
        w.World.SupportCodeScript.SubmitSupportCode();
        // Nothing on screen is expected to change, so a fixed number of frames gives the reply
        // time to arrive before the checks.
        for (var i = 0; i < 30; i++) { Thread.Sleep(1); w.Game.Host.RunFrame(); }
        Assert.Equal(0, w.World.StoreScript.save.vellbars);
        Assert.False(w.Active(U + "successfulCode"));
    }

    /// <summary>
    /// Each of the 19 accepted codes pays 1 vellbar. The next must be stopped in the game itself:
    /// the wrong-code part shows while the server's count stays at 19.
    /// </summary>
    [Fact]
    public void TheTwentiethSubmissionIsRefused()
    {
        var (w, server) = Support("Done|4|1");
        for (var i = 0; i < 19; i++)
        {
            Submit(w, "c" + i);
            w.World.SupportCodeScript.RedeemSupportCodePopupClose();
        }
        Assert.Equal(19, server.Sent.Count);
        Submit(w, "c19");
        Assert.Equal(19, server.Sent.Count);
        Assert.True(w.Active(U + "wrongCode"));
        Assert.Equal(19, w.World.StoreScript.save.vellbars);
    }
}
