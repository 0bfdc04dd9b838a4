/*
 * Measures each stage of a device save and its load on inputs prepared once. Setup starts a
 * headless game, fills its save records and keeps the container as JSON, as enciphered text and as
 * bytes, so that a stage can be timed without the ones before it. The benchmarks that go through
 * the loader share its background writer, so they or their cleanup must wait for it before the
 * next measurement or the folder's removal.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Vellmar.Engine;
using Vellmar.Game;

namespace Vellmar.Bench;

/// <summary>
/// The late-game device save (every manager and upgrade bought, amounts near 1e250, a long retention list): the
/// container build on the main thread, the encipherment, the atomic write, all of it through the save writer, and
/// the load (decipher and parse). The frame that saves pays only for <see cref="MainThreadSave"/>.
/// </summary>
[MemoryDiagnoser]
public class SaveBench
{
    private string dir = null!;
    private GameWorld world = null!;
    private SaveLoad loader = null!;
    private string json = null!;
    private string enciphered = null!;
    private byte[] encipheredBytes = null!;
    private string file = null!;

    [GlobalSetup]
    public void Setup()
    {
        // A folder of its own for each setup, so runs never meet another run's save.
        dir = Path.Combine(Path.GetTempPath(), "vellmar-bench-" + Guid.NewGuid().ToString("N"));
        var engine = new GameEngine(new EngineOptions { DataDir = dir, Log = new Log { Sink = null } });
        world = new GameWorld(engine, new GameConfig { PlatformCode = 2 });
        world.NumberFormat.culture = CultureInfo.GetCultureInfo("en-US");
        world.Start();
        engine.Scenes.LoadSceneNow(GameWorld.MainSceneName);
        var host = new HeadlessHost(engine);
        // A fresh data folder can bring up the language menu, which is answered here so that
        // loading can go on. The 3,000-frame cap turns a stuck load into the exception below
        // instead of an endless loop.
        for (var i = 0; i < 3000 && !world.GameLoading.finishLoading; i++)
        {
            host.RunFrame();
            if (world.LanguageMenuScript.languageMenuObj is { ActiveSelf: true })
            {
                world.LanguageMenuScript.SetLanguage("English");
                world.LanguageMenuScript.ConfirmLanguage();
            }
        }
        if (!world.GameLoading.finishLoading) throw new InvalidOperationException("the game did not load");
        // Must come after loading and before the container is built, or the measured save would
        // hold a new game's values.
        FillLateGame(world);
        loader = world.GameInitialize.saveLoad;
        json = loader.BuildContainer().ToJson();
        // Load deciphers with this same user id, so the two must stay alike.
        enciphered = StringCipher.Encrypt(json, world.UserData.userId);
        encipheredBytes = Encoding.UTF8.GetBytes(enciphered);
        file = Path.Combine(dir, "bench.dat");
        Console.WriteLine($"// late-game container: {Encoding.UTF8.GetByteCount(json)} bytes of JSON, {enciphered.Length} characters enciphered");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // A write still queued could otherwise touch the folder while it is being deleted.
        loader.WaitForDeviceWrites();
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    [Benchmark(Description = "build and render the container")]
    public int BuildContainer() => loader.BuildContainer().ToJson().Length;

    [Benchmark(Description = "encipher (BouncyCastle Rijndael-256)")]
    public int Encipher() => StringCipher.Encrypt(json, "76561198012345678").Length;

    /// <summary>
    /// Every call writes the same file, so all but the first have a previous version to keep.
    /// </summary>
    [Benchmark(Description = "atomic write (flush, rename, folder sync, previous kept)")]
    public void AtomicWrite() => DurableFile.Write(file, encipheredBytes, keepPrevious: true);

    [Benchmark(Description = "whole device save, waited for")]
    public void SaveAndWait()
    {
        // Save only queues the write; the wait brings the disk work into the measured time.
        loader.Save(2);
        loader.WaitForDeviceWrites();
    }

    [Benchmark(Description = "the saving frame's share (build, queue)")]
    public void MainThreadSave() => loader.Save(2);

    /// <summary>
    /// Runs outside the measured time and empties the queue, so one iteration's write does not slow
    /// the next.
    /// </summary>
    [IterationCleanup(Target = nameof(MainThreadSave))]
    public void DrainWriter() => loader.WaitForDeviceWrites();

    [Benchmark(Description = "load: decipher and parse")]
    public bool Load() => loader.CreateTheTempVariablesFromText(StringCipher.Decrypt(enciphered, world.UserData.userId)).Ok;

    private static void FillLateGame(GameWorld w)
    {
        // The fixed seed gives the same values each run while the records and their fields keep
        // their order, which keeps results comparable.
        var rnd = new Random(7);
        object[] records =
        [
            .. w.CharacterScript.business.Select(b => (object)b.save), w.CityFacilitiesScript.save, w.OfficeScript.save,
            w.AtomicLabScript.save, w.CityScript.save, w.PortScript.save, w.StatisticsScript.save, w.StoreScript.save,
            w.DailyLoginScript.save, w.RedeemCodeScript.save, w.CharacterScript.save, w.TutorialScript.save,
            w.EventRewards.save, w.EventsMainScript.save, w.EventSale.save, w.AdsMainScript.save,
            .. w.IslandBusinessScript.business.Select(b => (object)b.save), w.IslandVellbarUpgradesScript.save,
            w.IslandLevelScript.save, w.IslandMainScript.save, w.IslandStatisticsScript.save, w.SouvenirsScript.save,
            w.TvStationScript.save, w.WorkshopScript.save,
        ];
        // Values are set through reflection on objects, so each record must be a class: a struct
        // would be boxed and only its copy filled.
        foreach (var r in records)
            foreach (var f in RecordJson.FieldsOf(r.GetType()))
            {
                // The upper bound is exclusive and the lower is 1, so no int is zero. A draw of
                // 0.5 makes a double 4.95e250; fields of types not handled here keep their loaded
                // values.
                if (f.FieldType == typeof(int)) f.SetValue(r, rnd.Next(1, int.MaxValue));
                else if (f.FieldType == typeof(double)) f.SetValue(r, rnd.NextDouble() * 9.9e250);
                else if (f.FieldType == typeof(float)) f.SetValue(r, (float)(rnd.NextDouble() * 1e6));
                else if (f.FieldType == typeof(bool)) f.SetValue(r, true);
                else if (f.GetValue(r) is Array a && a.GetType().GetElementType() == typeof(int))
                    for (var i = 0; i < a.Length; i++) a.SetValue(rnd.Next(1, 1000), i);
            }
        // Managers and upgrades hold their own records, which the list above leaves out.
        foreach (var m in w.OfficeScript.manager) m.save.bought = true;
        foreach (var u in w.UpgradesScript.upgrade) u.save.bought = true;
        // 400 rising entries, 0, 3, 6 up to 1197.
        w.Retention.save.retention = Enumerable.Range(0, 400).Select(i => i * 3).ToList();
        w.EventRewards.save2.itemsAlreadyWon = Enumerable.Range(1, 26).ToList();
    }
}
