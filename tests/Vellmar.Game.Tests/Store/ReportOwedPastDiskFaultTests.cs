using Vellmar.Game.Tests.ServerClient;
using Vellmar.Platforms;

namespace Vellmar.Game.Tests.Store;

/// <summary>
/// A phone purchase granted while the disk is full, or nearly full, and the main server answers its report 503: the
/// report stays owed until the server answers it, whatever the disk refused at the grant, and the restarts that
/// follow report it once and grant it once.
/// </summary>
public sealed class ReportOwedPastDiskFaultTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("vellmar-diskfault-").FullName;
    private readonly List<ClientWorld> started = new();

    /// <summary>
    /// The data folder: a link to the folder on the disk, or, while the disk takes nothing, to a folder nothing can be
    /// written in (with <see cref="Tmpfs"/>, a link to that file system, filled while it takes nothing).
    /// </summary>
    private string Link => Path.Combine(root, "data");
    private string Disk => Path.Combine(root, "disk");

    public ReportOwedPastDiskFaultTests()
    {
        Directory.CreateDirectory(Disk);
        DiskTakes(true);
    }

    public void Dispose()
    {
        foreach (var c in started) c.Loader.WaitForDeviceWrites();
        DiskTakes(true);
        if (Tmpfs != null)
            foreach (var e in Directory.GetFileSystemEntries(Tmpfs))
                if (Directory.Exists(e)) Directory.Delete(e, true);
                else File.Delete(e);
        Directory.Delete(root, true);
    }

    /// <summary>
    /// A small file system of its own (a tmpfs mounted for the run) to play on instead: then the disk is really full,
    /// filled up to its last byte, and a write fails as on a full device.
    /// </summary>
    private static readonly string? Tmpfs = Environment.GetEnvironmentVariable("VELLMAR_DISKFAULT_TMPFS") is { Length: > 0 } t ? t : null;

    private void DiskTakes(bool takes)
    {
        // No device write is under way while the disk changes: one that began before goes to the disk it began on,
        // and none finds the folder gone in the swap (making a real one in its place).
        foreach (var c in started) c.Loader.WaitForDeviceWrites();
        if (Tmpfs == null)
        {
            if (File.Exists(Link) || Directory.Exists(Link)) File.Delete(Link);
            File.CreateSymbolicLink(Link, takes ? Disk : "/proc/self/fdinfo");
            return;
        }
        if (!Directory.Exists(Link)) File.CreateSymbolicLink(Link, Tmpfs);
        var fill = Path.Combine(Tmpfs, "fill");
        if (takes)
        {
            File.Delete(fill);
            return;
        }
        var f = new FileStream(fill, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        foreach (var size in new[] { 1 << 16, 512 })
        {
            var block = new byte[size];
            try
            {
                while (true)
                {
                    f.Write(block);
                    f.Flush(true);
                }
            }
            catch (IOException) { }
        }
        try { f.Dispose(); }
        catch (IOException) { }
    }

    /// <summary>
    /// The phones' main server: it keeps one transaction per order id once it answers reports, and the city it was
    /// last sent unless its store is on the full disk too (the program's own server), when it answers saves 503 as well.
    /// </summary>
    private sealed class Server(bool ownDisk)
    {
        public readonly UnwrittenGrantTests.KeepingServer Keeping = new();
        public bool Refusing = true;

        public string? Answer(Post p)
        {
            if (Refusing && (p.Script == "saveTransaction.php" || (ownDisk && p.Script == "save.php"))) return ScriptedTransport.Unavailable;
            return Keeping.Answer(p);
        }
    }

    private ClientWorld Start(int code, InAppStoreStandIn store, Server server)
    {
        var c = ClientWorld.Started(code, cfg => cfg.InAppStore = _ => store, dataDir: Link, server: s => s.Answer = server.Answer);
        started.Add(c);
        c.RunUntilLoaded();
        for (var i = 0; i < 20 && !store.Initialized; i++) c.Host.RunFrame();
        c.Host.RunFrames(10);
        return c;
    }

    private static void Quit(ClientWorld c)
    {
        c.Loader.WaitForDeviceWrites();
        c.Engine.Application.NotifyQuit();
        c.Loader.WaitForDeviceWrites();
        c.Engine.Prefs.Save();
    }

    public enum Fault
    {
        /// <summary>The disk takes nothing until the program stops.</summary>
        Full,
        /// <summary>Only the grant's copy did not fit: the writes after it land.</summary>
        NearlyFull,
        /// <summary>The disk takes nothing until the second start.</summary>
        FullAtTheNextStart,
    }

    [Theory]
    // code, the disk, whether the main server keeps its store on that disk too (the program's own server, which then
    // answers saves 503 as well), else it keeps the city it is sent
    [InlineData(3, Fault.Full, false)]
    [InlineData(4, Fault.Full, false)]
    [InlineData(3, Fault.NearlyFull, false)]
    [InlineData(4, Fault.NearlyFull, false)]
    [InlineData(3, Fault.FullAtTheNextStart, false)]
    [InlineData(4, Fault.FullAtTheNextStart, false)]
    [InlineData(3, Fault.Full, true)]
    [InlineData(4, Fault.Full, true)]
    [InlineData(3, Fault.NearlyFull, true)]
    [InlineData(4, Fault.NearlyFull, true)]
    [InlineData(3, Fault.FullAtTheNextStart, true)]
    [InlineData(4, Fault.FullAtTheNextStart, true)]
    public void A_report_the_server_refused_at_a_grant_the_disk_refused_reaches_it_once_after_the_restarts(int code, Fault fault, bool ownDisk)
    {
        var nearlyFull = fault == Fault.NearlyFull;
        var server = new Server(ownDisk);
        var kept = Path.Combine(root, "phone-store");
        var store = new InAppStoreStandIn(StoreMode.Ok) { KeptIn = kept };
        var c = Start(code, store, server);

        DiskTakes(false);
        c.World.PremiumStore.BuyProduct(0);
        for (var i = 0; i < 600 && !c.World.PremiumStore.purchaseFinalized; i++) c.Host.RunFrame();
        Assert.Equal(50, c.World.StoreScript.save.vellbars);
        if (nearlyFull) DiskTakes(true);
        // Play on past a few report retries and an autosave.
        for (var i = 0; i < 400; i++) c.Host.RunFrame();
        c.Loader.Save(3);
        for (var i = 0; i < 50; i++) c.Host.RunFrame();
        Quit(c);
        DiskTakes(true);
        Assert.Empty(server.Keeping.Transactions);

        // Two restarts while the server still refuses the report, then one after it answers again.
        for (var run = 0; run < 3; run++)
        {
            server.Refusing = run < 2;
            DiskTakes(!(run == 0 && fault == Fault.FullAtTheNextStart));
            var again = new InAppStoreStandIn(StoreMode.Ok) { KeptIn = kept };
            var next = Start(code, again, server);
            for (var i = 0; i < 400; i++) next.Host.RunFrame();
            var log = string.Join("\n", next.Engine.Log.Lines);
            Assert.True(50 == next.World.StoreScript.save.vellbars, log);
            Quit(next);
            DiskTakes(true);
        }
        Assert.Single(server.Keeping.Transactions);

        // Settled: the store holds nothing more, and a further start reports and grants nothing.
        var last = new InAppStoreStandIn(StoreMode.Ok) { KeptIn = kept };
        var end = Start(code, last, server);
        for (var i = 0; i < 200; i++) end.Host.RunFrame();
        Assert.Equal(50, end.World.StoreScript.save.vellbars);
        Assert.Empty(last.Unconsumed);
        Assert.Single(server.Keeping.Transactions);
        Assert.DoesNotContain(end.Engine.Prefs.Keys(), k => k.StartsWith(PurchaseJournal.prefix, StringComparison.Ordinal));
        Quit(end);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_portal_report_the_server_refused_at_a_grant_the_disk_refused_is_sent_by_the_start_that_finds_the_grant(int code)
    {
        // The portal's purchase is the device's own: kept at the press, claimed from the ledger, granted. The disk
        // refuses the grant's copy, and takes the save after it; the main server answers the report 503.
        var ledger = new PortalLedger();
        var refusing = true;
        var reports = new List<string>();
        string? Answer(Post p)
        {
            if (p.Script == PortalPages.confirmScript) return StoreWorld.LedgerReply(ledger, p.Fields.ToDictionary(f => f.Key, f => f.Value));
            if (p.Script == "saveTransaction.php")
            {
                if (refusing) return ScriptedTransport.Unavailable;
                reports.Add(p["orderId"]);
                return "Done";
            }
            return p.Script == "time.php" ? "1767614400.5" : p.Script == "load.php" ? "" : "Done";
        }
        void Portal(GameConfig cfg)
        {
            cfg.Store = StoreMode.Ok;
            cfg.PortalLedger = ledger;
        }
        var c = ClientWorld.Started(code, Portal, dataDir: Link, server: s => s.Answer = Answer);
        started.Add(c);
        c.RunUntilLoaded();
        c.World.SplashScreenScript.PlayGame(0);
        c.Host.RunFrames(10);
        DiskTakes(false);
        c.World.PremiumStore.BuyProduct(0);
        for (var i = 0; i < 600 && !c.World.PremiumStore.purchaseFinalized; i++) c.Host.RunFrame();
        Assert.Equal(50, c.World.StoreScript.save.vellbars);
        DiskTakes(true);
        for (var i = 0; i < 200; i++) c.Host.RunFrame();
        c.Loader.Save(2);
        Quit(c);

        // The start finds the grant in the city, with its report never answered: it sends it, once, and grants nothing.
        refusing = false;
        var next = ClientWorld.Started(code, Portal, dataDir: Link, server: s => s.Answer = Answer);
        started.Add(next);
        next.RunUntilLoaded();
        next.World.SplashScreenScript.PlayGame(0);
        for (var i = 0; i < 300 && reports.Count == 0; i++) next.Host.RunFrame();
        next.Host.RunFrames(30);
        Assert.True(50 == next.World.StoreScript.save.vellbars, string.Join("\n", next.Engine.Log.Lines));
        Assert.Single(reports);
        Assert.DoesNotContain(next.Engine.Prefs.Keys(), k => k.StartsWith(PurchaseJournal.prefix, StringComparison.Ordinal));
        Quit(next);
    }
}
