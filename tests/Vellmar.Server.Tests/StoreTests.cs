/*
 * Runs the same scenarios against every store kind that TestStores yields, so SQLite and
 * PostgreSQL have to give the same answers. Each test works under a fresh logical name, so
 * accounts A and B start with no rows. Times are passed in as plain numbers, so rate windows can
 * be checked without waiting. The earlier tests make one call after another; the last four send
 * many saves at once and compare the outcomes with what was stored.
 */
using Vellmar.Server.Store;

namespace Vellmar.Server.Tests;

public class StoreTests
{
    private static readonly AccountKey A = new("Steam", "1001");
    private static readonly AccountKey B = new("Steam", "1002");

    [Theory, MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task Sessions_decide_which_saves_are_taken(string kind)
    {
        using var store = await TestStores.OpenAsync(kind);
        // No session yet: an empty token is taken and becomes the session; another token is not.
        Assert.Equal(SaveOutcome.Disconnect, (await store.SaveAsync(A, "made-up", "s0", "{}", 1, 10)).Outcome);
        Assert.Null(await store.LatestSaveAsync(A));
        var first = await store.SaveAsync(A, "", "s1", """{"n":1}""", 1, 10);
        Assert.Equal((SaveOutcome.Done, "s1"), (first.Outcome, first.SessionToken));
        // Once there is a session an empty token is refused, and the save keeps its token.
        Assert.Equal(SaveOutcome.Disconnect, (await store.SaveAsync(A, "", "s2", """{"n":2}""", 2, 10)).Outcome);
        // The third argument is the token to hand out when a session begins; with s1 already in
        // force it is ignored and s1 comes back.
        Assert.Equal("s1", (await store.SaveAsync(A, "s1", "unused", """{"n":3}""", 3, 10)).SessionToken);
        // A new load ends the old session.
        await store.StartSessionAsync(A, "s4");
        Assert.Equal(SaveOutcome.Disconnect, (await store.SaveAsync(A, "s1", "x", """{"n":4}""", 4, 10)).Outcome);
        Assert.Equal("""{"n":3}""", (await store.LatestSaveAsync(A))!.Json);
        Assert.True(await store.SessionMatchesAsync(A, "s4"));
        Assert.False(await store.SessionMatchesAsync(A, "s1"));
        // An account without a session does not match even the empty token, although SaveAsync
        // takes that token for a first save.
        Assert.False(await store.SessionMatchesAsync(B, ""));
    }

    [Theory, MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task Keeps_the_newest_ten_versions_and_restores_an_old_one(string kind)
    {
        using var store = await TestStores.OpenAsync(kind);
        await store.StartSessionAsync(A, "s");
        // The last argument is how many versions to keep. After 13 saves with a limit of 10,
        // versions 1 to 3 are gone and 4 to 13 remain, listed oldest first.
        for (var i = 1; i <= 13; i++) await store.SaveAsync(A, "s", "", "{\"n\":" + i + "}", i, 10);
        var versions = (await store.ListSavesAsync(A)).Select(s => s.Version).ToArray();
        Assert.Equal(Enumerable.Range(4, 10).Select(v => (long)v), versions);
        // Restoring appends a copy as the newest version instead of rewinding: 13 versions were
        // issued, so the content of version 5 comes back as version 14.
        Assert.True(await store.RestoreAsync(A, 5, 99, 10));
        var latest = await store.LatestSaveAsync(A);
        Assert.Equal((14L, """{"n":5}"""), (latest!.Version, latest.Json));
        Assert.False(await store.RestoreAsync(A, 2, 100, 10));
        Assert.Empty(await store.ListSavesAsync(B));
    }

    [Theory, MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task Support_codes_are_single_use_per_account_and_rate_limited(string kind)
    {
        using var store = await TestStores.OpenAsync(kind);
        await store.AddSupportCodeAsync(new SupportCode("GIFT", 4, 50));
        await store.AddSupportCodeAsync(new SupportCode("RESET", 987, 0));
        // The numbers after the code are the time, the tries allowed and the window in seconds.
        // The granted result carries the two values the code was added with.
        Assert.Equal(new SupportResult(SupportOutcome.Granted, 4, 50), await store.RedeemSupportCodeAsync(A, "GIFT", 1, 3, 3600));
        // An answered try counts toward the limit whether it is granted or wrong: A's three are
        // this one at 2, the grant at 1 and the wrong code at 3.
        Assert.Equal(SupportOutcome.Wrong, (await store.RedeemSupportCodeAsync(A, "GIFT", 2, 3, 3600)).Outcome);
        Assert.Equal(SupportOutcome.Granted, (await store.RedeemSupportCodeAsync(B, "GIFT", 2, 3, 3600)).Outcome);
        // The hard reset needs a server copy of the save first.
        Assert.Equal(SupportOutcome.Wrong, (await store.RedeemSupportCodeAsync(B, "RESET", 3, 3, 3600)).Outcome);
        // Three tries an hour for A: the third is still answered, the fourth not even a right code.
        Assert.Equal(SupportOutcome.Wrong, (await store.RedeemSupportCodeAsync(A, "NOPE", 3, 3, 3600)).Outcome);
        await store.AddSupportCodeAsync(new SupportCode("LATER", 4, 1));
        Assert.Equal(SupportOutcome.RateLimited, (await store.RedeemSupportCodeAsync(A, "LATER", 3, 3, 3600)).Outcome);
        // The window moves on.
        Assert.Equal(SupportOutcome.Granted, (await store.RedeemSupportCodeAsync(A, "LATER", 4000, 3, 3600)).Outcome);
        // B has no session yet, so the empty token is accepted and this save becomes the server
        // copy that RESET needs.
        await store.SaveAsync(B, "", "s", "{}", 5, 10);
        Assert.Equal(new SupportResult(SupportOutcome.Granted, 987, 0), await store.RedeemSupportCodeAsync(B, "RESET", 6, 10, 3600));
    }

    [Theory, MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task Announcements_are_due_until_acknowledged(string kind)
    {
        using var store = await TestStores.OpenAsync(kind);
        Assert.Null(await store.DueAnnouncementAsync("1"));
        await store.SetAnnouncementAsync("", "for everyone", 1);
        await store.SetAnnouncementAsync("2", "for two", 2);
        Assert.Equal("for everyone", (await store.DueAnnouncementAsync("1"))!.Value.Text);
        // A user's own announcement comes ahead of the general one. Acknowledging it by its id
        // clears only that one, so the general text is then due for user 2.
        var forTwo = (await store.DueAnnouncementAsync("2"))!.Value;
        Assert.Equal("for two", forTwo.Text);
        await store.AcknowledgeAnnouncementAsync("2", forTwo.Id);
        Assert.Equal("for everyone", (await store.DueAnnouncementAsync("2"))!.Value.Text);
        await store.AcknowledgeAnnouncementAsync("1", (await store.DueAnnouncementAsync("1"))!.Value.Id);
        Assert.Null(await store.DueAnnouncementAsync("1"));
        // A new text is a new announcement, due again.
        await store.SetAnnouncementAsync("", "again", 3);
        Assert.Equal("again", (await store.DueAnnouncementAsync("1"))!.Value.Text);
        await store.ClearAnnouncementAsync("");
        Assert.Null(await store.DueAnnouncementAsync("1"));
    }

    [Theory, MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task Settings_codes_transactions_and_flags_persist(string kind)
    {
        // Both stores are opened from this one options object: a second call to TestStores.Options
        // with only the kind would make a new name and open an empty store.
        var options = TestStores.Options(kind);
        // The first store is disposed before the second opens, so what is read below has to come
        // from the database and not from memory.
        using (var store = options.OpenStore())
        {
            await store.MigrateAsync();
            await store.SetSettingAsync("version", "418");
            await store.SetSettingAsync("version", "419");
            Assert.True(await store.UseOneTimeCodeAsync("h1", 1));
            Assert.False(await store.UseOneTimeCodeAsync("h1", 2));
            await store.SetCheaterAsync(A, 1);
            await store.AppendTransactionAsync(new TransactionRow(A.Platform, A.UserId, 5, "Pack", "4.99", "", ""));
        }
        // A second store on the same database (a restart, or another instance) sees it all; migrating again is harmless.
        using var again = options.OpenStore();
        await again.MigrateAsync();
        Assert.Equal("419", await again.GetSettingAsync("version"));
        Assert.False(await again.UseOneTimeCodeAsync("h1", 3));
        // SetCheaterAsync was called on an account with no row yet and has to create one, or this
        // lookup would be null.
        Assert.Equal(1, (await again.GetAccountAsync(A))!.Cheater);
        Assert.Equal("Pack", Assert.Single(await again.ListTransactionsAsync(A)).ProductName);
        Assert.Empty(await again.ListTransactionsAsync(B));
        await again.SetSettingAsync("version", null);
        Assert.Null(await again.GetSettingAsync("version"));
    }

    [Theory, MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task Main_and_backup_keep_their_own_rows(string kind)
    {
        var main = TestStores.Options(kind);
        // The backup shares the main store's folder, and so the same SQLite file or PostgreSQL
        // database; only the name, with a b added, separates their rows.
        var backupOptions = TestStores.Options(kind, Path.GetDirectoryName(main.SqlitePath), main.Name + "b");
        using var a = main.OpenStore();
        using var b = backupOptions.OpenStore();
        await a.MigrateAsync();
        await b.MigrateAsync();
        await a.SaveAsync(A, "", "sa", "{}", 1, 10);
        Assert.Null(await b.LatestSaveAsync(A));
        Assert.Null(await b.GetAccountAsync(A));
    }

    [Theory, MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task Concurrent_saves_of_one_account_all_land_in_order(string kind)
    {
        using var store = await TestStores.OpenAsync(kind);
        await store.StartSessionAsync(A, "s");
        // All 40 saves compete for the next version number. The limit of 100 keeps trimming out of
        // the result, so a lost or doubled number shows as a gap or repeat in 1 to 40.
        await Task.WhenAll(Enumerable.Range(0, 40).Select(i => store.SaveAsync(A, "s", "", "{\"n\":" + i + "}", i, 100)));
        var versions = (await store.ListSavesAsync(A)).Select(s => s.Version).ToArray();
        Assert.Equal(Enumerable.Range(1, 40).Select(v => (long)v), versions);
    }

    [Theory, MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task Refused_saves_among_concurrent_ones_take_nothing_else_with_them(string kind)
    {
        using var store = await TestStores.OpenAsync(kind);
        await store.StartSessionAsync(A, "s");
        await store.StartSessionAsync(B, "t");
        // Multiples of 3 go to B and the rest to A; even numbers carry a wrong token. So 3 saves
        // to B with t, 1 saves to A with s, and 0 and 2 are refused.
        var results = await Task.WhenAll(Enumerable.Range(0, 60).Select(i =>
            store.SaveAsync(i % 3 == 0 ? B : A, i % 2 == 0 ? "wrong" : i % 3 == 0 ? "t" : "s", "", "{\"n\":" + i + "}", i, 100)));
        var done = Enumerable.Range(0, 60).Where(i => i % 2 == 1).ToArray();
        Assert.Equal(done, Enumerable.Range(0, 60).Where(i => results[i].Outcome == SaveOutcome.Done));
        // Of the 30 odd numbers, 10 land on B and 20 on A; a refusal that undid a neighbouring
        // save would make the sum smaller.
        var stored = (await store.ListSavesAsync(A)).Count + (await store.ListSavesAsync(B)).Count;
        Assert.Equal(done.Length, stored);
    }

    [Theory, MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task A_refused_first_save_of_an_unknown_account_leaves_no_account_among_saves_that_land(string kind)
    {
        using var store = await TestStores.OpenAsync(kind);
        await store.StartSessionAsync(A, "s");
        // A session token for an account the server never gave one: refused, after the account's row was made.
        var strangers = Enumerable.Range(0, 10).Select(i => new AccountKey("Steam", "stranger" + i)).ToArray();
        var results = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => i % 4 == 0
            ? store.SaveAsync(strangers[i / 4], "made-up", "", "{}", i, 100)
            : store.SaveAsync(A, "s", "", "{\"n\":" + i + "}", i, 100)));
        for (var i = 0; i < 40; i++) Assert.Equal(i % 4 == 0 ? SaveOutcome.Disconnect : SaveOutcome.Done, results[i].Outcome);
        // The row made for a refused stranger must be undone without undoing the saves of A that
        // run beside it.
        foreach (var k in strangers) Assert.Null(await store.GetAccountAsync(k));
        Assert.Equal(30, (await store.ListSavesAsync(A)).Count);
    }

    [Theory, MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task Two_instances_saving_the_same_accounts_at_once_lose_and_mix_nothing(string kind)
    {
        var options = TestStores.Options(kind);
        using var one = options.OpenStore();
        using var two = options.OpenStore();
        await one.MigrateAsync();
        await two.MigrateAsync();
        var keys = Enumerable.Range(0, 20).Select(i => new AccountKey("Steam", "m" + i)).ToArray();
        foreach (var k in keys) await one.StartSessionAsync(k, "s");
        // Saves of one account from both instances at once, a few with a stale session among them.
        var results = await Task.WhenAll(Enumerable.Range(0, 400).Select(i =>
            (i % 2 == 0 ? one : two).SaveAsync(keys[i % 20], i % 7 == 0 ? "stale" : "s", "", "{\"n\":" + i + "}", i, 1000)));
        for (var i = 0; i < 400; i++) Assert.Equal(i % 7 == 0 ? SaveOutcome.Disconnect : SaveOutcome.Done, results[i].Outcome);
        for (var a = 0; a < 20; a++)
        {
            // What should be stored for account a. For account 0 the saves are 0, 20 and so on up
            // to 380; leaving out the stale 0, 140 and 280 gives 17 entries, versions 1 to 17.
            var done = Enumerable.Range(0, 400).Where(i => i % 20 == a && i % 7 != 0).Select(i => "{\"n\":" + i + "}").Order().ToArray();
            var listed = await two.ListSavesAsync(keys[a]);
            Assert.Equal(Enumerable.Range(1, done.Length).Select(v => (long)v), listed.Select(s => s.Version));
            var stored = new List<string>();
            foreach (var s in listed) stored.Add((await one.GetSaveAsync(keys[a], s.Version))!.Json);
            // Concurrent saves may land in any order, so both sides are sorted as text; a save
            // stored under the wrong account would still differ.
            Assert.Equal(done, stored.Order());
        }
    }
}
