using Vellmar.Engine;
using Vellmar.Game.Tests.Frame;
using Vellmar.Game.Tests.Store;
using Vellmar.Platforms;

namespace Vellmar.Game.Tests.Platforms;

public class PortalBackEndTests
{
    /// <summary>
    /// The cast throws if the game was started with another kind of page, so this works only for
    /// games started with code 0 or 1.
    /// </summary>
    private static StandInPageBridge Page(TestGame g) => (StandInPageBridge)g.World.BuildSettings.hostingPage!;

    /// <summary>
    /// Anything but 0 is treated as the second portal, here and in ObjectOf, so rows must hold only
    /// 0 and 1.
    /// </summary>
    private static string Loaded(int code) => code == 0 ? "OnKongregateAPILoaded" : "OnArmorGamesAPILoaded";
    private static string ObjectOf(int code) => code == 0 ? KongregateAPI.ObjectName : ArmorGamesAPI.ObjectName;

    /// <summary>
    /// Columns are the platform code, the delivered text, whether it connects, and the id and name
    /// left in the user data. Both portals get the same rows because they must read an identity
    /// alike.
    /// </summary>
    public static TheoryData<int, string, bool, string, string> IdentityRows()
    {
        var rows = new TheoryData<int, string, bool, string, string>();
        foreach (var code in new[] { 0, 1 })
        {
            rows.Add(code, "7|Ann|tok", true, "7", "Ann");
            // The zeros are stored as id and name all the same. Only the connected flag tells that
            // nobody is signed in, so code must not judge by a filled id.
            rows.Add(code, "0|0|0", false, "0", "0");
            rows.Add(code, "", false, "", "");
            // Three parts can be read, so the name is kept although the missing id prevents a
            // connection. Compare the rows with two or four parts, where nothing is kept.
            rows.Add(code, "|x|y", false, "", "x");
            // Missing parts read as empty: an account without a token is nobody.
            rows.Add(code, "7|Ann", false, "", "");
            // A "|" inside the name cannot be read safely.
            rows.Add(code, "7|An|n|tok", false, "", "");
            // Splits into four parts, the first and last empty. The count of parts alone makes it
            // unreadable, so not even the name survives.
            rows.Add(code, "|Pla|yer|", false, "", "");
        }
        return rows;
    }

    [Theory, MemberData(nameof(IdentityRows))]
    public void A_first_answer_connects_only_a_whole_account(int code, string text, bool connected, string id, string name)
    {
        var g = TestGame.Started(code, c => c.SignIn = SignInMode.Never);
        // Deliver returns true when an object took the message. Without this check a misspelt
        // object or method would make the unconnected rows pass for the wrong reason.
        Assert.True(Page(g).Deliver(ObjectOf(code), Loaded(code), text));
        var user = g.World.UserData;
        Assert.Equal(connected, user.isConnectedToAccount);
        Assert.Equal(id, user.userId);
        Assert.Equal(name, user.username);
        Assert.True(g.World.BuildSettings.platformHasReplied);
        g.Host.RunSeconds(3);
        Assert.Equal(connected ? 1 : 0, g.Loader.Loads);
    }

    /// <summary>
    /// Five seconds without an answer must leave the poller's clock at exactly 0, so that time
    /// spent waiting is not counted as polling time. The start script is already in the page by
    /// then, since the portal could not answer without it.
    /// </summary>
    [Fact]
    public void Before_the_portal_answers_the_poller_neither_checks_nor_counts()
    {
        var g = TestGame.Started(0, c => c.SignIn = SignInMode.Never);
        g.Host.RunSeconds(5);
        var poller = (ConnectToKongregate)g.World.BuildSettings.platformPoller!;
        Assert.False(poller.allowUpdate);
        Assert.Equal(0f, poller.timePassed);
        Assert.False(g.World.BuildSettings.platformHasReplied);
        Assert.IsType<PageIntent.PortalStart>(Page(g).Scripts[0].Intent);
    }

    /// <summary>
    /// The loads column is a total that includes the first load: 2 means one more load after the
    /// new identity, 1 means none.
    /// </summary>
    public static TheoryData<int, string, int, string> ChangeRows()
    {
        var rows = new TheoryData<int, string, int, string>();
        foreach (var code in new[] { 0, 1 })
        {
            // Another account: a sign-in change that loads that account's saves.
            rows.Add(code, "2000002|Bea|tok2", 2, "2000002");
            // The same account again changes nothing.
            rows.Add(code, "1000001|Player|tok", 1, "1000001");
            // No account, or an unreadable text: this run keeps its account.
            rows.Add(code, "0|0|0", 1, "1000001");
            rows.Add(code, "", 1, "1000001");
            // The extra separators give five parts, so the new id 2000002 is not taken even though
            // it stands in front and looks whole.
            rows.Add(code, "2000002|B|e|a", 1, "1000001");
            rows.Add(code, "2000002|Bea", 1, "1000001");
        }
        return rows;
    }

    /// <summary>
    /// Starts from a game that has already loaded account 1000001, so the text meets a running
    /// session and not a first sign-in.
    /// </summary>
    [Theory, MemberData(nameof(ChangeRows))]
    public void An_identity_after_loading_is_a_sign_in_change_or_nothing(int code, string text, int loads, string id)
    {
        var g = TestGame.Loaded(code);
        Assert.Equal(1, g.Loader.Loads);
        // The first portal reports later identities through a method of its own, while the second
        // repeats the one used for the first answer. That handler must therefore tell a first
        // answer from a later one.
        var method = code == 0 ? "OnKongregateUserInfo" : "OnArmorGamesAPILoaded";
        Page(g).Deliver(ObjectOf(code), method, text);
        g.Host.RunSeconds(2);
        Assert.Equal(loads, g.Loader.Loads);
        Assert.Equal(id, g.World.UserData.userId);
        // Stays true for the rows without an account as well: an empty identity does not sign the
        // player out.
        Assert.True(g.World.UserData.isConnectedToAccount);
    }

    /// <summary>
    /// Two identities arrive in this run: first the failed one, which sets the reply flag without
    /// an account, then the one that follows the registration box. Only the second may load.
    /// </summary>
    [Fact]
    public void A_visitor_who_signs_in_through_the_registration_box_loads_once()
    {
        var g = TestGame.Started(0, c => c.SignIn = SignInMode.Fail);
        g.Host.RunSeconds(2);
        Assert.False(g.World.UserData.isConnectedToAccount);
        Assert.True(g.World.BuildSettings.platformHasReplied);
        g.World.SplashSeams.ShowLoginBox(PlatformKind.Portal);
        Assert.Equal(KongregateAPI.registrationBoxFunction, Page(g).Calls[^1].Function);
        g.Host.RunSeconds(3);
        Assert.True(g.World.UserData.isConnectedToAccount);
        Assert.Equal(g.World.Config.StandInIdentity.userId, g.World.UserData.userId);
        Assert.Equal(1, g.Loader.Loads);
        // The purchase functions go into the page once, however many identities arrive.
        Assert.Single(Page(g).Scripts, s => s.Intent is PageIntent.PurchaseFunctions);
    }

    [Fact]
    public void Statistics_go_to_the_page_by_name_and_value()
    {
        var g = TestGame.Loaded(0);
        g.World.BuildSettings.kongregateApi!.SubmitStat("Max Level", 12);
        var call = Page(g).Calls[^1];
        Assert.Equal("kongregate.stats.submit", call.Function);
        // The value travels as the number 12 beside the name, not joined into one text.
        Assert.Equal(["Max Level", 12], call.Arguments);
    }

    [Theory]
    [InlineData("55vellbars", "'55vellbars'")]
    [InlineData("a'b", "'a\\u0027b'")]
    [InlineData("x</script><script>alert(1)", "'x\\u003C/script\\u003E\\u003Cscript\\u003Ealert(1)'")]
    [InlineData("line\nbreak\\", "'line\\nbreak\\\\'")]
    public void Values_go_into_page_scripts_as_escaped_literals(string value, string literal)
    {
        Assert.Equal(literal, PortalPages.Quote(value));
        var g = TestGame.Loaded(0);
        g.World.BuildSettings.kongregateApi!.PurchaseItem(value);
        var script = Page(g).Scripts[^1];
        // The script text carries the escaped literal inside an array, while the intent beside it
        // keeps the raw value. Escaping the intent as well would make its ItemId differ from the
        // product id.
        Assert.Contains("[" + literal + "]", script.Text);
        Assert.Equal(value, Assert.IsType<PageIntent.Purchase>(script.Intent).ItemId);
    }

    /// <summary>
    /// The rows come from PurchaseRoadTests, so this portal is held to the same store modes. The
    /// open column says whether the purchase is still unfinished after all the waiting.
    /// </summary>
    [Theory, MemberData(nameof(PurchaseRoadTests.StandInModes), MemberType = typeof(PurchaseRoadTests))]
    public void Every_first_portal_answer_grants_at_most_once(StoreMode mode, int vellbars, string[] popups, bool open)
    {
        var w = new StoreWorld(platformCode: 0, mode: mode);
        w.P.BuyProduct(0);
        w.Frames(10);
        w.Host.RunSeconds(3);
        w.Wait(310);
        Assert.Equal(open, !w.P.purchaseFinalized);
        Assert.Equal(vellbars, w.Store.vellbars);
        Assert.Equal(popups, w.Popups);
        // A grant is followed by exactly one save of this kind and a purchase without a grant by
        // none. A second one would show that the grant ran twice.
        Assert.Equal(vellbars > 0 ? 1 : 0, w.Loader.Saves.Count(p => p == 3));
    }

    /// <summary>
    /// Messages sent with no purchase under way. The third row differs from the first only in the
    /// case of its first letter. The second portal also gets product texts: a well-formed one, one
    /// with a line break and a separator, and one of 5000 characters.
    /// </summary>
    public static TheoryData<int, string, string> HostileRows()
    {
        var rows = new TheoryData<int, string, string>();
        foreach (var code in new[] { 0, 1 })
        {
            rows.Add(code, "PurchaseCallBack", "true");
            rows.Add(code, "Grant", "55vellbars");
            rows.Add(code, "purchaseCallBack", "true");
        }
        rows.Add(1, "SupportPurchaseCallBack", "vmt-ultimate_pack:1");
        rows.Add(1, "SupportPurchaseCallBack", "vmt-ultimate_pack:1\n|x");
        rows.Add(1, "SupportPurchaseCallBack", new string('x', 5000));
        return rows;
    }

    [Theory, MemberData(nameof(HostileRows))]
    public void A_page_message_alone_grants_nothing(int code, string method, string text)
    {
        var w = new StoreWorld(platformCode: code);
        // The result of Deliver is not checked, because a row may be taken or dropped. What counts
        // is that neither the first message nor its repeat leads to vellbars, a popup or a report.
        w.Page.Deliver(ObjectOf(code), method, text);
        w.Page.Deliver(ObjectOf(code), method, text);
        w.Frames(30);
        Assert.Equal(0, w.Store.vellbars);
        Assert.Empty(w.Popups);
        Assert.Empty(w.Reports);
    }

    /// <summary>
    /// StoreMode.Never leaves the purchase waiting, so the delivered "true" arrives while it is
    /// open. The build then finds no payment in the ledger and ends the purchase with the failure
    /// popup.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_success_the_ledger_does_not_hold_is_a_failure(int code)
    {
        var w = new StoreWorld(platformCode: code, mode: StoreMode.Never);
        w.P.BuyProduct(1);
        w.Frames(3);
        // The page says paid, but the portal took no payment.
        w.Page.Deliver(ObjectOf(code), "PurchaseCallBack", "true");
        w.RunUntil(() => w.P.purchaseFinalized, 60);
        Assert.Equal(0, w.Store.vellbars);
        Assert.Equal(["purchaseFailed"], w.Popups);
    }

    [Fact]
    public void The_second_portal_consumes_only_the_bought_unit_before_it_reports()
    {
        var w = new StoreWorld(platformCode: 1);
        var ledger = w.World.Config.PortalLedger;
        var user = w.World.UserData.userId;
        // Waiting units of other products are not touched by the purchase.
        ledger.Pay(StandInPageBridge.ArmorGamesPortal, user + "-other", "vmt-large_pack:1");
        w.P.BuyProduct(2);
        w.RunUntil(() => w.P.purchaseFinalized, 60);
        Assert.Equal(240, w.Store.vellbars);
        Assert.Equal([(StandInPageBridge.ArmorGamesPortal, user, "vmt-large_pack:1")], ledger.Consumes);
        // Two units exist at the end: the bought one is claimed and the other user's is still
        // paid. Consuming by product alone could claim the wrong one or both.
        Assert.Equal(1, ledger.Count(PortalLedger.UnitState.Claimed));
        Assert.Equal(1, ledger.Count(PortalLedger.UnitState.Paid));
    }

    /// <summary>
    /// Retrieval only fills productsToRetrieve while finishLoading is false. SupportDuringLoad then
    /// empties the list and starts the grants, three units of 50 making 150. The list must be
    /// emptied at once, or the second call would grant the same units again.
    /// </summary>
    [Fact]
    public void Units_retrieved_while_loading_are_granted_at_the_end_of_that_load_only()
    {
        var w = new StoreWorld(platformCode: 1);
        var ledger = w.World.Config.PortalLedger;
        var api = w.World.BuildSettings.armorGamesApi!;
        var user = w.World.UserData.userId;
        for (var i = 0; i < 3; i++) ledger.Pay(StandInPageBridge.ArmorGamesPortal, user, "vmt-small_pack:1");
        w.World.GameLoading.finishLoading = false;
        api.RetrievePurchases();
        w.Frames(3);
        // Equal units stay separate entries. Merging them by product would grant 50 and lose 100.
        Assert.Equal(["vmt-small_pack:1", "vmt-small_pack:1", "vmt-small_pack:1"], api.productsToRetrieve.Select(p => p.Sku));
        Assert.Equal(0, w.Store.vellbars);
        w.World.GameLoading.finishLoading = true;
        api.SupportDuringLoad();
        Assert.Empty(api.productsToRetrieve);
        w.RunUntil(() => w.Store.vellbars >= 150, 60);
        api.SupportDuringLoad();
        w.Frames(20);
        Assert.Equal(150, w.Store.vellbars);
        Assert.Equal(3, ledger.Count(PortalLedger.UnitState.Claimed));
    }

    [Fact]
    public void A_message_for_an_unknown_object_is_dropped_and_logged_without_its_text()
    {
        var g = TestGame.Loaded(0);
        Assert.False(Page(g).Deliver("nobodyObj", "PurchaseCallBack", "secret-token-text"));
        Assert.Contains(g.Engine.Log.Lines, l => l.Contains("nobodyObj") && l.Contains("dropped"));
        Assert.DoesNotContain(g.Engine.Log.Lines, l => l.Contains("secret-token-text"));
    }

    /// <summary>
    /// Only upper-case hex digits in groups of 8, 4, 4, 4 and 12 with hyphens between them are
    /// taken. The refused rows each break one rule: lower case, no hyphens, one character too many,
    /// foreign characters.
    /// </summary>
    [Theory]
    [InlineData("0123ABCD-4567-89AB-CDEF-0123456789AB", true)]
    [InlineData("0123abcd-4567-89ab-cdef-0123456789ab", false)]
    [InlineData("0123ABCD456789ABCDEF0123456789AB", false)]
    [InlineData("0123ABCD-4567-89AB-CDEF-0123456789ABX", false)]
    [InlineData("'); alert(1); ('-0000-0000-000000000000", false)]
    public void The_second_portal_api_key_is_a_setting_of_its_own_form(string key, bool taken)
    {
        var config = new GameConfig();
        // Serialising the key keeps the settings text valid JSON even for the row with quotes, so
        // a refusal comes from the key's form and not from a parse error.
        GameSettings.Apply(config, "{\"armorGamesApiKey\": " + System.Text.Json.JsonSerializer.Serialize(key) + "}", new Log { Sink = null });
        Assert.Equal(taken ? key : "", config.ArmorGamesApiKey);
    }
}
