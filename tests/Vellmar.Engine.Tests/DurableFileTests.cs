/*
 * Exercises DurableFile, which replaces a file whole and can keep the copy it replaced, and
 * PreferenceStore, which falls back on such a previous copy. The tests use real files in a
 * temporary folder: they write, then damage, delete or obstruct something, and check what can
 * still be read. A current file, its previous copy under PreviousSuffix and the copies set aside
 * under longer names are the states they compare. SavedTwice prepares the store tests that need
 * both a current and a previous copy.
 */
using System.Diagnostics;
using System.Text;
using Vellmar.Engine;

namespace Vellmar.Engine.Tests;

public class DurableFileTests
{
    [Fact]
    public void AWrite_ReplacesTheFileWhole_AndKeepsTheCopyItReplaced()
    {
        using var dir = new Fixtures.TempDir();
        var file = Path.Combine(dir.Path, "sub", "save.dat");
        // The folder "sub" does not exist yet, so the write has to create it. Nothing is replaced
        // this first time, hence no previous copy.
        DurableFile.Write(file, "one"u8, keepPrevious: true);
        Assert.Equal("one", File.ReadAllText(file));
        Assert.False(File.Exists(file + DurableFile.PreviousSuffix));
        DurableFile.Write(file, "two"u8, keepPrevious: true);
        // The third write pushes "one" out: a single previous copy is kept, the one just replaced.
        DurableFile.Write(file, "three"u8, keepPrevious: true);
        Assert.Equal("three", File.ReadAllText(file));
        Assert.Equal("two", File.ReadAllText(file + DurableFile.PreviousSuffix));
        // The exact listing also proves that no temporary file is left beside the two copies.
        Assert.Equal(["save.dat", "save.dat.prev"], Directory.GetFiles(Path.GetDirectoryName(file)!).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void WithoutKeepingThePrevious_OnlyTheNewCopyStays()
    {
        using var dir = new Fixtures.TempDir();
        var file = Path.Combine(dir.Path, "a.json");
        DurableFile.Write(file, "1"u8, keepPrevious: false);
        DurableFile.Write(file, "2"u8, keepPrevious: false);
        Assert.Equal("2", File.ReadAllText(file));
        Assert.False(File.Exists(file + DurableFile.PreviousSuffix));
    }

    [Fact]
    public void ADamagedCopy_IsMovedAside_UnderANewName()
    {
        using var dir = new Fixtures.TempDir();
        var file = Path.Combine(dir.Path, "a.dat");
        File.WriteAllText(file, "damaged");
        var aside = DurableFile.KeepAside(file, "damaged");
        Assert.False(File.Exists(file));
        Assert.Equal("damaged", File.ReadAllText(aside!));
        // The first call moved the file away, so a second finds nothing to keep and returns null
        // instead of throwing.
        Assert.Null(DurableFile.KeepAside(file, "damaged"));
    }

    [Fact]
    public void APreferenceStoreKilledBetweenItsRenames_ReadsThePreviousCopy()
    {
        using var dir = new Fixtures.TempDir();
        var store = SavedTwice(dir.Path);
        var path = Path.Combine(dir.Path, PreferenceStore.FileName);
        Assert.Equal("first", store.GetPreviousString("VMT1"));
        // With the current file gone and the previous one in place, the folder looks as it does
        // when a save stops after the old copy is renamed and before the new one takes its name.
        File.Delete(path);
        Assert.Equal("first", new PreferenceStore(dir.Path, Fixtures.QuietLog()).GetString("VMT1"));
    }

    [Fact]
    public void AnUnreadablePreferenceStore_IsKeptAside_AndThePreviousCopyIsRead()
    {
        using var dir = new Fixtures.TempDir();
        SavedTwice(dir.Path);
        var path = Path.Combine(dir.Path, PreferenceStore.FileName);
        // Only the current copy is spoiled; the previous one still holds "first", which the new
        // store must fall back on.
        File.WriteAllText(path, "{ not json", Encoding.UTF8);
        var log = Fixtures.QuietLog();
        var again = new PreferenceStore(dir.Path, log);
        Assert.Equal("first", again.GetString("VMT1"));
        Assert.Contains(log.Lines, l => l.Contains("read the previous copy"));
        Assert.Single(Directory.GetFiles(dir.Path, PreferenceStore.FileName + ".unreadable-*"));
    }

    [Fact]
    public void SavesFromTwoThreads_LeaveAWholeStore()
    {
        using var dir = new Fixtures.TempDir();
        var store = new PreferenceStore(dir.Path, Fixtures.QuietLog());
        // Both threads share one store but set different keys, so a lost update or a torn file
        // would show as a wrong or missing last value. Each loop saves after its last set, and the
        // Join comes before the file is read again.
        var writer = new Thread(() =>
        {
            for (var i = 0; i < 100; i++) { store.SetString("VMT1", "w" + i); store.Save(); }
        });
        writer.Start();
        for (var i = 0; i < 100; i++) { store.SetString("Agreed", "m" + i); store.Save(); }
        writer.Join();
        var again = new PreferenceStore(dir.Path, Fixtures.QuietLog());
        Assert.Equal("w99", again.GetString("VMT1"));
        Assert.Equal("m99", again.GetString("Agreed"));
    }
    [Fact]
    public void CopiesSetAside_AreBounded_TheNewestKept()
    {
        using var dir = new Fixtures.TempDir();
        var file = Path.Combine(dir.Path, "a.dat");
        // Three rounds more than the limit, numbered 0 to KeptAside + 2. The copies numbered 0, 1
        // and 2 must go, so the oldest kept is "damaged 3". AsideCopies lists them oldest first.
        for (var i = 0; i < DurableFile.KeptAside + 3; i++)
        {
            File.WriteAllText(file, "damaged " + i);
            DurableFile.KeepAside(file, "damaged");
            // Here the bytes go straight to a set-aside copy; no file named b.newest is ever made,
            // and the same limit must hold.
            DurableFile.WriteAside(Path.Combine(dir.Path, "aside", "b.newest"), "damaged", Encoding.UTF8.GetBytes("set aside " + i));
        }
        var kept = DurableFile.AsideCopies(file, "damaged");
        Assert.Equal(DurableFile.KeptAside, kept.Length);
        Assert.Equal("damaged " + (DurableFile.KeptAside + 2), File.ReadAllText(kept[^1]));
        Assert.Equal("damaged 3", File.ReadAllText(kept[0]));
        var written = DurableFile.AsideCopies(Path.Combine(dir.Path, "aside", "b.newest"), "damaged");
        Assert.Equal(DurableFile.KeptAside, written.Length);
        Assert.Equal("set aside " + (DurableFile.KeptAside + 2), File.ReadAllText(written[^1]));
    }

    [Fact]
    public void ThePreviousCopyOfTheStore_IsReadAsTheStartFoundIt()
    {
        using var dir = new Fixtures.TempDir();
        SavedTwice(dir.Path);
        var again = new PreferenceStore(dir.Path, Fixtures.QuietLog());
        // A setting written before anyone asks replaces the file's previous copy, not what the start found.
        again.SetString("GuestPlay", "false");
        // Before this save the current copy holds "second" and the previous one "first". The save
        // moves "second" into the previous copy, while the value found at the start stays "first".
        again.Save();
        Assert.Equal("first", again.GetPreviousStringAtStart("VMT1"));
        Assert.Equal("second", again.GetPreviousString("VMT1"));
        Assert.Equal("second", again.ReadBack("VMT1"));
        Assert.Null(again.ReadBack("missing"));
    }

    /// <summary>
    /// Whatever stands where a write reads or renames: a current copy that is no regular file within its bound is
    /// never copied (a device would fill the disk, a FIFO never end) and a folder never blocks the write. Each is
    /// set aside whole with one line, and the write lands.
    /// </summary>
    [Theory]
    [InlineData("", "a link to /dev/zero")]
    [InlineData("", "a FIFO")]
    [InlineData("", "a file past its bound")]
    [InlineData("", "a folder")]
    [InlineData(DurableFile.PreviousSuffix, "a folder")]
    [InlineData(DurableFile.PreviousSuffix, "a link to a folder")]
    [InlineData(DurableFile.TempSuffix, "a folder")]
    [InlineData(DurableFile.PreviousSuffix + DurableFile.TempSuffix, "a folder")]
    [InlineData(DurableFile.TempSuffix, "a link to a file elsewhere")]
    public void WhatStandsInAWritesWay_IsSetAsideWithOneLine_AndTheWriteLands(string suffix, string obstacle)
    {
        using var dir = new Fixtures.TempDir();
        var file = Path.Combine(dir.Path, "save.dat");
        DurableFile.Write(file, "one"u8, keepPrevious: true);
        DurableFile.Write(file, "two"u8, keepPrevious: true);
        var place = file + suffix;
        var elsewhere = dir.File("elsewhere.txt");
        File.WriteAllText(elsewhere, "not ours");
        // The two writes above left a current and a previous copy, and either would stop a link,
        // FIFO or folder being made under its name.
        if (File.Exists(place)) File.Delete(place);
        switch (obstacle)
        {
            case "a link to /dev/zero": File.CreateSymbolicLink(place, "/dev/zero"); break;
            case "a FIFO": Process.Start("mkfifo", place)!.WaitForExit(); break;
            // One byte past the previousLimit of 2048 given to the writes below.
            case "a file past its bound": File.WriteAllBytes(place, new byte[2049]); break;
            // The inner folder makes the obstacle non-empty and later shows that it was moved with
            // its contents.
            case "a folder": Directory.CreateDirectory(Path.Combine(place, "inside")); break;
            case "a link to a file elsewhere": File.CreateSymbolicLink(place, elsewhere); break;
            case "a link to a folder":
                Directory.CreateDirectory(dir.File("folder"));
                Directory.CreateSymbolicLink(place, dir.File("folder"));
                break;
        }

        var lines = new List<string>();
        // The first write meets the obstacle and the next two find the way clear, so one line in
        // total is expected, with "three2" current and "three1" previous.
        for (var i = 0; i < 3; i++) DurableFile.Write(file, Encoding.UTF8.GetBytes("three" + i), keepPrevious: true, lines.Add, previousLimit: 2048);

        Assert.Equal("three2", File.ReadAllText(file));
        Assert.Equal("three1", File.ReadAllText(file + DurableFile.PreviousSuffix));
        // Had a write followed the link at the temporary name, this file would have been
        // overwritten.
        Assert.Equal("not ours", File.ReadAllText(elsewhere));
        Assert.False(File.Exists(file + DurableFile.TempSuffix) || Directory.Exists(file + DurableFile.TempSuffix));
        Assert.False(File.Exists(file + DurableFile.PreviousSuffix + DurableFile.TempSuffix));
        // A leftover temporary file of ours is no obstacle: it goes without a word.
        if (obstacle == "a link to a file elsewhere")
        {
            Assert.Empty(lines);
            return;
        }
        var line = Assert.Single(lines);
        // The space after the path makes the match exact: a line about save.dat.prev does not pass
        // for one about save.dat.
        Assert.Contains(place + " ", line);
        // What was set aside may be a folder, a link or a file, so entries of each kind are
        // searched.
        var aside = Assert.Single(Directory.GetFileSystemEntries(dir.Path, Path.GetFileName(place) + "." + DurableFile.ObstacleReason + "-*"));
        Assert.Contains(aside, line);
        if (obstacle == "a folder") Assert.True(Directory.Exists(Path.Combine(aside, "inside")));
        // The link target shows that the link itself was moved, not what it points to.
        if (obstacle == "a link to /dev/zero") Assert.Equal("/dev/zero", new FileInfo(aside).LinkTarget);
        if (obstacle == "a link to a folder") Assert.Equal(dir.File("folder"), new DirectoryInfo(aside).LinkTarget);
        // Nothing but the bounded copies was written: no file grew past the few bytes of a copy.
        Assert.All(Directory.GetFiles(dir.Path, "*", SearchOption.AllDirectories), f => Assert.True(new FileInfo(f).Length <= 2049, f));
    }

    /// <summary>A preference store whose save key was written "first", then "second".</summary>
    private static PreferenceStore SavedTwice(string dir)
    {
        var store = new PreferenceStore(dir, Fixtures.QuietLog());
        store.SetString("VMT1", "first");
        store.Save();
        store.SetString("VMT1", "second");
        // The second save turns the file holding "first" into the previous copy, so both values
        // are on disk when the store is returned.
        store.Save();
        return store;
    }
}
