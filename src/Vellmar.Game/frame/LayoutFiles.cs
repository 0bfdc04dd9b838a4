using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// Every layout file a scene is built from: a scene without one of them is reported as broken, naming it, since a
/// screen whose file is gone would leave its buttons opening nothing. A screen added later adds its file here.
/// </summary>
public static class LayoutFiles
{
    /// <summary>
    /// Lists the folders the scenes are built from before anything is built: one that can't be read leaves the game
    /// nothing to show, so the start stops naming it, as a damaged data table does (a missing file within is the
    /// scene's to report).
    /// </summary>
    public static void CheckFolders()
    {
        foreach (var name in new[] { GameWorld.StartSceneName, GameWorld.MainSceneName, "templates" })
        {
            var folder = Path.Combine(LayoutLoader.LayoutRoot, name);
            if (!Directory.Exists(folder)) continue;
            try
            {
                using var entries = Directory.EnumerateFileSystemEntries(folder).GetEnumerator();
                entries.MoveNext();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new InvalidDataException($"layout folder {folder} cannot be read ({e.Message}): the game's screens cannot be built", e);
            }
        }
    }

    /// <summary>
    /// Looks for every listed file, and reads every file there, before anything is built. A scene is built only when
    /// it opens (the main scene after the start scene's seconds), so a short checking run would never meet a missing
    /// or damaged one; here the scene counts as broken from the start, in the words its build would use.
    /// </summary>
    public static void CheckFiles(SceneManager scenes)
    {
        foreach (var (scene, files) in new[] { (GameWorld.StartSceneName, StartScene), (GameWorld.MainSceneName, MainScene) })
        {
            var folder = Path.Combine(LayoutLoader.LayoutRoot, scene);
            if (!Directory.Exists(folder))
            {
                scenes.ReportBroken(scene, LayoutLoader.NoFolderText(folder));
                continue;
            }
            var missing = files.Where(f => !File.Exists(Path.Combine(folder, f + ".json"))).ToList();
            if (missing.Count > 0) scenes.ReportBroken(scene, LayoutLoader.MissingFilesText(folder, missing));
            // A file that is there but can't be read as a layout breaks the scene as surely; the templates are read
            // first, as a build reads them.
            if ((LayoutLoader.CheckFolder(Path.Combine(LayoutLoader.LayoutRoot, "templates")) ?? LayoutLoader.CheckFolder(folder)) is { } damaged)
                scenes.ReportBroken(scene, damaged);
        }
    }

    public static readonly string[] StartScene = ["canvas"];

    public static readonly string[] MainScene =
    [
        "00-canvas", "05-splash", "06-chooseProgress", "10-languageMenu", "20-mainScreen", "21-cloudBlocked",
        "30-upgrades", "31-city", "32-cityFacilities", "33-atomicLab", "34-airport", "40-payouts",
        "41-offlineEarnings", "42-payoutRefusals", "44-tutorial", "45-popups", "46-codePopups", "50-office",
        "50-port", "50-store", "51-premiumStore", "52-confirmVellbarProduct", "53-sales", "55-events",
        "60-statistics", "70-settings", "70-trophies", "71-islandScreen", "72-islandTrophies", "73-islandUpgrades",
        "74-islandLevel", "75-trophyReached", "76-islandStatistics", "77-islandTourists", "77-islandVellbarUpgrades",
        "78-islandBonus", "78-islandMilestones", "79-islandMilestoneReached", "79-islandSouvenirs",
        "79-islandTvStation", "79-islandWorkshop", "80-debug", "85-information", "90-exitPopup", "95-cloudSaving",
        "96-ads", "96-adsRandomReward", "96-adsTvCampaign", "96-adsTvCampaignClaimed", "97-adButtonsCity",
        "97-adButtonsIsland", "97-adOfflineCity", "97-adOfflineIsland", "97-adRandomCity", "97-adRandomIsland",
        "97-adTvCampaignButton", "98-adStandIn",
    ];
}
