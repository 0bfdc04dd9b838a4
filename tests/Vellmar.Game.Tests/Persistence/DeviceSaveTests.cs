/*
 * Saves a game into a fresh data folder, starts a second world on the same folder and checks what
 * comes back, what was logged and what lies on the disk. The build code decides where the copy
 * goes: a file in the remote storage folder for 2, an entry in the preferences for 5. Both hold
 * text encrypted under the user id. The tests read the disk right after SaveNow, but after a bare
 * Loader.Save they first quit or wait for the device writes. The last tests check the names made
 * from ids, without starting a world.
 */
using Vellmar.Engine;
using Vellmar.Game;
using Vellmar.Platforms;

namespace Vellmar.Game.Tests.Persistence;

public sealed class DeviceSaveTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every row of a theory starts on its own
    /// folder and no save carries over from another.
    /// </summary>
    private readonly string dir = DeviceWorld.NewDataDir();

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    private string RemoteFolder => Path.Combine(dir, SteamRemoteStorage.FolderName);

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(7)]
    public void ASavedGame_ComesBackAfterARestart(int code)
    {
        var first = new DeviceWorld(dir, code);
        first.World.CharacterScript.save.money = 1234.5;
        first.World.CharacterScript.business[0].save.businessBought = 3;
        first.World.StatisticsScript.save.allTimeMoney = 99;
        first.World.SettingsScript.save.language = "German";
        first.SaveNow();
        first.Quit();

        // Shares nothing with the first world but the folder, so the values below can only have
        // come from the disk.
        var second = new DeviceWorld(dir, code);
        Assert.Equal(3, second.World.CharacterScript.business[0].save.businessBought);
        Assert.Equal("German", second.World.SettingsScript.save.language);
        Assert.Equal(99, second.World.StatisticsScript.save.allTimeMoney);
        Assert.Contains(second.Log.Lines, l => l.Contains("account device save: loaded the newest copy"));
    }

    [Fact]
    public void OnSteam_TheCopyIsTheRemoteFile_AndNoPreference()
    {
        var w = new DeviceWorld(dir, 2);
        w.SaveNow();
        var id = w.World.UserData.userId;
        Assert.True(File.Exists(Path.Combine(RemoteFolder, id + ".dat")));
        Assert.False(w.Engine.Prefs.HasKey("VMT" + id));
        var text = File.ReadAllText(Path.Combine(RemoteFolder, id + ".dat"));
        // Decrypting with the id proves it is the key, and the prefix pins the first field of the
        // JSON.
        Assert.StartsWith("{\"timeServer\":\"\"", StringCipher.Decrypt(text, id));
    }

    [Fact]
    public void Elsewhere_TheCopyIsThePreference()
    {
        var w = new DeviceWorld(dir, 5);
        w.SaveNow();
        Assert.False(Directory.Exists(RemoteFolder));
        // The key is written out rather than taken from DeviceSaves.PreferenceKey, so a changed
        // key format, which would orphan existing saves, fails here.
        var text = w.Engine.Prefs.GetString("VMT42");
        Assert.StartsWith("{\"timeServer\":\"\"", StringCipher.Decrypt(text, "42"));
    }

    /// <summary>
    /// Only builds whose quit leaves the copies alone fit here: a save on quit would move 20 into
    /// the previous copy, and the expected 10 would be gone.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    public void ADamagedNewestCopy_FallsBackOnThePrevious_AndIsKeptAside(int code)
    {
        var first = new DeviceWorld(dir, code);
        first.World.StatisticsScript.save.allTimeMoney = 10;
        first.SaveNow();
        first.World.StatisticsScript.save.allTimeMoney = 20;
        first.SaveNow();
        first.Quit();
        Damage(code, first.World.UserData.userId, previous: false);

        var second = new DeviceWorld(dir, code);
        Assert.Equal(10, second.World.StatisticsScript.save.allTimeMoney);
        Assert.Contains(second.Log.Lines, l => l.Contains("newest copy) could not be"));
        Assert.Contains(second.Log.Lines, l => l.Contains("loaded the previous copy"));
        Assert.Equal(1, DamagedCopies(code, second));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    public void WhenEveryCopyIsDamaged_ANewGameStarts_AndNeverWritesOverThem(int code)
    {
        var first = new DeviceWorld(dir, code);
        first.World.StatisticsScript.save.allTimeMoney = 10;
        first.SaveNow();
        first.World.StatisticsScript.save.allTimeMoney = 20;
        first.SaveNow();
        first.Quit();
        var id = first.World.UserData.userId;
        Damage(code, id, previous: false);
        Damage(code, id, previous: true);
        // Every copy: the store's previous file would hold an older sound one.
        File.Delete(Path.Combine(dir, PreferenceStore.FileName + DurableFile.PreviousSuffix));

        var second = new DeviceWorld(dir, code);
        Assert.Equal(0, second.World.StatisticsScript.save.allTimeMoney);
        // Two saves, because the first fills the newest place and the second moves that copy into
        // the previous one. Damaged copies left in either place would be overwritten by now.
        second.SaveNow();
        second.SaveNow();
        Assert.Equal(2, DamagedCopies(code, second));
    }

    [Fact]
    public void ASaveAskedForWhileALoadRuns_WritesNothing()
    {
        var w = new DeviceWorld(dir, 2);
        w.World.StatisticsScript.save.allTimeMoney = 10;
        w.SaveNow();
        var file = Path.Combine(RemoteFolder, w.World.UserData.userId + ".dat");
        var before = File.ReadAllText(file);
        w.Loader.InitializeLoading();
        // Guards the test itself: the load must still be running, or the two saves below would be
        // ordinary ones.
        Assert.False(w.World.GameLoading.finishLoading);
        w.SaveNow(3);
        w.SaveNow(2);
        Assert.Equal(before, File.ReadAllText(file));
        Assert.Contains(w.Log.Lines, l => l.Contains("save skipped: a load is running"));
        w.RunUntilLoaded();
        Assert.Equal(10, w.World.StatisticsScript.save.allTimeMoney);
        w.SaveNow(2);
        // The money is still 10, so this relies on two saves of the same amount giving different
        // text.
        Assert.NotEqual(before, File.ReadAllText(file));
    }

    [Fact]
    public void BeforeTheFirstLoad_NothingIsWritten()
    {
        // Built by hand because a DeviceWorld has already loaded its game when the constructor
        // returns. One frame brings up the main scene and leaves the load unfinished.
        var engine = new GameEngine(new EngineOptions { DataDir = dir, Log = new Log { Sink = null } });
        var world = new GameWorld(engine, new GameConfig { PlatformCode = 2 });
        world.Start();
        engine.Scenes.LoadSceneNow(GameWorld.MainSceneName);
        new HeadlessHost(engine).RunFrame();
        Assert.False(world.GameLoading.finishLoading);
        world.GameInitialize.saveLoad.Save(2);
        // Without the wait, a write still in the queue could land after the folder check and go
        // unnoticed.
        world.GameInitialize.saveLoad.WaitForDeviceWrites();
        Assert.False(Directory.Exists(RemoteFolder));
    }

    [Fact]
    public void AFailedWrite_IsLoggedOnce_AndTheNextSaveTriesAgain()
    {
        var w = new DeviceWorld(dir, 2);
        // A full or unreachable remote storage refuses every write.
        w.Loader.Device.RemoteStorage.FailWrites = true;
        w.SaveNow();
        w.SaveNow();
        // Each refused write counts as a failure, while the log gets one line for the whole run of
        // them. The next good write ends the run with a line of its own.
        Assert.Equal(2, w.Loader.Writer.Failures);
        Assert.Single(w.Log.Lines, l => l.Contains("device save could not be written"));
        w.Loader.Device.RemoteStorage.FailWrites = false;
        w.SaveNow();
        Assert.True(File.Exists(Path.Combine(RemoteFolder, w.World.UserData.userId + ".dat")));
        Assert.Contains(w.Log.Lines, l => l.Contains("device save written again"));
    }

    [Fact]
    public void AGuest_SavesOnTheDeviceOnly_UnderTheGuestId()
    {
        var w = new DeviceWorld(dir, 5);
        w.World.GuestScript.PlayAsGuest();
        w.World.CharacterScript.business[0].save.businessBought = 4;
        w.SaveNow(3);
        var text = w.Engine.Prefs.GetString("VMTGuestVellmar1");
        // The business data is JSON stored as a string inside the outer JSON, so its quotes carry
        // a backslash: the text searched for is \"businessBought\":4.
        Assert.Contains("\\\"businessBought\\\":4", StringCipher.Decrypt(text, "GuestVellmar1"));
    }

    [Fact]
    public void AQuit_WaitsForTheCopiesAskedFor()
    {
        var w = new DeviceWorld(dir, 2);
        for (var i = 0; i < 20; i++)
        {
            w.World.StatisticsScript.save.allTimeMoney = i;
            w.Loader.Save(2);
        }
        // Nothing has waited for the writer so far. Waiting saves may be replaced by newer ones,
        // so only the last value, 19, is sure to reach the disk.
        w.Quit();
        var text = File.ReadAllText(Path.Combine(RemoteFolder, w.World.UserData.userId + ".dat"));
        // The closing comma keeps 19 from matching a longer number such as 190.
        Assert.Contains("\\\"allTimeMoney\\\":19,", StringCipher.Decrypt(text, w.World.UserData.userId));
    }

    /// <summary>
    /// A null means that the exact name is left open and only the rules for a name are checked.
    /// </summary>
    [Theory]
    [InlineData("1000001", "1000001.dat")]
    [InlineData("AbC9", "AbC9.dat")]
    [InlineData("/", null)]
    [InlineData("..", null)]
    [InlineData("../../etc/passwd", null)]
    [InlineData("a\0b", null)]
    [InlineData("", null)]
    [InlineData("a b", null)]
    public void FileNamesFromIds_StayInsideTheirFolder(string id, string? plain)
    {
        var name = DeviceSaves.FileName(id);
        if (plain != null) Assert.Equal(plain, name);
        Assert.True(SteamRemoteStorage.IsPlainName(name), name);
        var folder = Path.GetFullPath(Path.Combine(dir, "f"));
        // GetFullPath resolves any "..", so a name that climbed out would show another parent
        // folder.
        Assert.Equal(folder, Path.GetDirectoryName(Path.GetFullPath(Path.Combine(folder, name))));
        Assert.Equal("VMT" + id, DeviceSaves.PreferenceKey(id));
    }

    [Fact]
    public void LongAndOddIds_GetDistinctNames()
    {
        // Chosen to collide under simple schemes: cutting to a fixed length would merge the 300
        // and 301 sevens, and swapping each odd character for the same one would merge "/" and
        // "\".
        string[] ids = [new string('7', 300), new string('7', 301), "/", "\\", "..", "", "a\0"];
        var names = ids.Select(DeviceSaves.FileName).ToArray();
        Assert.Equal(names.Length, names.Distinct().Count());
        Assert.All(names, n => Assert.True(n.Length < 100));
    }

    [Fact]
    public void TheRemoteStorage_RefusesPaths()
    {
        var storage = new SteamRemoteStorage(dir);
        // Assert.Throws accepts the exact type only, so an exception derived from
        // ArgumentException would fail here.
        foreach (var bad in new[] { "../x.dat", "/etc/x", "a/b", "..", ".hidden", "" })
            Assert.Throws<ArgumentException>(() => storage.SaveGame(bad, [1]));
        Assert.False(Directory.Exists(Path.Combine(dir, "..", "x.dat")) && File.Exists(Path.Combine(dir, "..", "x.dat")));
    }

    private void Damage(int code, string id, bool previous) =>
        StoredCopies.Damage(dir, code, id, previous, CopyDamage.OneByteChanged);

    private int DamagedCopies(int code, DeviceWorld w) => StoredCopies.Aside(dir, code, w.World.UserData.userId).Length;
}
