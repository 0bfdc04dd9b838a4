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
