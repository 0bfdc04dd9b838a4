/*
 * Compares the LayoutFiles lists with the JSON files on disk, then builds the main scene from a
 * folder that lacks one of them. The list given to BuildScene still names the absent file, which
 * must end in a LayoutException.
 */
using Vellmar.Engine;

namespace Vellmar.Game.Tests.Frame;

/// <summary>Every layout file a scene is built from is known, so a missing one is named and fails the scene.</summary>
public class LayoutFilesTests
{
    [Theory]
    [InlineData("mainScene")]
    [InlineData("startScene")]
    public void EveryShippedFileOfAScene_IsListed(string scene)
    {
        var shipped = Directory.GetFiles(Path.Combine(LayoutLoader.LayoutRoot, scene), "*.json").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal);
        var listed = scene == "mainScene" ? LayoutFiles.MainScene : LayoutFiles.StartScene;
        // Directory.GetFiles promises no order, so both sides are sorted ordinally. The test
        // therefore ignores the order of the list but catches a file that is present on one side
        // only.
        Assert.Equal(shipped, listed.Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("50-port")]
    [InlineData("70-settings")]
    [InlineData("50-store")]
    public void AMissingFile_IsNamedAndFailsTheScene(string gone)
    {
        // This root is filled with symbolic links, so the recursive delete at the end removes the
        // links and leaves the shipped files in place.
        var root = Directory.CreateTempSubdirectory("vellmar-layout-").FullName;
        try
        {
            foreach (var folder in new[] { "mainScene", "templates" })
            {
                Directory.CreateDirectory(Path.Combine(root, folder));
                foreach (var file in Directory.GetFiles(Path.Combine(LayoutLoader.LayoutRoot, folder)))
                    if (Path.GetFileNameWithoutExtension(file) != gone)
                        File.CreateSymbolicLink(Path.Combine(root, folder, Path.GetFileName(file)), file);
            }
            var engine = new GameEngine(new EngineOptions { Log = new Log { Sink = null } });
            var e = Assert.Throws<LayoutException>(() => new LayoutLoader(engine).BuildScene(Path.Combine(root, "mainScene"), LayoutFiles.MainScene));
            Assert.Contains($"missing layout file(s) {gone}.json", e.Message);
        }
        finally { Directory.Delete(root, true); }
    }
}
