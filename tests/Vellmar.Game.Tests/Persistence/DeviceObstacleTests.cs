using System.Diagnostics;
using Vellmar.Engine;
using Vellmar.Game;

namespace Vellmar.Game.Tests.Persistence;

/// <summary>
/// Something that is no copy where a device copy lives (a device, a FIFO, a folder): the run's saves still land,
/// the obstacle is set aside whole with one line, and nothing else on the disk grows past what a save can be.
/// </summary>
public sealed class DeviceObstacleTests(TwoGoodSaves good) : GoodSavesCase(good)
{
    public enum Place { Newest, Previous, StorePrevious }

    [Theory]
    [InlineData(2, Place.Newest, "a link to /dev/zero")]
    [InlineData(2, Place.Newest, "a FIFO")]
    [InlineData(2, Place.Newest, "a folder")]
    [InlineData(2, Place.Previous, "a folder")]
    [InlineData(3, Place.StorePrevious, "a folder")]
    [InlineData(5, Place.StorePrevious, "a folder")]
    public void NoCopyWhereACopyLives_IsSetAsideWithOneLine_AndTheRunsSavesLand(int code, Place place, string obstacle)
    {
        var id = Setup(code);
        var path = place switch
        {
            Place.Newest => StoredCopies.RemoteFile(dir, id, previous: false),
            Place.Previous => StoredCopies.RemoteFile(dir, id, previous: true),
            _ => StoredCopies.PrefsFile(dir) + DurableFile.PreviousSuffix,
        };
        File.Delete(path);
        if (obstacle == "a link to /dev/zero") File.CreateSymbolicLink(path, "/dev/zero");
        if (obstacle == "a FIFO") Process.Start("mkfifo", path)!.WaitForExit();
        if (obstacle == "a folder") Directory.CreateDirectory(Path.Combine(path, "inside"));

        var w = new DeviceWorld(dir, code);
        Assert.Equal(place == Place.Newest ? TwoGoodSaves.PreviousMoney : TwoGoodSaves.NewestMoney, w.World.StatisticsScript.save.allTimeMoney);
        // The load meets the newest copy first: it goes before any save could copy from it.
        if (place == Place.Newest) Assert.False(DurableFile.Exists(path), "the obstacle is still where the newest copy goes");
        for (var money = 30; money <= 32; money++)
        {
            w.World.StatisticsScript.save.allTimeMoney = money;
            w.SaveNow();
        }
        // Read before the quit: the phone builds save on quit, which would make the newest the previous.
        Assert.Equal(32, StoredCopies.Money(w.World, StoredCopies.Read(dir, code, id, previous: false)!, id));
        Assert.Equal(31, StoredCopies.Money(w.World, StoredCopies.Read(dir, code, id, previous: true)!, id));
        w.Quit();

        var again = new DeviceWorld(dir, code);
        Assert.Equal(32, again.World.StatisticsScript.save.allTimeMoney);
        again.Quit();

        var lines = w.Log.Lines.Concat(again.Log.Lines).Where(l => l.Contains(path, StringComparison.Ordinal)).ToArray();
        var line = Assert.Single(lines);
        Assert.StartsWith("[warn]", line);
        var aside = Assert.Single(Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".*-*"),
            e => e.Contains("." + DeviceSaves.AsideReason + "-") || e.Contains("." + DurableFile.ObstacleReason + "-"));
        Assert.Contains(aside, line);
        if (obstacle == "a folder") Assert.True(Directory.Exists(Path.Combine(aside, "inside")));
        if (obstacle == "a link to /dev/zero") Assert.Equal("/dev/zero", new FileInfo(aside).LinkTarget);
        Assert.All(Directory.GetFiles(dir, "*", SearchOption.AllDirectories),
            f => Assert.True(new FileInfo(f).Length <= DeviceSaves.MaxCopyLength, $"{f} is {new FileInfo(f).Length} bytes"));
    }

    /// <summary>
    /// The Steam build's storage folder is a file or a link that leads to itself: the first save sets it aside as it
    /// is, with one line, makes the folder, and every save of the run lands and loads at the next start.
    /// </summary>
    [Theory]
    [InlineData("a file")]
    [InlineData("a link to itself")]
    [InlineData("a link to nowhere")]
    public void NoFolderWhereTheStorageFolderGoes_IsSetAsideWithOneLine_AndTheRunsSavesLand(string obstacle)
    {
        var folder = Path.Combine(dir, Vellmar.Platforms.SteamRemoteStorage.FolderName);
        Directory.CreateDirectory(dir);
        if (obstacle == "a file") File.WriteAllText(folder, "kept");
        if (obstacle == "a link to itself") File.CreateSymbolicLink(folder, folder);
        if (obstacle == "a link to nowhere") File.CreateSymbolicLink(folder, Path.Combine(dir, "gone"));

        var w = new DeviceWorld(dir, 2);
        var id = w.World.UserData.userId;
        for (var money = 30; money <= 32; money++)
        {
            w.World.StatisticsScript.save.allTimeMoney = money;
            w.SaveNow();
        }
        Assert.Equal(0, w.Loader.Writer.Failures);
        w.Quit();
        var again = new DeviceWorld(dir, 2);
        Assert.Equal(32, again.World.StatisticsScript.save.allTimeMoney);
        again.Quit();

        var line = Assert.Single(w.Log.Lines.Concat(again.Log.Lines), l => l.Contains(folder, StringComparison.Ordinal));
        Assert.StartsWith("[warn] device save: ", line);
        var aside = Assert.Single(Directory.GetFileSystemEntries(dir, Path.GetFileName(folder) + "." + DurableFile.ObstacleReason + "-*"));
        Assert.Contains(aside, line);
        if (obstacle == "a file") Assert.Equal("kept", File.ReadAllText(aside));
        else Assert.NotNull(new FileInfo(aside).LinkTarget);
        Assert.True(Directory.Exists(folder));
    }
}
