using System.Diagnostics;
using Vellmar.Engine;

namespace Vellmar.Engine.Tests;

public class PreferenceStoreTests
{
    [Fact]
    public void ValuesSurviveSaveAndReload()
    {
        using var dir = new Fixtures.TempDir();
        var store = new PreferenceStore(dir.Path, Fixtures.QuietLog());
        store.SetString("Agreed", "1");
        store.SetString("GuestPlay", "");
        store.SetString("name", "Zoë \"quoted\"\nline");
        store.SetString("gone", "x");
        store.DeleteKey("gone");
        store.Save();

        var again = new PreferenceStore(dir.Path, Fixtures.QuietLog());
        Assert.Equal("1", again.GetString("Agreed"));
        Assert.True(again.HasKey("GuestPlay"));
        Assert.Equal("Zoë \"quoted\"\nline", again.GetString("name"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal("fallback", again.GetString("gone", "fallback"));

        again.DeleteAll();
        again.Save();
        Assert.False(new PreferenceStore(dir.Path, Fixtures.QuietLog()).HasKey("Agreed"));
    }

    [Fact]
    public void UnsavedChangesAreNotOnDisk()
    {
        using var dir = new Fixtures.TempDir();
        new PreferenceStore(dir.Path, Fixtures.QuietLog()).SetString("Agreed", "1");
        Assert.False(new PreferenceStore(dir.Path, Fixtures.QuietLog()).HasKey("Agreed"));
    }

    [Fact]
    public void AHalfWrittenTemporaryFileNeverReplacesTheStore()
    {
        using var dir = new Fixtures.TempDir();
        var store = new PreferenceStore(dir.Path, Fixtures.QuietLog());
        store.SetString("Agreed", "1");
        store.Save();
        // A crash in the middle of the next write leaves a cut-off temporary file beside the store.
        File.WriteAllText(dir.File(PreferenceStore.FileName + ".tmp"), "{\"Agreed\":\"0\",\"Guest");

        var log = Fixtures.QuietLog();
        var again = new PreferenceStore(dir.Path, log);
        Assert.Equal("1", again.GetString("Agreed"));
        Assert.False(File.Exists(dir.File(PreferenceStore.FileName + ".tmp")));
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("{\"Agreed\":\"1\",")]
    [InlineData("not json at all")]
    [InlineData("null")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"Agreed\":\"1\"} {}")]
    [InlineData("{\"Agreed\":[[[\"1\"]]}")]
    [InlineData("")]
    public void AnUnreadableStoreIsKeptAsideAndReadAsEmpty(string content)
    {
        using var dir = new Fixtures.TempDir();
        var file = dir.File(PreferenceStore.FileName);
        File.WriteAllText(file, content);

        var log = Fixtures.QuietLog();
        var store = new PreferenceStore(dir.Path, log);
        Assert.False(store.HasKey("Agreed"));
        var line = Assert.Single(log.Lines);
        Assert.Contains("could not be read", line);
        var aside = Assert.Single(Directory.GetFiles(dir.Path, PreferenceStore.FileName + ".unreadable-*"));
        Assert.Equal(content, File.ReadAllText(aside));

        // Saving afterwards writes a fresh store and leaves the kept copy alone.
        store.SetString("Agreed", "1");
        store.Save();
        Assert.Equal("1", new PreferenceStore(dir.Path, Fixtures.QuietLog()).GetString("Agreed"));
        Assert.Equal(content, File.ReadAllText(aside));
    }

    /// <summary>
    /// One member that can't be read, in the store and in its previous copy alike (half a surrogate pair in a text
    /// or a key, a value that is no text): it is passed over with one line naming it, every other key is read,
    /// nothing is set aside, and the next write keeps the other keys. A value nested <paramref name="depth"/> levels
    /// deep in arrays (or objects) is no text either, past a JSON document's default bound of 64 as well.
    /// </summary>
    [Theory]
    [InlineData("\"GuestPlay\":\"false\\ud800\"", "GuestPlay (not whole text)")]
    [InlineData("\"Guest\\udc00Play\":\"false\"", "a key that is not whole text")]
    [InlineData("\"Guest\\udc00Play\":[[1]]", "a key that is not whole text")]
    [InlineData("\"GuestPlay\":false", "GuestPlay (not a text)")]
    [InlineData("\"GuestPlay\":{\"a\":1}", "GuestPlay (not a text)")]
    [InlineData("\"GuestPlay\":", "GuestPlay (not a text)", 63)]
    [InlineData("\"GuestPlay\":", "GuestPlay (not a text)", 70)]
    [InlineData("\"GuestPlay\":", "GuestPlay (not a text)", 70, true)]
    [InlineData("\"GuestPlay\":", "GuestPlay (not a text)", 100_000)]
    public void OneBadMemberIsPassedOver_AndLosesNoOtherKey(string member, string named, int depth = 0, bool objects = false)
    {
        using var dir = new Fixtures.TempDir();
        var file = dir.File(PreferenceStore.FileName);
        var city = new string('c', 19_000);
        if (depth > 0)
            member += objects ? string.Concat(Enumerable.Repeat("{\"a\":", depth)) + "\"false\"" + new string('}', depth)
                : new string('[', depth) + "\"false\"" + new string(']', depth);
        var text = $"{{\"Agreed\":\"1\",{member},\"VMT1\":\"{city}\"}}";
        File.WriteAllText(file, text);
        File.WriteAllText(file + ".prev", text);

        var log = new Log { Sink = null };
        var lines = new List<string>();
        log.Sink = lines.Add;
        var store = new PreferenceStore(dir.Path, log);

        Assert.Equal("1", store.GetString("Agreed"));
        Assert.Equal(city, store.GetString("VMT1"));
        Assert.Equal(city, store.GetPreviousStringAtStart("VMT1"));
        var line = Assert.Single(lines);
        Assert.Contains($"passed over {named}, and read the other keys", line);
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path, PreferenceStore.FileName + ".*-*"));
        store.SetString("Agreed", "2");
        store.Save();
        var again = new PreferenceStore(dir.Path, Fixtures.QuietLog());
        Assert.Equal("2", again.GetString("Agreed"));
        Assert.Equal(city, again.GetString("VMT1"));
    }

    /// <summary>
    /// A store set aside whose previous copy can't be read either, or a previous copy that can't be read left
    /// alone with no store beside it: the previous copy is set aside too, so the writes of this start and the next
    /// never put a new store over it; both copies stay byte for byte.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APreviousCopyThatCannotBeRead_IsSetAsideToo_AndNeverWrittenOver(bool storeThere)
    {
        using var dir = new Fixtures.TempDir();
        var file = dir.File(PreferenceStore.FileName);
        var previous = "{\"VMT1\":\"" + new string('c', 19_000) + "\",";
        if (storeThere) File.WriteAllText(file, "{\"VMT1\":");
        File.WriteAllText(file + ".prev", previous);

        var lines = new List<string>();
        var store = new PreferenceStore(dir.Path, new Log { Sink = lines.Add });
        var line = Assert.Single(lines);
        Assert.Contains("starting empty", line);
        for (var start = 0; start < 2; start++)
        {
            var again = start == 0 ? store : new PreferenceStore(dir.Path, Fixtures.QuietLog());
            again.SetString("Agreed", start.ToString(System.Globalization.CultureInfo.InvariantCulture));
            again.Save();
            again.SetString("Agreed", "x" + start);
            again.Save();
        }

        var kept = Assert.Single(Directory.GetFiles(dir.Path, PreferenceStore.FileName + ".prev.unreadable-*"));
        Assert.Contains(kept, line);
        Assert.Equal(previous, File.ReadAllText(kept));
        if (storeThere) Assert.Equal("{\"VMT1\":", File.ReadAllText(Assert.Single(Directory.GetFiles(dir.Path, PreferenceStore.FileName + ".unreadable-*"))));
    }

    /// <summary>Something in the store's place that is no file to read is kept aside whole, as an unreadable store is.</summary>
    [Theory]
    [InlineData("a folder")]
    [InlineData("a link to /dev/zero")]
    [InlineData("a FIFO")]
    public void NoFileInTheStoresPlace_IsKeptAsideWithOneLine_AndTheStoreIsWrittenAfresh(string obstacle)
    {
        using var dir = new Fixtures.TempDir();
        var file = dir.File(PreferenceStore.FileName);
        if (obstacle == "a folder") Directory.CreateDirectory(Path.Combine(file, "inside"));
        if (obstacle == "a link to /dev/zero") File.CreateSymbolicLink(file, "/dev/zero");
        if (obstacle == "a FIFO") Process.Start("mkfifo", file)!.WaitForExit();

        var log = Fixtures.QuietLog();
        var store = new PreferenceStore(dir.Path, log);
        store.SetString("Agreed", "1");
        store.Save();
        var line = Assert.Single(log.Lines);
        Assert.Contains("could not be read", line);
        var aside = Assert.Single(Directory.GetFileSystemEntries(dir.Path, PreferenceStore.FileName + ".unreadable-*"));
        Assert.Contains(aside, line);
        if (obstacle == "a folder") Assert.True(Directory.Exists(Path.Combine(aside, "inside")));
        Assert.Equal("1", new PreferenceStore(dir.Path, Fixtures.QuietLog()).GetString("Agreed"));
    }

    [Fact]
    public void AnInMemoryStoreNeverTouchesDisk()
    {
        var store = new PreferenceStore(Fixtures.QuietLog());
        store.SetString("a", "b");
        store.Save();
        Assert.Null(store.FilePath);
        Assert.Equal("b", store.GetString("a"));
    }
}
