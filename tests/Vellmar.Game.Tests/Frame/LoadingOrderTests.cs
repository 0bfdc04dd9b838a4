/*
 * Follows a world through its first load and through later reloads, made by the reset scripts or
 * by calling LoadGameValues directly. Most tests finish a load, plant known values or clear the
 * recorded saves, load again and look at what changed. The language test instead starts without a
 * stored language, to hold the first load open.
 */
using System.Text.Json;
using Vellmar.Engine;
using Vellmar.Game;

namespace Vellmar.Game.Tests.Frame;

/// <summary>What a finished load does after the loading rows: once-per-process work, the system fields, the switches.</summary>
public class LoadingOrderTests
{
    public static TheoryData<string> Resets => new() { "none", "soft", "hard", "island", "soft+hard+island" };

    [Fact]
    public void A_first_start_without_a_language_waits_for_the_choice_then_loads_in_the_frame_it_is_confirmed()
    {
        // No save anywhere, so no stored language either.
        var g = TestGame.Started(5, before: w => w.CreateSaveLoad = static x => new RecordingSaveLoad(x));
        const string menu = "Canvas/languageMenu/background/";
        // Without a choice the load must stay open however long it runs, and the login count must
        // stay at 0, so no login is counted while the menu waits.
        g.Host.RunFrames(200);
        Assert.False(g.World.GameLoading.finishLoading);
        Assert.True(g.Engine.Find(menu)!.ActiveInHierarchy);
        Assert.False(g.Engine.Find("Canvas/splashScreen/connectionCompleteBg")!.ActiveSelf);
        Assert.Equal(0, g.World.Retention.save.loginscount);

        Assert.True(g.Engine.Find(menu + "languageList/language0")!.GetComponent<Button>()!.Press());
        Assert.True(g.Engine.Find(menu + "confirmationBox/confirmLanguage")!.GetComponent<Button>()!.Press());
        // Pressing confirm does not finish the load by itself; that takes the next frame.
        Assert.False(g.World.GameLoading.finishLoading);
        g.Host.RunFrame();
        Assert.True(g.World.GameLoading.finishLoading);
        Assert.Equal(0, g.World.GameSession.offlineTime);
        Assert.Equal(g.World.GameSession.timeServer, g.World.StatisticsScript.save.firstLoginServer);
        Assert.Equal([0], g.World.Retention.save.retention);
        Assert.Equal(1, g.World.Retention.save.loginscount);
        // The language-wait component is gone once it has done its work.
        Assert.Empty(g.World.GameInitialize.scriptAttachingObj.Components.OfType<SetLanguageHelpingClass>());
    }

    [Theory]
    [MemberData(nameof(Resets))]
    public void The_login_bonus_tasks_are_attached_once_per_process_whatever_reloads_follow(string resets)
    {
        var g = TestGame.Loaded();
        // Names joined by + run one after another on the same world. "none" matches no case, so
        // that row only runs a frame and checks the first load alone.
        foreach (var reset in resets.Split('+'))
        {
            switch (reset)
            {
                case "soft": g.World.SoftResetScript.InitiateSoftReset(); break;
                case "hard": g.World.HardResetScript.HardReset(); break;
                case "island": g.World.IslandResetScript.InitiateSoftReset(); break;
            }
            g.Host.RunFrame();
        }
        var logic = g.World.GameInitialize.scriptAttachingObj;
        // Assert.Single fails on zero as well as on two, so this shows both that the tasks were
        // attached and that no reload attached them again.
        Assert.Single(logic.Components.OfType<LoginScript>());
        Assert.Single(logic.Components.OfType<IslandLoginScript>());
        Assert.True(g.World.GameLoading.alreadyRun);
    }

    [Theory]
    [InlineData(4, new[] { 2, 0 })]
    [InlineData(8, new[] { 2, 0 })]
    [InlineData(3, new int[0])]
    [InlineData(2, new int[0])]
    [InlineData(5, new int[0])]
    public void Only_the_App_Store_build_saves_after_its_first_load_and_never_after_a_reload(int code, int[] firstLoad)
    {
        var g = TestGame.Started(code);
        AppStoreLogin.Press(g.World);
        // Saves made up to this point are dropped, so the list compared below holds only those
        // made while the load runs to its end.
        g.Loader.Saves.Clear();
        // The limit of 2000 frames keeps a load that never finishes from hanging the run; the next
        // assertion then reports it.
        for (var i = 0; i < 2000 && !g.World.GameLoading.finishLoading; i++) g.Host.RunFrame();
        Assert.True(g.World.GameLoading.finishLoading);
        // Code 8 is the App Store's debug build: it loads like code 4 but is not the App Store build itself.
        var expected = code == 4 ? firstLoad : [];
        Assert.Equal(expected, g.Loader.Saves);
        g.Loader.Saves.Clear();
        // Called on a world that has already loaded, this is a reload, and even code 4 must not
        // save again.
        g.World.GameLoading.LoadGameValues();
        Assert.Empty(g.Loader.Saves);
    }

    [Theory]
    [InlineData(RuntimePlatform.Windows, "true", "old")]
    [InlineData(RuntimePlatform.MacOS, "old", "true")]
    [InlineData(RuntimePlatform.Linux, "old", "old")]
    [InlineData(RuntimePlatform.Browser, "old", "old")]
    public void A_load_records_the_desktop_system_and_leaves_the_other_field_alone(RuntimePlatform platform, string windows, string mac)
    {
        var g = TestGame.Loaded();
        var s = g.World.SettingsScript.save;
        // Both fields get a marker, so one that the reload wrote can be told from one it left
        // alone. On Windows only the first becomes "true", and on Linux both stay "old".
        s.windows = "old";
        s.mac = "old";
        // The platform is changed after the first load, so only the reload below works with it.
        g.Engine.Application.Platform = platform;
        g.World.GameLoading.LoadGameValues();
        Assert.Equal(windows, s.windows);
        Assert.Equal(mac, s.mac);
    }

    [Theory]
    [InlineData("Safari", "Safari")]
    [InlineData(null, "")]
    public void A_load_copies_the_browser_name_the_page_reported(string? reported, string stored)
    {
        var g = TestGame.Loaded();
        g.World.SettingsScript.save.browser = "Opera";
        // A null name must be stored as an empty string, replacing "Opera" instead of leaving the
        // earlier browser in the record.
        g.World.GameInitialize.browserScript!.tempBrowserName = reported;
        g.World.GameLoading.LoadGameValues();
        Assert.Equal(stored, g.World.SettingsScript.save.browser);
    }

    [Fact]
    public void Loading_with_the_custom_values_switch_off_ends_in_the_same_records()
    {
        // The agents' slots are drawn at random: both runs draw the same.
        var on = TestGame.Loaded(5, before: w => w.Engine.Random.Seed(7));
        var off = TestGame.Loaded(5, c => c.Switches.keepSaveValues = false, w => w.Engine.Random.Seed(7));
        // Confirms that the switch set in the config reached BuildSettings; otherwise both runs
        // would use the same setting and the comparison would prove nothing.
        Assert.False(off.World.BuildSettings.keepSaveValues);
        // System.Text.Json skips public fields by default. Without IncludeFields, data held in
        // fields would be missing from both strings and a difference there would go unseen.
        var a = JsonSerializer.Serialize(on.Loader.BuildContainer(), new JsonSerializerOptions { IncludeFields = true });
        var b = JsonSerializer.Serialize(off.Loader.BuildContainer(), new JsonSerializerOptions { IncludeFields = true });
        Assert.Equal(a, b);
    }
}
