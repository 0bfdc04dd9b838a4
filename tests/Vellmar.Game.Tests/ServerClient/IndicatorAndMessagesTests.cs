/*
 * Checks what the game client shows and posts around its cloud saves and server notices: the
 * saving indicator, the cloud-blocked icons, the version and announcement popups, and support
 * codes. Each test loads a game through ClientWorld with a scripted server, then either calls the
 * client code directly or starts its coroutine. Frames must run after that, because the tests read
 * the outcome from scene objects, the menu stack, replaced seams and the recorded posts only once
 * the reply has been handled.
 */
namespace Vellmar.Game.Tests.ServerClient;

/// <summary>
/// No state passes between tests: each theory row builds its own ClientWorld on a new temporary
/// data directory, and the static members are constants or row tables.
/// </summary>
public class IndicatorAndMessagesTests
{
    /// <summary>
    /// The text object sits under the background that the test checks for being active, so its
    /// content is read only in rows that expect the indicator to show.
    /// </summary>
    private const string SavingText = "Canvas/cloudSaving/cloudSavingBg/savingText";

    /// <summary>Frames of 0.125 s after one server save → the indicator's text, or null once it is gone.</summary>
    public static readonly TheoryData<int, string?> Steps = new()
    {
        { 0, "SAVING." }, { 1, "SAVING." }, { 3, "SAVING." }, { 4, "SAVING.." }, { 7, "SAVING.." },
        { 8, "SAVING..." }, { 11, "SAVING..." }, { 12, "SAVING...." }, { 15, "SAVING...." }, { 16, null },
    };

    /// <summary>
    /// At 0.125 s a frame, 4 frames make 0.5 s and bring the second dot, 8 the third and 12 the
    /// fourth; at 16 frames, 2 s, the indicator is hidden. The rows take the last frame before each
    /// change as well as the change itself.
    /// </summary>
    [Theory, MemberData(nameof(Steps))]
    public void The_saving_text_gains_a_dot_every_half_second_of_frame_time(int frames, string? text)
    {
        var c = ClientWorld.Loaded();
        // The game's own step stands still; the indicator counts frame time.
        c.Engine.Time.TimeScale = 0f;
        c.World.Seams.StartSavingVisual();
        // 0.125 is exact in binary, so the sums land on 0.5, 1, 1.5 and 2 without rounding, and
        // the edge rows are stable.
        for (var i = 0; i < frames; i++) c.Host.RunFrame(0.125);
        var bg = c.Engine.Find("Canvas/cloudSaving/cloudSavingBg")!;
        Assert.Equal(text != null, bg.ActiveSelf);
        if (text != null) Assert.Equal(text, c.Engine.Find(SavingText)!.GetComponent<Vellmar.Engine.Text>()!.Content);
    }

    /// <summary>Build, then reachability reports (server, reached) in order → whether the cloud-blocked icons show.</summary>
    public static readonly TheoryData<int, (int, bool)[], bool> Icons = new()
    {
        { 5, [], false },
        { 5, [(0, false)], false },
        { 5, [(0, false), (1, false)], true },
        { 5, [(0, false), (1, false), (1, true)], false },
        { 5, [(1, false), (0, true)], false },
        { 7, [(0, false)], true },
        { 7, [(0, false), (0, true)], false },
        { 8, [(0, false)], true },
    };

    /// <summary>
    /// Build 5 has a main and a backup server, so one failure is not enough: both must have failed,
    /// and a success from either hides the icons. Builds 7 and 8 have the main server only, so its
    /// single failure shows them.
    /// </summary>
    [Theory, MemberData(nameof(Icons))]
    public void The_cloud_blocked_icons_show_while_no_server_took_the_last_save(int code, (int, bool)[] reports, bool shown)
    {
        // The default script answers only time.php, so the loads at the start fail; the row
        // without reports expects the icons to stay hidden even so.
        var c = ClientWorld.Loaded(code);
        foreach (var (server, reached) in reports) c.Visual.ServerAccessibility(server, reached);
        Assert.Equal(shown, c.Engine.Find("Canvas/mainScreen/bg/cloudBlocked")!.ActiveSelf);
    }

    [Fact]
    public void A_guest_sees_the_icons_until_a_server_takes_a_save()
    {
        var c = ClientWorld.Loaded(7);
        c.World.Seams.PlayingAsGuest = () => true;
        // No server report is made before this call, so the guest state alone brings the icons up.
        c.Visual.GuestCloudAccess();
        Assert.True(c.Visual.IconsShown);
        c.World.Seams.PlayingAsGuest = () => false;
        c.Visual.ServerAccessibility(0, true);
        Assert.False(c.Visual.IconsShown);
    }

    [Fact]
    public void A_failed_server_save_shows_the_icons_and_the_next_good_one_hides_them()
    {
        // Only the time is answered; null makes every other post fail as a refused connection, the
        // save included.
        var c = ClientWorld.Loaded(7, server: s => s.Answer = p => p.Script == "time.php" ? "1767614400" : null);
        c.Loader.Save(0);
        c.Host.RunFrames(2);
        Assert.True(c.Visual.IconsShown);
        // From here every script gets this one reply. It has the four-part form CityServers gives
        // for save.php, with "t" where the session token stands.
        c.Server.Answer = p => "Done|t|{}|0";
        c.Loader.Save(0);
        c.Host.RunFrames(2);
        Assert.False(c.Visual.IconsShown);
    }

    /// <summary>A version reply → whether a notice opened, and whether it stopped the game.</summary>
    public static readonly TheoryData<string?, bool, bool> Versions = new()
    {
        { "Done|417|false|Old news", false, false },
        { "Done|418|false|Update now", true, false },
        { "Done|418|TRUE|Update now", true, true },
        { "Done|418|true|U", true, false },
        { "Done|418|true", false, false },
        { "Done|x|true|Update", false, false },
        { "Done|418|maybe|Update", false, false },
        { "done|418|true|Update", false, false },
        { "", false, false },
        { null, false, false },
    };

    /// <summary>
    /// A notice needs "Done" in that exact case, four parts, a whole number and a true or false in
    /// any case. 417 opens nothing and 418 does. A one-letter text still opens the notice, but does
    /// not stop the game even with "true".
    /// </summary>
    [Theory, MemberData(nameof(Versions))]
    public void A_version_reply_opens_the_notice_it_asks_for(string? reply, bool notice, bool stops)
    {
        var c = ClientWorld.Loaded(server: s => s.Answer = p => p.Script switch { "loadVersion.php" => reply, "time.php" => "1767614400", _ => null });
        var comms = c.World.GameInitialize.serverCommunitcation;
        // The coroutine is started directly, so the test need not play through the ten minutes
        // between checks.
        comms.StartRoutine(comms.VersionCheckEnumerator());
        c.Host.RunFrames(2);
        Assert.Equal(notice, c.Engine.Find("Canvas/popUps/newVersionPopup")!.ActiveSelf);
        Assert.Equal(notice, comms.versionMessageReceived);
        // Loaded has already asserted that finishLoading is true, so finding it false here means
        // the notice took it back.
        Assert.Equal(stops, !c.World.GameLoading.finishLoading);
    }

    /// <summary>An announcement reply → whether the announcement popup opens.</summary>
    [Theory]
    [InlineData("Done|Maintenance tonight", true)]
    [InlineData("Done|Two|parts", true)]
    [InlineData("Done|X", false)]
    [InlineData("Done", false)]
    [InlineData("Nope|Maintenance", false)]
    [InlineData(null, false)]
    public void An_announcement_reply_opens_the_popup_when_it_has_a_text(string? reply, bool shown)
    {
        // The text must be longer than one character: "Done|X" opens nothing, while further parts,
        // as in "Done|Two|parts", do no harm.
        var c = ClientWorld.Loaded(server: s => s.Answer = p => p.Script switch { "loadAnnouncement.php" => reply, "time.php" => "1767614400", _ => null });
        var comms = c.World.GameInitialize.serverCommunitcation;
        comms.StartRoutine(comms.AnnouncementCheckEnumerator());
        c.Host.RunFrames(2);
        Assert.Equal(shown, c.MenuShown(OpenedName.ServerAnnouncementPopup));
        // Single also proves that loading the game made no announcement request of its own; "42"
        // is the debug identity ClientWorld sets for build 5.
        Assert.Equal("42", c.Server.Of("loadAnnouncement.php").Single()["userId"]);
    }

    /// <summary>
    /// Each check pushes its own menu entry for the same popup, and each close removes one entry
    /// and posts one acknowledgement. Two checks give 2 entries; the first press leaves 1 entry and
    /// 1 post, the second 0 and 2.
    /// </summary>
    [Fact]
    public void An_announcement_checked_again_while_it_shows_is_acknowledged_by_each_back_key()
    {
        var c = ClientWorld.Loaded(server: s => s.Answer = p => p.Script switch { "loadAnnouncement.php" => "Done|Maintenance tonight", "time.php" => "1767614400", _ => null });
        var comms = c.World.GameInitialize.serverCommunitcation;
        var stack = c.World.NavigationControlScript.menuStack;
        comms.StartRoutine(comms.AnnouncementCheckEnumerator());
        c.Host.RunFrames(2);
        comms.StartRoutine(comms.AnnouncementCheckEnumerator());
        c.Host.RunFrames(2);
        Assert.Equal(2, stack.Count(id => id == (int)OpenedName.ServerAnnouncementPopup));
        var popup = c.Engine.Find("Canvas/popUps/serverAnnouncementPopup")!;
        for (var press = 1; press <= 2; press++)
        {
            c.World.NavigationControlScript.CloseLastOnMenuStack();
            c.Host.RunFrames(2);
            // The popup is hidden from the first press on, even though one entry for it is still
            // on the stack.
            Assert.False(popup.ActiveSelf);
            Assert.Equal(press, c.Server.Of("saveAnnouncement.php").Count());
            Assert.Equal(2 - press, stack.Count(id => id == (int)OpenedName.ServerAnnouncementPopup));
        }
    }

    [Fact]
    public void The_checks_come_every_ten_minutes_of_counted_play_after_Play()
    {
        var c = ClientWorld.Loaded(server: s => s.Answer = p => p.Script == "time.php" ? "1767614400" : null);
        var comms = c.World.GameInitialize.serverCommunitcation;
        c.World.SplashScreenScript.hasPressedPlay = true;
        // AnnouncementTimer adds centralTime to its count at each call. No frame runs between the
        // two calls, so the count is exactly 599 and then 600, which is enough for a check and
        // returns it to zero.
        c.World.GameUpdates.centralTime = 599f;
        comms.AnnouncementTimer();
        Assert.Empty(c.Server.Of("loadAnnouncement.php"));
        c.World.GameUpdates.centralTime = 1f;
        comms.AnnouncementTimer();
        Assert.Equal(0f, comms.announcementTimePassed);
        c.Host.RunFrame();
        Assert.Single(c.Server.Of("loadAnnouncement.php"));
        Assert.Single(c.Server.Of("loadVersion.php"));
        comms.announcementTimePassed = 0f;
        // Time with the offline-earnings popup open does not count.
        c.World.OfflineEarningsScript.offlineEarningsObj = c.Engine.Scenes.Ensure("Canvas/popUps/offlineEarningsPopup");
        c.World.GameUpdates.centralTime = 700f;
        comms.AnnouncementTimer();
        Assert.Equal(0f, comms.announcementTimePassed);
    }

    /// <summary>A support reply → the reward handed on (type, quantity), or the wrong-code outcome, or nothing.</summary>
    [Theory]
    [InlineData("Done|4|50", "correct 4 50")]
    [InlineData("Done|987|0", "correct 987 0")]
    [InlineData("Done|4|50|extra", "")]
    [InlineData("Done|x|50", "")]
    [InlineData("Done|4", "")]
    [InlineData("", "wrong")]
    [InlineData(null, "wrong")]
    public void A_support_reply_is_read_exactly(string? reply, string outcome)
    {
        // A reward needs exactly three parts with two whole numbers. An empty reply or a failed
        // request counts as a wrong code, while a malformed "Done" calls neither handler and
        // leaves the outcome empty.
        var c = ClientWorld.Loaded(server: s => s.Answer = p => p.Script switch { "getSupportCode.php" => reply, "time.php" => "1767614400", _ => null });
        var seen = "";
        c.World.ServerClientSeams.SupportCorrectCode = (t, q, _) => seen = $"correct {t} {q}";
        c.World.ServerClientSeams.SupportWrongCode = () => seen = "wrong";
        // The scripted server gives no session at the start, so a token is put in by hand to show
        // that the post carries the main server's.
        c.Loader.sessionToken[0] = "s0";
        c.World.GameInitialize.serverCommunitcation.SendTheCode("ABC123");
        c.Host.RunFrames(2);
        Assert.Equal(outcome, seen);
        var post = c.Server.Of("getSupportCode.php").Single();
        // The sequence comparison fixes the order of the fields as well as their names.
        Assert.Equal(["token", "userId", "userName", "platform", "sessionToken", "supportCode"], post.Fields.Select(f => f.Key));
        Assert.Equal(("s0", "ABC123"), (post["sessionToken"], post["supportCode"]));
    }

    [Fact]
    public void The_twentieth_support_code_of_a_run_is_refused_without_a_request()
    {
        var c = ClientWorld.Loaded(server: s => s.Answer = p => p.Script == "time.php" ? "1767614400" : "");
        var refused = 0;
        c.World.ServerClientSeams.SupportTooManyTries = () => refused++;
        var comms = c.World.GameInitialize.serverCommunitcation;
        // All nineteen go out with no frame between them, and each still makes its own post.
        for (var i = 0; i < 19; i++) comms.SendTheCode("C" + i);
        c.Host.RunFrames(2);
        Assert.Equal((19, 0), (c.Server.Of("getSupportCode.php").Count(), refused));
        // Both calls past the limit are refused, each with its own callback, and the post count
        // stays at 19.
        comms.SendTheCode("C19");
        comms.SendTheCode("C20");
        c.Host.RunFrames(2);
        Assert.Equal((19, 2), (c.Server.Of("getSupportCode.php").Count(), refused));
    }
}
