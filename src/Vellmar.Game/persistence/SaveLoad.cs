using System.Security.Cryptography;
using System.Text.Json;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// Save and load, attached to the logic object by the bootstrap. <see cref="Save"/> builds the save container once
/// and stores it by position (0 main server, 1 backup server, 2 device only, 3 device and both servers; a guest
/// always saves as 2). <see cref="InitializeLoading"/> gathers the saves of the current identity, keeps the
/// richest account save and applies it, starts a new game, or lets the player choose between guest and account.
/// The device copy is enciphered with the user id and written by one background writer, swapped in atomically.
/// </summary>
public partial class SaveLoad(GameWorld world) : Behaviour
{
    /// <summary>Origins of a parsed container.</summary>
    public const int OriginDevice = 0, OriginMainServer = 1, OriginBackupServer = 2, OriginGuestDevice = 3;

    /// <summary>{main, backup} game-server base addresses of the build's platform.</summary>
    public string[] serverUrl = ["", ""];
    /// <summary>{main, backup} save tokens, renewed by every load and save reply of that server.</summary>
    public string[] sessionToken = ["", ""];

    public bool mainServerLoadCompleted;
    public bool backupServerLoadCompleted;
    public bool localLoadCompleted;
    public bool localLoadExist;
    public bool guestLocalLoadCompleted;
    public bool guestLocalLoadExist;
    public readonly List<TempVariables> accountSaveList = new();
    public TempVariables guestSave = null!;
    public TempVariables finalSave = null!;
    /// <summary>The account's device save of the load under way, while the choice has not been made.</summary>
    private TempVariables? deviceSave;
    /// <summary>
    /// The account saves the load under way compared, kept until one save is applied: the save kept, the player's
    /// pick included, gets what they name (<see cref="KeepOverCompared"/>). A guest save is no source: it stays the
    /// guest's own.
    /// </summary>
    private readonly List<TempVariables> compared = new();

    /// <summary>The time of this load has arrived (the server's, or the device clock's without a server).</summary>
    public bool gotServerTime;

    /// <summary>
    /// True from the start of the process and of every load until the loaded game is entered: a save asked for
    /// then (the back key offers save and exit during loading) writes nothing, so fresh records never overwrite
    /// the stored progress.
    /// </summary>
    private bool loadRunning = true;

    /// <summary>How many saves were applied in this process; a server save built before the last one is stale.</summary>
    private int savesApplied;
    private SaveWriter? writer;

    protected GameWorld World => world;

    public DeviceSaves Device => deviceSaves ??= new DeviceSaves(world);
    private DeviceSaves? deviceSaves;

    /// <summary>The background writer of device copies; started with the first save.</summary>
    public SaveWriter Writer => writer ??= new SaveWriter(world.Engine.Log);

    /// <summary>Whether a load is under way, so that saves write nothing.</summary>
    public bool LoadRunning
    {
        get
        {
            if (loadRunning && world.GameLoading.finishLoading) loadRunning = false;
            return loadRunning;
        }
    }

    public override void Update() => _ = LoadRunning;

    public override void OnApplicationQuit() => WaitForDeviceWrites();

    public override void OnApplicationPause(bool paused)
    {
        if (paused) WaitForDeviceWrites();
    }

    public override void OnDestroy() => WaitForDeviceWrites();

    /// <summary>Blocks until every device copy asked for is on the disk.</summary>
    public void WaitForDeviceWrites()
    {
        if (writer != null && !writer.WaitIdle()) world.Engine.Log.Error("device saves still being written after 30 s");
    }

    public virtual void Save(int position)
    {
        // Only the save that a grant asked for is the grant's (a subclass's own saves are not).
        var grant = grantSave;
        grantSave = null;
        if (position is < 0 or > 3) return;
        // Another device took the account's session: this instance's progress is stale everywhere.
        if (disconnected) return;
        if (LoadRunning)
        {
            world.Engine.Log.Info("save skipped: a load is running");
            return;
        }
        var guest = world.Seams.PlayingAsGuest();
        var madeOn = savesApplied;
        var json = BuildContainer().ToJson();
        var effective = guest ? 2 : position;
        var userId = world.UserData.userId;
        if (effective is 0 or 1)
        {
            SaveToServer(effective, json, madeOn);
            return;
        }
        SaveOnDevice(json, userId, grant);
        if (grant != null) Tell(grant);
        if (effective == 3)
        {
            SaveToServer(0, json, madeOn);
            SaveToServer(1, json, madeOn);
        }
    }

    /// <summary>
    /// The save of a grant (a purchase, a support code): position 3, with its device copy written and synced before
    /// the reports <paramref name="tell"/> makes go out and before the server posts start, so that nobody hears of a
    /// grant that a kill could still take from the device; the store's consume, which follows the grant, comes after
    /// it too. The reports are kept in the purchase journal in the copy's own write, until the server answers them.
    /// The frame waits for that one copy only (behind a copy already being written, which lands first).
    /// <paramref name="withCopy"/> runs in the writer's turn just before the copy is stored: what must reach the disk
    /// in the same write. A save that writes nothing (a load running, another device's session) still reports.
    /// </summary>
    public void SaveGrant(Action tell, Action? withCopy = null)
    {
        GrantOnDisk = true;
        var log = world.TransactionLog;
        var journal = world.PurchaseJournal;
        journal.BeforeGrant();
        var reports = log.Hold(tell);
        var (userId, platform) = (world.UserData.userId, world.BuildSettings.platformCode);
        var prefs = Engine.Prefs;
        List<(string, string?)>? kept = null;
        var grant = new GrantSave(() => log.Release(reports), () =>
        {
            withCopy?.Invoke();
            kept = journal.KeepReports(reports.Reports, userId, platform);
        }, () =>
        {
            // A copy in the remote store leaves the journal's own file to be written now, just after it.
            if (reports.Reports.Count > 0 && !prefs.TrySave(out var error))
                world.Engine.Log.Warn($"a grant's report could not be kept on the device ({error}); sent all the same");
        });
        grantSave = grant;
        try { Save(3); }
        finally { grantSave = null; }
        // An instance another device disconnected writes no save: its grant is on no disk either.
        if (disconnected) GrantOnDisk = false;
        if (!GrantOnDisk && kept != null) journal.TakeBack(kept);
        Tell(grant);
    }

    /// <summary>
    /// Whether the last grant's device copy was not refused by the disk (a write that failed or was not confirmed in
    /// time), nor left unwritten by an instance another device disconnected. A phone store's purchase whose grant
    /// is not there is left with the store, which delivers it again at the next start.
    /// </summary>
    public bool GrantOnDisk { get; private set; }

    private sealed class GrantSave(Action tell, Action withCopy, Action afterRemoteCopy)
    {
        public readonly Action WithCopy = withCopy, AfterRemoteCopy = afterRemoteCopy;
        public Action? Tell = tell;
    }

    private GrantSave? grantSave;

    private static void Tell(GrantSave grant)
    {
        var tell = grant.Tell;
        grant.Tell = null;
        tell?.Invoke();
    }

    /// <summary>
    /// Enciphers with the user id and stores the device copy, on the writer, in the order asked; a grant's copy is
    /// on the disk when this returns.
    /// </summary>
    private void SaveOnDevice(string json, string userId, GrantSave? grant = null)
    {
        var remote = Device.OnRemoteStorage;
        var device = Device;
        // A newer copy of the same save replaces one still waiting, so the disk is never more than one save behind.
        var key = (remote ? "remote:" : "prefs:") + userId;
        if (grant == null)
        {
            Writer.Enqueue(key, () => device.Write(userId, StringCipher.Encrypt(json, userId), remote));
            return;
        }
        var enciphered = StringCipher.Encrypt(json, userId);
        GrantOnDisk = Writer.WriteNow(key, () =>
        {
            grant.WithCopy();
            device.Write(userId, enciphered, remote);
            if (remote) grant.AfterRemoteCopy();
        });
        if (!GrantOnDisk)
            world.Engine.Log.Error("a grant's device save could not be confirmed on the disk; its report and server saves go out all the same");
    }

    // The game-server half of saving and loading, in SaveLoad.Server.cs: the posts to the main and backup servers,
    // their loads (late ones too) and the load's time. A partial method left without a body would leave the game
    // unsaved on any server, with both loads answered without a save and the device clock's time.

    /// <summary>Positions 0 and 1, and the server half of 3: post the container to server 0 (main) or 1 (backup).</summary>
    /// <remarks><paramref name="madeOn"/>: how many saves had been applied when the container was built.</remarks>
    partial void SaveToServer(int server, string containerJson, int madeOn);

    /// <summary>Starts the main and backup server loads; sets <paramref name="started"/> when it did.</summary>
    partial void StartServerLoads(ref bool started);

    /// <summary>Asks the main server for the time; sets <paramref name="started"/> when <see cref="gotServerTime"/> will follow.</summary>
    partial void StartTimeRequest(ref bool started);

    public virtual void InitializeLoading()
    {
        loadRunning = true;
        world.GameLoading.finishLoading = false;
        accountSaveList.Clear();
        compared.Clear();
        deviceSave = null;
        guestSave = NewTempVariables();
        finalSave = NewTempVariables();
        ResetLoadingVariables();
        gotServerTime = false;
        // A load never reads a device copy that is still on its way to the disk.
        WaitForDeviceWrites();
        StartRoutine(GetTimeAndLoadGuestFile());
        if (!world.BuildSettings.dontDeleteLocalSave) Engine.Prefs.DeleteAll();
        if (!world.Seams.PlayingAsGuest()) LoadWithAccount();
    }

    public void ResetLoadingVariables()
    {
        mainServerLoadCompleted = backupServerLoadCompleted = false;
        localLoadCompleted = localLoadExist = false;
        guestLocalLoadCompleted = guestLocalLoadExist = false;
    }

    private IEnumerator<object?> GetTimeAndLoadGuestFile()
    {
        var started = false;
        StartTimeRequest(ref started);
        if (!started)
        {
            world.GameSession.timeServer = world.Config.Clock.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0;
            gotServerTime = true;
        }
        while (!gotServerTime) yield return null;
        LoadGuestLocalSaveFile();
        if (world.Seams.PlayingAsGuest()) LoadAsGuest();
    }

    public virtual void LoadAsGuest()
    {
        if (!guestLocalLoadExist)
        {
            world.GameLoading.LoadTheGame();
            return;
        }
        finalSave = guestSave;
        FinalizeLoad();
    }

    public void LoadWithAccount()
    {
        if (world.Config.ApplySaveText is { } text)
        {
            // A test start state replaces the device and server saves.
            ApplySaveInstead(text);
            return;
        }
        LoadAccountLocalSaveFile();
        EnableServerLoadOnIoS();
        var started = false;
        if (world.BuildSettings.enableServerload) StartServerLoads(ref started);
        if (!started) mainServerLoadCompleted = backupServerLoadCompleted = true;
        StartRoutine(WaitForAllSaveFilesAndThenCompare());
    }

    /// <summary>
    /// The App Store build asks its servers like every build: skipping them whenever the device holds a save would
    /// let that device copy overwrite a newer server save at the next server save.
    /// </summary>
    public void EnableServerLoadOnIoS()
    {
    }

    public void LoadAccountLocalSaveFile()
    {
        if (!ReadDeviceSave(world.UserData.userId, Device.OnRemoteStorage, "account", out var parsed))
        {
            localLoadCompleted = true;
            localLoadExist = false;
            return;
        }
        FileParsed(parsed!, OriginDevice, false);
    }

    public void LoadGuestLocalSaveFile()
    {
        if (world.Config.ApplySaveText != null || Device.OnRemoteStorage
            || !ReadDeviceSave(world.UserData.guestUserId, false, "guest", out var parsed))
        {
            guestLocalLoadCompleted = true;
            guestLocalLoadExist = false;
            return;
        }
        FileParsed(parsed!, OriginGuestDevice, false);
    }

    /// <summary>
    /// Reads an id's device copies newest first and takes the first that deciphers and parses; the ones that fail
    /// (an empty copy too, and a remote file that can't be read at all: a folder, a device, a FIFO) are moved aside, each with one log line, so the new game that may follow never writes
    /// over them and the next start does not meet them again. A remote copy this user may not read is whole: it is
    /// left in place with one line, and the run's device saves leave it alone, so the next start reads it again.
    /// Logs which copy it used and how far it had played.
    /// </summary>
    private bool ReadDeviceSave(string userId, bool remote, string whose, out ParseResult? parsed)
    {
        parsed = null;
        var log = world.Engine.Log;
        if (!remote) Device.MoveOldAsideKeys(userId);
        var damaged = new List<(string Which, string Text, string Reason)>();
        var refused = new List<string>();
        string? refusal = null;
        string? used = null;
        foreach (var (which, text, unreadable, denied) in Device.Copies(userId, remote))
        {
            if (denied)
            {
                refused.Add(which);
                refusal ??= unreadable;
                continue;
            }
            if (unreadable != null)
            {
                damaged.Add((which, "", "could not be read: " + unreadable));
                continue;
            }
            if (text == null) continue;
            var reason = CheckDeviceCopy(text, userId, out var result);
            if (reason != null)
            {
                damaged.Add((which, text, reason));
                continue;
            }
            Device.LoadedSound(userId, remote, which, text);
            if (which == DeviceSaves.Older) Device.KeepOlder(userId, text);
            parsed = result;
            used = which;
            break;
        }
        if (refused.Count > 0)
        {
            // Not damaged, only not ours to read: moving it aside, or writing over it, would lose a sound save.
            Device.HoldRemoteWrites(userId);
            log.Warn($"{whose} device save ({string.Join(" and ", refused)} {(refused.Count == 1 ? "copy" : "copies")}) cannot be read by this user ({refusal?.TrimEnd('.')}): "
                + "left in place to be read again at the next start; this run writes no device save over it");
        }
        foreach (var (which, text, reason) in damaged)
            log.Warn($"{whose} device save ({which} copy) {reason}; {Device.KeepAside(userId, remote, which, text)}");
        if (parsed == null) return false;
        var played = parsed.Records.statisticsSave.onlineTime.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
        // An account save that counts as none is set aside by the choice that follows: the log does not call it loaded.
        if (whose == "account" && !IsSave(parsed.Records))
            log.Info($"{whose} device save: read the {used} copy (played {played} s); it holds nothing earned, bought or granted, so it counts as no save");
        else log.Info($"{whose} device save: loaded the {used} copy (played {played} s)");
        return true;
    }

    /// <summary>Why a stored copy is no save (null when it deciphers and parses).</summary>
    private string? CheckDeviceCopy(string text, string userId, out ParseResult? result)
    {
        result = null;
        if (text.Length == 0) return "is empty";
        if (text.Length > DeviceSaves.MaxCopyLength) return $"is {text.Length} characters long, too long for a save";
        string json;
        try { json = StringCipher.Decrypt(text, userId); }
        catch (CryptographicException e) { return "could not be deciphered: " + e.Message; }
        var parsed = CreateTheTempVariablesFromText(json);
        if (!parsed.Ok) return "could not be read: " + parsed.Failure;
        result = parsed;
        return null;
    }

    /// <summary>Applies a plain container text given for the run, through the normal parse and apply.</summary>
    private void ApplySaveInstead(string text)
    {
        var result = CreateTheTempVariablesFromText(text);
        mainServerLoadCompleted = backupServerLoadCompleted = true;
        localLoadCompleted = true;
        if (!result.Ok)
        {
            world.Engine.Log.Error("the save to apply could not be read: " + result.Failure);
            StartRoutine(WaitForAllSaveFilesAndThenCompare());
            return;
        }
        localLoadExist = true;
        StartRoutine(ApplyOnceTimeArrived(result.Records));
    }

    private IEnumerator<object?> ApplyOnceTimeArrived(TempVariables records)
    {
        while (!AllLoadsCompleted()) yield return null;
        finalSave = records;
        FinalizeLoad();
    }

    private IEnumerator<object?> WaitForAllSaveFilesAndThenCompare()
    {
        while (!AllLoadsCompleted()) yield return null;
        CompareAccountSaves();
    }

    public bool AllLoadsCompleted() =>
        localLoadCompleted && mainServerLoadCompleted && backupServerLoadCompleted && guestLocalLoadCompleted;

    /// <summary>
    /// Parses one container text and files it by its origin. Returns whether it parsed. The server client calls
    /// this with origins 1 and 2 (and the debug panel's manual load).
    /// </summary>
    public bool CreateTheTempVariables(string saveJson, int origin, bool debugManualLoad)
    {
        var result = CreateTheTempVariablesFromText(saveJson);
        if (!result.Ok) world.Engine.Log.Warn($"save of origin {origin} could not be read: {result.Failure}");
        if (debugManualLoad)
        {
            if (result.Ok)
            {
                accountSaveList.Add(result.Records);
                CompareAccountSaves();
            }
            else mainServerLoadCompleted = true;
            world.RedeemCodeScript.load = result.Records.redeemCodeLoad;
            return result.Ok;
        }
        if (result.Ok) FileParsed(result, origin, false);
        else
        {
            switch (origin)
            {
                case OriginDevice: localLoadCompleted = true; localLoadExist = false; break;
                case OriginMainServer: mainServerLoadCompleted = true; world.RedeemCodeScript.load = result.Records.redeemCodeLoad; break;
                case OriginBackupServer: backupServerLoadCompleted = true; world.RedeemCodeScript.load = result.Records.redeemCodeLoad; break;
                case OriginGuestDevice: guestLocalLoadCompleted = true; guestLocalLoadExist = false; break;
            }
        }
        return result.Ok;
    }

    private void FileParsed(ParseResult parsed, int origin, bool debugManualLoad)
    {
        var records = parsed.Records;
        switch (origin)
        {
            case OriginDevice:
                accountSaveList.Add(records);
                deviceSave = records;
                localLoadCompleted = localLoadExist = true;
                break;
            case OriginMainServer:
                accountSaveList.Add(records);
                world.SubmitStatsScript.save.isCheater = records.submitStatsSave.isCheater;
                mainServerLoadCompleted = true;
                world.RedeemCodeScript.load = records.redeemCodeLoad;
                break;
            case OriginBackupServer:
                accountSaveList.Add(records);
                backupServerLoadCompleted = true;
                world.RedeemCodeScript.load = records.redeemCodeLoad;
                break;
            case OriginGuestDevice:
                guestSave = records;
                guestLocalLoadCompleted = guestLocalLoadExist = true;
                break;
        }
    }

    /// <summary>
    /// Keeps the account save that <see cref="SaveChoice"/> ranks furthest (its rule is written there) and goes on to
    /// the loading cases. The saves compared are kept until one is applied, for what they name.
    /// </summary>
    public void CompareAccountSaves()
    {
        compared.Clear();
        compared.AddRange(accountSaveList);
        if (SaveChoice.Choose(accountSaveList) is { } choice)
        {
            var kept = accountSaveList[choice.Winner];
            // Saves that all count as none (an account that never played) are a new game: nothing to tell.
            if (accountSaveList.Count > 1 && SaveChoice.Counts(kept))
                world.Engine.Log.Info($"{accountSaveList.Count} account saves compared: the {(ReferenceEquals(kept, deviceSave) ? "device's" : "server's")} is kept ({choice.Reason})");
            accountSaveList.Clear();
            accountSaveList.Add(kept);
        }
        deviceSave = null;
        HandleLoadingCases();
    }

    /// <summary>Whether a save counts (<see cref="SaveChoice.Counts"/>); one that counts as none is a new game in all but name.</summary>
    public static bool IsSave(TempVariables s) => SaveChoice.Counts(s);

    public bool ThereIsAccountSave() => accountSaveList.Count > 0 && IsSave(accountSaveList[0]);

    /// <summary>
    /// Whether the guest save is ahead of the account's, by the one rule with the reset counts of both taken as
    /// equal: they count resets of two separate histories, so the money tells. On a full tie the guest, which comes
    /// later, is ahead.
    /// </summary>
    public bool GuestSaveMoreAdvanced()
    {
        if (accountSaveList.Count == 0) return true;
        var account = accountSaveList[0];
        var marks = SaveChoice.Marks.Of([account, guestSave]);
        var (winner, _) = SaveChoice.Rank([SaveChoice.Standing.Of(account).LiftedTo(marks), SaveChoice.Standing.Of(guestSave).LiftedTo(marks)]);
        return winner == 1;
    }

    /// <summary>
    /// <paramref name="kept"/> (a save about to be applied, or the game in play, <see cref="InPlay"/>) is kept over the
    /// account saves this load compared, by the choice or by the player: it gets the grants they name that it lacks,
    /// and reset counts no lower than theirs, so that none of them wins over it later by its counts alone.
    /// </summary>
    public void KeepOverCompared(TempVariables kept)
    {
        Keep(SaveChoice.Keep(compared, kept), kept.statisticsSave);
    }

    /// <summary>The game in play, as the choice reads it: its own live records.</summary>
    public TempVariables InPlay()
    {
        var t = NewTempVariables();
        t.statisticsSave = world.StatisticsScript.save;
        t.storeSave = world.StoreScript.save;
        return t;
    }

    /// <summary>What keeping a save carries into it (see <see cref="SaveChoice"/>); the choice is made, so the saves compared are forgotten.</summary>
    private void Keep(SaveChoice.Result choice, StatisticsScript.Save kept)
    {
        SaveChoice.Lift(kept, choice.Marks);
        world.PaidGrants.Carry(choice.Grants);
        compared.Clear();
    }

    protected virtual void HandleLoadingCases()
    {
        var account = ThereIsAccountSave();
        var guest = guestLocalLoadExist;
        var guestScript = world.GuestScript;
        if (!world.SplashScreenScript.hasPressedPlay)
        {
            if (!account && !guest) { world.GameLoading.LoadTheGame(); return; }
            if (account && (!guest || !GuestSaveMoreAdvanced()))
            {
                finalSave = accountSaveList[0];
                FinalizeLoad();
                return;
            }
            if (!account)
            {
                SetGuestValues(guestScript, guestSave);
                guestScript.ChooseProgressPopup(false, true);
                return;
            }
            SetAccountValues(guestScript, accountSaveList[0]);
            SetGuestValues(guestScript, guestSave);
            guestScript.ChooseProgressPopup(true, true);
            return;
        }
        // A guest signed in to an account during play.
        if (!account)
        {
            KeepOverCompared(InPlay());
            world.GameLoading.finishLoading = true;
            Save(3);
            world.LegalScript.SaveAgreementValues();
            return;
        }
        if (!GuestSaveMoreAdvanced())
        {
            finalSave = accountSaveList[0];
            FinalizeLoad();
            world.SoftResetScript.ResetTheIndicators();
            world.LegalScript.SaveAgreementValues();
            return;
        }
        SetAccountValues(guestScript, accountSaveList[0]);
        SetGuestValues(guestScript, guestSave);
        guestScript.ChooseProgressPopup(true, true);
    }

    private static void SetGuestValues(GuestScript g, TempVariables s) =>
        g.SetGuestValues(s.citySave.cityMaxLevel, s.statisticsSave.managersBought, s.statisticsSave.allTimeMoney);

    private static void SetAccountValues(GuestScript g, TempVariables s) =>
        g.SetAccountValues(s.citySave.cityMaxLevel, s.statisticsSave.managersBought, s.statisticsSave.allTimeMoney);

    /// <summary>
    /// Applies <see cref="finalSave"/> to the components, enters the game and forgets the account saves. A save kept
    /// over the account saves this load compared gets what they name first (<see cref="KeepOverCompared"/>).
    /// </summary>
    public virtual void FinalizeLoad()
    {
        savesApplied++;
        if (compared.Count > 0) KeepOverCompared(finalSave);
        ApplyRecords(finalSave);
        world.GameLoading.LoadTheGame();
        accountSaveList.Clear();
    }

    /// <summary>
    /// Hands every record of a staging set to its component. The bought flags of the table rows are copied into
    /// the live rows; the social code and the cheater flag stay as the servers' replies left them.
    /// </summary>
    public void ApplyRecords(TempVariables s)
    {
        var w = world;
        var businesses = w.CharacterScript.business;
        for (var i = 0; i < businesses.Length && i < s.buisinessSave.Length; i++) businesses[i].save = s.buisinessSave[i];
        w.CityFacilitiesScript.save = s.cityFacilitiesSave;
        w.OfficeScript.save = s.officeSave;
        var managers = w.OfficeScript.manager;
        for (var i = 0; i < managers.Length && i < s.managerSave.Length; i++)
            if (managers[i] != null) managers[i].save.bought = s.managerSave[i].bought;
        var upgrades = w.UpgradesScript.upgrade;
        for (var i = 0; i < upgrades.Length && i < s.upgradeSave.Length; i++)
            if (upgrades[i] != null) upgrades[i].save.bought = s.upgradeSave[i].bought;
        w.AtomicLabScript.save = s.atomicLabSave;
        w.CityScript.save = s.citySave;
        w.PortScript.save = s.portSave;
        w.StatisticsScript.save = s.statisticsSave;
        w.StoreScript.save = s.storeSave;
        w.SettingsScript.save = s.settingsSave;
        w.DailyLoginScript.save = s.dailyLoginSave;
        w.RedeemCodeScript.save = s.redeemCodeSave;
        w.CharacterScript.save = s.characterSave;
        w.Retention.save = s.retentionSave;
        w.TutorialScript.save = s.tutorialSave;
        w.EventRewards.save = s.eventRewardsSave;
        w.EventRewards.save2 = s.eventRewardsSave2;
        w.EventsMainScript.save = s.eventMainScriptSave;
        w.EventSale.save = s.eventSaleSave;
        w.AdsMainScript.save = s.adsMain;
        var island = w.IslandBusinessScript.business;
        for (var i = 0; i < island.Length && i < s.islandBuisinessSave.Length; i++) island[i].save = s.islandBuisinessSave[i];
        w.IslandVellbarUpgradesScript.save = s.islandVellbarUpgradesSave;
        w.IslandLevelScript.save = s.islandLevelSave;
        w.IslandMainScript.save = s.islandMainSave;
        w.IslandStatisticsScript.save = s.islandStatisticsSave;
        w.SouvenirsScript.save = s.souvenirsSave;
        w.TvStationScript.save = s.tvStationSave;
        w.WorkshopScript.save = s.workshopSave;
        var islandUpgrades = w.IslandUpgradesScript.upgrade;
        for (var i = 0; i < islandUpgrades.Length && i < s.Islandupgrades.Length; i++)
            if (islandUpgrades[i] != null) islandUpgrades[i].save.bought = s.Islandupgrades[i].bought;
    }

    /// <summary>Checks a container text the way a load would read it; null when it parses, else the reason.</summary>
    public static string? CheckContainerText(GameWorld world, string text)
    {
        var probe = new SaveLoad(world) { checkOnly = true };
        var result = probe.CreateTheTempVariablesFromText(text);
        return result.Ok ? null : result.Failure;
    }
}
