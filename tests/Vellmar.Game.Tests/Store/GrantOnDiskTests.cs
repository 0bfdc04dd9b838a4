using System.Text;
using System.Text.Json;
using Vellmar.Engine;
using Vellmar.Game.Tests.Persistence;
using Vellmar.Platforms;

namespace Vellmar.Game.Tests.Store;

/// <summary>
/// A paid grant is on the disk before anyone is told of it. At the purchase's report and at every server save it
/// starts, the device copy on the disk already holds the grant (on the phones, with the delivery's id kept as
/// granted, in the same store), and the phone store's consume comes after. So a kill at any of those moments leaves
/// a device that the restart finds granted, and granted once: a phone store that delivers the purchase again then
/// has it consumed, not granted a second time.
/// </summary>
public sealed class GrantOnDiskTests : IDisposable
{
    private const string Server = "http://127.0.0.1:5999/v6/";
    private readonly string dir = DeviceWorld.NewDataDir();
    private readonly List<string> folders = new();

    public void Dispose()
    {
        foreach (var d in folders.Append(dir))
            if (Directory.Exists(d)) Directory.Delete(d, true);
    }

    /// <summary>What a kill at one moment would have left: the vellbars of the device copy, the phone ids kept, the folder.</summary>
    private sealed record Moment(string Script, int Vellbars, string[] Kept, string Folder);

    public static TheoryData<int> SellingCodes => [0, 1, 2, 3, 4, 6];

    /// <summary>The build's stand-in store answers at once; a phone store may hold a delivery from before.</summary>
    private static Action<GameConfig> Selling(StoreDelivery? held = null) => c =>
    {
        c.Store = StoreMode.Ok;
        c.DebugArmorGames.userId = "43";
        c.DebugArmorGames.gameAuthToken = "debug-token";
        c.SteamPurchase.initUrl = "http://127.0.0.1:5999/api/steamPurchaseInit";
        c.SteamPurchase.finalizeUrl = "http://127.0.0.1:5999/api/steamPurchaseFinalize";
        if (held != null)
            c.InAppStore = _ =>
            {
                var store = new InAppStoreStandIn(StoreMode.Ok);
                store.QueueEarlierDelivery(held.TransactionId, held.ProductId);
                return store;
            };
    };

    private static PhoneBackEnd? Phone(GameWorld w) => (PhoneBackEnd?)w.BuildSettings.googlePlayApi ?? w.BuildSettings.appleStoreApi;

    [Theory, MemberData(nameof(SellingCodes))]
    public void Whoever_hears_of_a_grant_finds_it_on_the_disk_and_a_restart_from_that_moment_has_it_once(int code)
    {
        var net = new FakeTransport();
        var moments = new List<Moment>();
        var w = new DeviceWorld(dir, code, configure: Selling());
        var world = w.World;
        var phone = Phone(world);
        for (var i = 0; i < 20 && phone is { Store.Initialized: false }; i++) w.Host.RunFrame();
        // Each post that tells of the grant notes what a kill at that moment would leave on the disk.
        net.Reply = (url, form) =>
        {
            if (url.EndsWith("saveTransaction.php", StringComparison.Ordinal) || url.EndsWith("save.php", StringComparison.Ordinal))
                moments.Add(Snapshot(code, world.UserData.userId, url[(url.LastIndexOf('/') + 1)..]));
            if (url.EndsWith(PortalPages.confirmScript, StringComparison.Ordinal)) return StoreWorld.LedgerReply(world.Config.PortalLedger, form);
            return url.EndsWith("steamPurchaseInit", StringComparison.Ordinal) ? "7001" : "Done";
        };
        w.Engine.Http.Transport = net;
        w.Loader.serverUrl = [Server, Server];
        Assert.Equal(0, world.StoreScript.save.vellbars);

        world.PremiumStore.BuyProduct(0);
        for (var i = 0; i < 600 && !world.PremiumStore.purchaseFinalized; i++) w.Host.RunFrame();
        Assert.Equal(50, world.StoreScript.save.vellbars);
        var delivery = phone?.Store.Consumed.Single();
        w.Loader.WaitForDeviceWrites();
        w.Quit();

        var report = Assert.Single(moments, m => m.Script == "saveTransaction.php");
        Assert.Contains(moments, m => m.Script == "save.php");
        Assert.All(moments, m =>
        {
            Assert.Equal(50, m.Vellbars);
            if (delivery != null) Assert.Contains(delivery, m.Kept);
        });

        // The restart from the moment of the report; a phone store has not been asked to consume then, so it
        // delivers the purchase again.
        var held = delivery == null ? null : new StoreDelivery(delivery, world.ProductsScript.productCodes[0]);
        var again = new DeviceWorld(report.Folder, code, configure: Selling(held));
        var phoneAgain = Phone(again.World);
        for (var i = 0; i < 60 && phoneAgain is { Store.Consumed.Count: 0 }; i++) again.Host.RunFrame();
        Assert.Equal(50, again.World.StoreScript.save.vellbars);
        if (delivery != null) Assert.Equal([delivery], phoneAgain!.Store.Consumed);
        again.Quit();
    }

    /// <summary>Copies the data folder as it is now, and reads what its device copy holds.</summary>
    private Moment Snapshot(int code, string userId, string script)
    {
        var folder = dir + "-at-" + folders.Count;
        folders.Add(folder);
        CopyFolder(dir, folder);
        var vellbars = -1;
        var stored = StoredCopies.OnFiles(code) || File.Exists(StoredCopies.PrefsFile(folder));
        if (stored && StoredCopies.Read(folder, code, userId, previous: false) is { } copy)
        {
            using var container = JsonDocument.Parse(StringCipher.Decrypt(Encoding.UTF8.GetString(copy), userId));
            using var store = JsonDocument.Parse(container.RootElement.GetProperty("store").GetString()!);
            vellbars = store.RootElement.GetProperty("vellbars").GetInt32();
        }
        var prefs = File.Exists(StoredCopies.PrefsFile(folder)) ? StoredCopies.ReadPrefs(folder) : new();
        // The deliveries granted and not consumed, as the purchase journal holds them (their report answered or not).
        var kept = prefs.Where(p => p.Key.StartsWith(PurchaseJournal.prefix, StringComparison.Ordinal)
                && (p.Value.Contains("\"granted\"", StringComparison.Ordinal) || p.Value.Contains("\"reported\"", StringComparison.Ordinal)))
            .Select(p => p.Key[PurchaseJournal.prefix.Length..]).ToArray();
        return new Moment(script, vellbars, kept, folder);
    }

    /// <summary>
    /// The files as a kill would leave them: a write in progress (its temporary file, gone or renamed while this
    /// copies) is one that the next start drops anyway.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        // Nothing written yet: the folder is made with the first save.
        if (!Directory.Exists(from)) return;
        foreach (var file in Directory.GetFiles(from).Where(f => !f.EndsWith(DurableFile.TempSuffix, StringComparison.Ordinal)))
        {
            try { File.Copy(file, Path.Combine(to, Path.GetFileName(file))); }
            catch (FileNotFoundException) { }
        }
        foreach (var sub in Directory.GetDirectories(from)) CopyFolder(sub, Path.Combine(to, Path.GetFileName(sub)));
    }
}
