/*
 * Checks the agreement panel of the splash screen and the code that opens links, without a real
 * platform or browser. The legal tests build a SplashWorld, force the ready state with SetFlags,
 * and then read which objects are active, what the preferences hold and what the settings record
 * says. The link tests press a document button or call Link directly and compare the addresses
 * collected in OpenedUrls. Button presses on the documents need the ready state first, because the
 * buttons lie on the agreement panel.
 */
using Vellmar.Engine;
using static Vellmar.Game.Tests.Splash.SplashWorld;

namespace Vellmar.Game.Tests.Splash;

public class LegalTests
{
    private const string Panel = Complete + "agreement";
    /// <summary>
    /// Child names are appended with no separator, so LegalScript.path has to end in a slash.
    /// </summary>
    private const string Bg = LegalScript.path;

    [Theory]
    [InlineData(0, "vellmar")]
    [InlineData(2, "vellmar")]
    [InlineData(6, "vellmar")]
    [InlineData(3, "tallwick")]
    [InlineData(7, "tallwick")]
    public void Without_an_agreement_the_ready_state_shows_the_documents_of_the_platform(int code, string group)
    {
        var w = new SplashWorld(code);
        w.SetFlags(true, true, true);
        Assert.True(w.Active(Panel));
        Assert.True(w.Active(Bg + group));
        // The other group is checked too, since showing both would still pass the line above.
        Assert.False(w.Active(Bg + (group == "vellmar" ? "tallwick" : "vellmar")));
        Assert.False(w.Active(Bg + "agree_opt-in/tick"));
        Assert.False(w.World.LegalScript.agreeButton!.Interactable);
    }

    [Fact]
    public void The_opt_in_box_flips_the_tick_and_the_agree_button_and_agreeing_is_stored_twice()
    {
        var w = new SplashWorld(2);
        w.SetFlags(true, true, true);
        var legal = w.World.LegalScript;
        w.Press(Bg + "agree_opt-in");
        Assert.True(w.Active(Bg + "agree_opt-in/tick"));
        Assert.True(legal.agreeButton!.Interactable);
        w.Press(Bg + "agree_opt-in");
        Assert.False(w.Active(Bg + "agree_opt-in/tick"));
        Assert.False(legal.agreeButton.CanPress);
        w.Press(Bg + "agree_opt-in");
        // The second press cleared the tick, so a third one is needed before this button accepts a
        // press; Press fails the test if it does not.
        w.Press(Bg + "agreeButton");
        Assert.False(w.Active(Panel));
        Assert.Equal("true", w.Engine.Prefs.GetString(LegalScript.agreedKey));
        Assert.True(w.World.SettingsScript.save.agreedToPolicies);
        // Reaching the ready state again asks no more.
        w.SetFlags(true, true, true);
        Assert.False(w.Active(Panel));
    }

    [Fact]
    public void A_device_that_agreed_shows_no_panel_and_tells_the_loaded_record()
    {
        var w = new SplashWorld(2, agreed: "true");
        w.SetFlags(true, true, true);
        Assert.False(w.Active(Panel));
        // Only the preference was set here, so a true value in the record shows that the device's
        // answer was carried over to it.
        Assert.True(w.World.SettingsScript.save.agreedToPolicies);
    }

    [Fact]
    public void An_account_that_agreed_elsewhere_shows_no_panel_and_leaves_the_device_unwritten()
    {
        var w = new SplashWorld(2);
        // Only the loaded record agrees here. The panel must stay away on that alone, and the
        // missing key below shows that the agreement is not copied back to the device.
        w.World.SettingsScript.save.agreedToPolicies = true;
        w.SetFlags(true, true, true);
        Assert.False(w.Active(Panel));
        Assert.False(w.Engine.Prefs.HasKey(LegalScript.agreedKey));
    }

    [Theory]
    [InlineData("")]
    [InlineData("yes")]
    [InlineData("false")]
    public void A_stored_agreement_that_is_not_true_counts_as_not_agreed(string stored)
    {
        // Only the exact text "true" counts, so testing that the key exists would not be enough.
        var w = new SplashWorld(2, agreed: stored);
        w.SetFlags(true, true, true);
        Assert.True(w.Active(Panel));
    }
}

public class LinkTests
{
    private const string Doc = LegalScript.path + "vellmar/doc1";

    [Fact]
    public void Outside_the_browser_a_document_button_opens_its_address_at_once()
    {
        var w = new SplashWorld(2);
        w.SetFlags(true, true, true);
        w.Press(Doc);
        w.Press(LegalScript.path + "vellmar/doc2");
        var links = w.World.Config.Links;
        // No frame runs between the presses and this check, so the opening cannot be deferred. The
        // comparison also fixes the order, terms before privacy.
        Assert.Equal([links.vellmarTermsURL, links.vellmarPrivacyURL], w.Engine.Application.OpenedUrls);
    }

    [Fact]
    public void In_the_browser_the_first_press_attaches_the_opener_and_later_pointer_downs_open()
    {
        var w = new SplashWorld(2);
        // The platform is switched after the world has started, so code that read it once at start
        // would miss the change.
        w.Engine.Application.Platform = RuntimePlatform.Browser;
        w.SetFlags(true, true, true);
        w.Press(Doc);
        Assert.Empty(w.Engine.Application.OpenedUrls);
        var handler = w.Engine.Find(Doc)!.GetComponent<PressHandler>()!;
        w.Press(Doc);
        // The second press must reuse the handler. A second one on the same button could open the
        // address twice for one pointer down.
        Assert.Same(handler, w.Engine.Find(Doc)!.GetComponent<PressHandler>());
        w.Game.Host.RunFrame();
        handler.PointerDown();
        Assert.Equal([w.World.Config.Links.vellmarTermsURL], w.Engine.Application.OpenedUrls);
        // In the browser this call opens nothing by itself, so the list still holds the one
        // address from the pointer down.
        Link.OpenLinkNormal(w.World, "https://example.org/");
        Assert.Single(w.Engine.Application.OpenedUrls);
    }

    [Theory]
    [InlineData(true, "facebook", "facebook like")]
    [InlineData(true, "twitter", "twitter follow")]
    [InlineData(true, "support", null)]
    [InlineData(false, "facebook", null)]
    public void A_browser_open_credits_the_store_reward_after_three_seconds_only_while_the_store_shows(bool storeShown, string which, string? reward)
    {
        // The initializer runs after the constructor, which works because the StoreMenuShown seam
        // reads the field at the time it is called.
        var w = new SplashWorld(2) { StoreShown = storeShown };
        w.Engine.Application.Platform = RuntimePlatform.Browser;
        var links = w.World.Config.Links;
        var url = which switch { "facebook" => links.facebookURL, "twitter" => links.twitterURL, _ => links.websiteSupportURL };
        Link.OpenWebGLLinkJSPlugin(w.World, url);
        Assert.Equal([url], w.Engine.Application.OpenedUrls);
        // The two runs straddle the three seconds: nothing is credited at 2.5, and the reward is
        // due by 3.5. The address itself opens at once.
        w.Game.Host.RunSeconds(2.5);
        Assert.Empty(w.Calls);
        w.Game.Host.RunSeconds(1);
        Assert.Equal(reward == null ? [] : [reward], w.Calls);
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(7, false)]
    [InlineData(8, false)]
    [InlineData(-1, false)]
    [InlineData(42, false)]
    public void The_other_game_link_is_looked_up_within_its_table_and_an_empty_one_opens_nothing(int code, bool hasLink)
    {
        var w = new SplashWorld(2);
        // Codes outside the table, such as -1 and 42, give an empty address instead of throwing.
        var url = w.World.Config.Links.OrvaneGoldFor(code);
        Assert.Equal(hasLink, url.Length > 0);
        Link.OpenLinkNormal(w.World, url);
        Link.OpenLink(w.World, w.Engine.Find(Doc)!, url);
        // Both ways of opening are tried, so a real address appears twice and an empty one not at
        // all.
        Assert.Equal(hasLink ? [url, url] : [], w.Engine.Application.OpenedUrls);
    }

    [Fact]
    public void The_settings_file_replaces_addresses_and_keeps_defaults_for_values_of_the_wrong_kind()
    {
        var config = new GameConfig();
        var log = new Log { Sink = null };
        // The number given for twitterURL is skipped without stopping the rest: the list after it
        // is still read. That list has one entry, so code 0 finds it and code 1 gets an empty
        // address.
        GameSettings.Apply(config, """{ "links": { "facebookURL": "https://f.test/", "twitterURL": 5, "orvaneGoldURL": ["https://k.test/"] } }""", log);
        Assert.Equal("https://f.test/", config.Links.facebookURL);
        Assert.Equal(new LinkSettings().twitterURL, config.Links.twitterURL);
        Assert.Equal("https://k.test/", config.Links.OrvaneGoldFor(0));
        Assert.Equal("", config.Links.OrvaneGoldFor(1));
    }
}
