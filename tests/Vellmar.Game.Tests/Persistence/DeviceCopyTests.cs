using System.Text;
using Vellmar.Engine;
using Vellmar.Game;

namespace Vellmar.Game.Tests.Persistence;

/// <summary>
/// One data folder per build holding two good saves (all-time money 10, then 20), built once and copied for each
/// case, so the damage table costs only the starts it is about.
/// </summary>
public sealed class TwoGoodSaves : IDisposable
{
    public const double PreviousMoney = 10, NewestMoney = 20;
    private readonly Dictionary<int, (string Dir, string Id)> built = new();
    private readonly object gate = new();

    public (string Dir, string Id) For(int code)
    {
        lock (gate)
        {
            if (built.TryGetValue(code, out var b)) return b;
            var dir = DeviceWorld.NewDataDir();
            var w = new DeviceWorld(dir, code);
            w.World.StatisticsScript.save.allTimeMoney = PreviousMoney;
            w.SaveNow();
            w.World.StatisticsScript.save.allTimeMoney = NewestMoney;
            w.SaveNow();
            // No quit: the phone builds save on quit, which would make the newest the previous.
            w.Engine.Prefs.Save();
            var id = w.World.UserData.userId;
            Assert.Equal(NewestMoney, StoredCopies.Money(w.World, StoredCopies.Read(dir, code, id, false)!, id));
            Assert.Equal(PreviousMoney, StoredCopies.Money(w.World, StoredCopies.Read(dir, code, id, true)!, id));
            return built[code] = (dir, id);
        }
    }

    public void Dispose()
    {
        foreach (var (dir, _) in built.Values)
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }
}

/// <summary>A case's own data folder, started from a copy of the two good saves of its build.</summary>
public abstract class GoodSavesCase(TwoGoodSaves good) : IClassFixture<TwoGoodSaves>, IDisposable
{
    protected readonly string dir = DeviceWorld.NewDataDir();

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    protected string Setup(int code)
    {
        var (template, id) = good.For(code);
        StoredCopies.CopyFolder(template, dir);
        return id;
    }

    private protected static int Warnings(DeviceWorld w, string which) =>
        w.Log.Lines.Count(l => l.StartsWith("[warn]", StringComparison.Ordinal) && l.Contains($"device save ({which} copy)"));
}

/// <summary>The damaged-newest-copy table, one class per build, so that the builds' starts run side by side.</summary>
public abstract class DamagedNewestCopyTests(TwoGoodSaves good, int code) : GoodSavesCase(good)
{
    public static TheoryData<CopyDamage, int> Table()
    {
        var data = new TheoryData<CopyDamage, int>();
        // A copy far past the bound is one row of its own, on the build that keeps copies in files.
        foreach (var damage in Enum.GetValues<CopyDamage>().Where(d => d != CopyDamage.FiftyMegabytes))
            foreach (var starts in new[] { 1, 2, 3 })
                data.Add(damage, starts);
        return data;
    }

    [Theory]
    [MemberData(nameof(Table), MemberType = typeof(DamagedNewestCopyTests))]
    public void ADamagedNewestCopy_ThePreviousGoodOneLoadsEveryStart_TheDamageIsKeptAsideOnce_WithOneLogLine(CopyDamage damage, int starts)
    {
        var id = Setup(code);
        var damaged = StoredCopies.Damage(dir, code, id, previous: false, damage);
        var warnings = 0;
        for (var start = 1; start <= starts; start++)
        {
            var w = new DeviceWorld(dir, code);
            Assert.Equal(TwoGoodSaves.PreviousMoney, w.World.StatisticsScript.save.allTimeMoney);
            warnings += Warnings(w, "newest");
            w.Quit();
        }
        Assert.Equal(1, warnings);
        var aside = Assert.Single(StoredCopies.Aside(dir, code, id));
        Assert.True(damaged.AsSpan().SequenceEqual(File.ReadAllBytes(aside)), "the copy kept aside is not the damaged one");
    }
}

public sealed class DamagedNewestCopyOnBuild2Tests(TwoGoodSaves good) : DamagedNewestCopyTests(good, 2)
{
    /// <summary>A copy far past the bound (50 MB): refused for its length as the one a character past it is, never read as a save.</summary>
    [Fact]
    public void ACopyFarPastTheLongestSave_IsRefusedAsOnePastIt() =>
        ADamagedNewestCopy_ThePreviousGoodOneLoadsEveryStart_TheDamageIsKeptAsideOnce_WithOneLogLine(CopyDamage.FiftyMegabytes, 1);
}
public sealed class DamagedNewestCopyOnBuild3Tests(TwoGoodSaves good) : DamagedNewestCopyTests(good, 3);
public sealed class DamagedNewestCopyOnBuild5Tests(TwoGoodSaves good) : DamagedNewestCopyTests(good, 5);
public sealed class DamagedNewestCopyOnBuild7Tests(TwoGoodSaves good) : DamagedNewestCopyTests(good, 7);

public sealed class DeviceCopyTests(TwoGoodSaves good) : GoodSavesCase(good)
{
    [Theory]
    [InlineData(2, CopyDamage.OneByteChanged)]
    [InlineData(3, CopyDamage.OneByteChanged)]
    [InlineData(5, CopyDamage.OneByteChanged)]
    [InlineData(7, CopyDamage.OneByteChanged)]
    [InlineData(2, CopyDamage.Emptied)]
    [InlineData(3, CopyDamage.Emptied)]
    [InlineData(5, CopyDamage.Emptied)]
    [InlineData(7, CopyDamage.Emptied)]
    public void BothCopiesDamaged_BothAreKeptAside_EachWithOneLine_AndTheNewGamesSavesLeaveThem(int code, CopyDamage damage)
    {
        var id = Setup(code);
        var newest = StoredCopies.Damage(dir, code, id, previous: false, damage);
        var previous = StoredCopies.Damage(dir, code, id, previous: true, damage, seed: 2);
        // Every copy damaged: the store's previous file, which would hold an older sound one, is gone too.
        File.Delete(StoredCopies.PrefsFile(dir) + DurableFile.PreviousSuffix);

        var w = new DeviceWorld(dir, code);
        Assert.Equal(0, w.World.StatisticsScript.save.allTimeMoney);
        Assert.Equal(1, Warnings(w, "newest"));
        Assert.Equal(1, Warnings(w, "previous"));
        for (var i = 0; i < 3; i++) w.SaveNow();
        w.Quit();
        new DeviceWorld(dir, code).Quit();

        var aside = StoredCopies.Aside(dir, code, id).Select(File.ReadAllBytes).ToArray();
        Assert.Equal(2, aside.Length);
        Assert.Contains(aside, a => a.AsSpan().SequenceEqual(newest));
        Assert.Contains(aside, a => a.AsSpan().SequenceEqual(previous));
    }

    /// <summary>
    /// Both entries damaged inside a readable store whose previous file still holds a sound copy: that copy loads,
    /// rather than a new city, and the store keeps it from then on, so no later write loses it.
    /// </summary>
    [Theory]
    [InlineData(3, CopyDamage.OneByteChanged)]
    [InlineData(5, CopyDamage.OneByteChanged)]
    [InlineData(7, CopyDamage.OneByteChanged)]
    [InlineData(5, CopyDamage.Emptied)]
    public void BothEntriesDamaged_TheStoresPreviousFileIsTriedBeforeANewCity_AndItsCopyIsKept(int code, CopyDamage damage)
    {
        var id = Setup(code);
        StoredCopies.Damage(dir, code, id, previous: false, damage);
        StoredCopies.Damage(dir, code, id, previous: true, damage, seed: 2);

        var w = new DeviceWorld(dir, code);
        Assert.Equal(TwoGoodSaves.PreviousMoney, w.World.StatisticsScript.save.allTimeMoney);
        Assert.Contains(w.Log.Lines, l => l.Contains("device save: loaded the older copy"));
        // The store itself now holds the sound copy, before any save of the loaded game.
        var kept = StoredCopies.ReadPrefs(dir)[DeviceSaves.PreviousKey(id)];
        Assert.Equal(TwoGoodSaves.PreviousMoney, StoredCopies.Money(w.World, Encoding.UTF8.GetBytes(kept), id));
        w.World.StatisticsScript.save.allTimeMoney = 30;
        w.SaveNow();
        w.Quit();

        var again = new DeviceWorld(dir, code);
        Assert.Equal(30, again.World.StatisticsScript.save.allTimeMoney);
        again.Quit();
        // The previous entry holds a sound copy still: the older one, or (where a quit saves) the last.
        Assert.Contains(StoredCopies.Money(again.World, StoredCopies.Read(dir, code, id, true)!, id), new[] { TwoGoodSaves.PreviousMoney, 30 });
    }

    /// <summary>A store whose save entries are gone (a reset) starts a new city: the previous file's old save stays old.</summary>
    [Fact]
    public void AStoreWithoutItsSaveEntries_DoesNotBringBackTheOneInItsPreviousFile()
    {
        var id = Setup(5);
        var store = StoredCopies.ReadPrefs(dir);
        store.Remove(DeviceSaves.PreferenceKey(id));
        store.Remove(DeviceSaves.PreviousKey(id));
        StoredCopies.WritePrefs(dir, store);
        var w = new DeviceWorld(dir, 5);
        Assert.Equal(0, w.World.StatisticsScript.save.allTimeMoney);
        w.Quit();
    }

    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(7)]
    public void OtherPreferenceWrites_NeverReplaceASavesPreviousCopy(int code)
    {
        var id = Setup(code);
        var w = new DeviceWorld(dir, code);
        for (var i = 0; i < 5; i++)
        {
            w.Engine.Prefs.SetString("Agreed", i.ToString());
            w.Engine.Prefs.Save();
        }
        w.Engine.Prefs.Save();
        Assert.Equal(TwoGoodSaves.PreviousMoney, StoredCopies.Money(w.World, StoredCopies.Read(dir, code, id, true)!, id));
    }

    [Fact]
    public void OnlyASoundCopyBecomesThePrevious_NeverADamagedOneThatCouldNotBeMovedAside()
    {
        const int code = 5;
        var id = Setup(code);
        var goodPrevious = StoredCopies.Read(dir, code, id, previous: true)!;
        StoredCopies.Damage(dir, code, id, previous: false, CopyDamage.OneByteChanged);
        // The aside folder cannot be made: the damaged copy stays under its key.
        File.WriteAllText(Path.Combine(dir, DeviceSaves.AsideFolder), "in the way");

        var w = new DeviceWorld(dir, code);
        Assert.Equal(TwoGoodSaves.PreviousMoney, w.World.StatisticsScript.save.allTimeMoney);
        Assert.Contains(w.Log.Lines, l => l.Contains("could not be kept aside"));
        w.World.StatisticsScript.save.allTimeMoney = 30;
        w.SaveNow();
        Assert.Equal(goodPrevious, StoredCopies.Read(dir, code, id, previous: true));
        w.SaveNow();
        Assert.Equal(30, StoredCopies.Money(w.World, StoredCopies.Read(dir, code, id, true)!, id));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    public void AStoreOfAnOlderVersion_KeepsItsPreviousCopyInTheWholeStoresPreviousFile_AndItStillServes(int code)
    {
        var id = Setup(code);
        // Older versions kept no previous entry: the previous copy is the one in the store's previous file.
        var store = StoredCopies.ReadPrefs(dir);
        store.Remove(DeviceSaves.OwnPreviousMark);
        var older = new Dictionary<string, string>(store) { [DeviceSaves.PreferenceKey(id)] = store[DeviceSaves.PreviousKey(id)] };
        older.Remove(DeviceSaves.PreviousKey(id));
        store.Remove(DeviceSaves.PreviousKey(id));
        StoredCopies.WritePrefs(dir, store);
        StoredCopies.WritePrefs(dir, older, StoredCopies.PrefsFile(dir) + DurableFile.PreviousSuffix);
        StoredCopies.Damage(dir, code, id, previous: false, CopyDamage.OneByteChanged);

        for (var start = 0; start < 3; start++)
        {
            var w = new DeviceWorld(dir, code);
            Assert.Equal(TwoGoodSaves.PreviousMoney, w.World.StatisticsScript.save.allTimeMoney);
            w.Engine.Prefs.SetString("Agreed", "1");
            w.Quit();
        }
    }

    [Fact]
    public void DamagedCopiesThatOlderVersionsKeptInThePreferences_MoveOutOfThem_KeepingTheLastFew()
    {
        const int code = 5;
        var id = Setup(code);
        var store = StoredCopies.ReadPrefs(dir);
        for (var i = 0; i < 6; i++) store[DeviceSaves.PreferenceKey(id) + DeviceSaves.DamagedMark + "newest-2026010100000" + i] = new string('x', 1000 + i);
        StoredCopies.WritePrefs(dir, store);

        var w = new DeviceWorld(dir, code);
        Assert.Equal(TwoGoodSaves.NewestMoney, w.World.StatisticsScript.save.allTimeMoney);
        w.Quit();
        Assert.DoesNotContain(StoredCopies.ReadPrefs(dir).Keys, k => k.Contains(DeviceSaves.DamagedMark));
        var aside = StoredCopies.Aside(dir, code, id);
        Assert.Equal(DurableFile.KeptAside, aside.Length);
        Assert.Equal(new string('x', 1005), File.ReadAllText(aside[^1]));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    public void DamageAtEveryStart_KeepsOnlyTheLastFewDamagedCopies(int code)
    {
        var id = Setup(code);
        for (var start = 0; start < DurableFile.KeptAside + 2; start++)
        {
            StoredCopies.Damage(dir, code, id, previous: false, CopyDamage.Truncated);
            var w = new DeviceWorld(dir, code);
            Assert.Equal(1, Warnings(w, "newest"));
            w.SaveNow();
            w.SaveNow();
            w.Quit();
        }
        Assert.Equal(DurableFile.KeptAside, StoredCopies.Aside(dir, code, id).Length);
    }

    [Fact]
    public void AWaitingSave_IsReplacedByANewerOne_SoTheDiskIsNeverMoreThanOneSaveBehind()
    {
        const int code = 5;
        Setup(code);
        var w = new DeviceWorld(dir, code);
        var id = w.World.UserData.userId;
        var writer = w.Loader.Writer;
        var written = writer.Written;
        using var release = new ManualResetEventSlim();
        writer.Enqueue(() => release.Wait());
        for (var i = 1; i <= 10; i++)
        {
            w.World.StatisticsScript.save.allTimeMoney = 100 + i;
            w.Loader.Save(2);
        }
        release.Set();
        w.Loader.WaitForDeviceWrites();
        // The blocking job and the last save: the nine saves between were replaced while they waited.
        Assert.Equal(written + 2, writer.Written);
        Assert.Equal(110, StoredCopies.Money(w.World, StoredCopies.Read(dir, code, id, false)!, id));
    }

    /// <summary>A kill can stop a write of the store anywhere: each leftover must leave the last whole save loading.</summary>
    [Theory]
    [InlineData("store")]
    [InlineData("previous")]
    [InlineData("both")]
    public void AWriteCutShortByAKill_LeavesTheLastWholeSave(string cut)
    {
        const int code = 5;
        var id = Setup(code);
        var prefs = StoredCopies.PrefsFile(dir);
        var whole = File.ReadAllBytes(prefs);
        // What a kill leaves: a temporary copy cut off at some byte.
        if (cut is "store" or "both") File.WriteAllBytes(prefs + DurableFile.TempSuffix, whole[..(whole.Length / 3)]);
        if (cut is "previous" or "both") File.WriteAllBytes(prefs + DurableFile.PreviousSuffix + DurableFile.TempSuffix, whole[..7]);

        var w = new DeviceWorld(dir, code);
        Assert.Equal(TwoGoodSaves.NewestMoney, w.World.StatisticsScript.save.allTimeMoney);
        Assert.Contains(w.Log.Lines, l => l.Contains("loaded the newest copy"));
        w.World.StatisticsScript.save.allTimeMoney = 40;
        w.SaveNow();
        w.Quit();
        Assert.Equal(40, new DeviceWorld(dir, code).World.StatisticsScript.save.allTimeMoney);
        Assert.False(File.Exists(prefs + DurableFile.TempSuffix));
    }
}
