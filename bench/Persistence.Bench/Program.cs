using System.Diagnostics;
using Zorq.Engine;
using Zorq.Game;

namespace Zorq.Bench.Persistence;

/// <summary>
/// Times the save system's two heavy moments: loading every record file at start-up, and a full save with
/// every record dirty (33 cars, 30 blueprints, 13 challenges, 15 series, 7 daily rewards and the five single
/// records), both called directly and as the frame the delayed save runs in (the time the main thread is
/// blocked; its files are then written in the background); and the file work of saves of one, two and twelve
/// records, the several written as one save against each replaced on its own. Prints the median, fastest and
/// slowest of the runs.
/// Usage: Zorq.Bench.Persistence [runs] [data directory]
/// </summary>
public static class Program
{
    private static readonly CarID[] Cars = Enumerable.Range(0, 32).Select(i => (CarID)i).ToArray();
    private static readonly ChallengeID[] Challenges = Enumerable.Range(1, 13).Select(i => (ChallengeID)i).ToArray();
    private static readonly int[] Series = Enumerable.Range(1, 15).ToArray();
    private static readonly int[] Daily = Enumerable.Range(1, 7).ToArray();

    public static int Main(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out var r) ? Math.Max(3, r) : 41;
        string dir = args.Length > 1 ? args[1] : Path.Combine(Path.GetTempPath(), "zorq-persistence-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var load = new List<double>();
            var save = new List<double>();
            var frame = new List<double>();
            int files = 0;
            for (int i = 0; i < runs + 5; i++)
            {
                var (l, s, f, n) = OneRun(dir, firstRun: i == 0);
                files = n;
                if (i < 5) continue; // warm-up
                load.Add(l);
                save.Add(s);
                frame.Add(f);
            }
            Console.WriteLine($"record files: {files}, runs: {runs}, directory: {dir}");
            Print("load every record at start-up", load);
            Print("full save, every record dirty", save);
            Print("delayed full save frame, all dirty", frame);
            Print("full save, three records dirty", TypicalSaves.Skip(5).ToList());
            foreach (var (what, times) in RecordWrites) Print(what, times.Skip(5).ToList());
            Console.WriteLine("frame budget: 16.7 ms");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static readonly List<double> TypicalSaves = new();

    private static (double loadMs, double saveMs, double frameMs, int files) OneRun(string dir, bool firstRun)
    {
        var host = new HeadlessHost(new EngineOptions { PersistentDataPath = dir, SystemLanguage = "en" });
        var root = new GameObject("PreStartPersistent");
        var data = Add<ManagerData>(root, "ManagerData");
        GameContent.RegisterAll(); // the packaged economy asset gives the record tables
        data.Initialize(null);
        var saveManager = Add<ManagerSaveGame>(root, "ManagerSaveGame");

        var sw = Stopwatch.StartNew();
        saveManager.Initialize(null);
        double loadMs = sw.Elapsed.TotalMilliseconds;

        if (firstRun) CreateEveryRecord(saveManager);
        foreach (var rec in saveManager.AllRecords()) rec.genericDAO!.dirty = true;

        sw.Restart();
        saveManager.SaveGameIngame(false);
        double saveMs = sw.Elapsed.TotalMilliseconds;

        // A typical save during play: the player, the driven car and the application clock changed.
        saveManager.GetPersistent<PlayerInfo_Persistent>()!.playerInfoDAO.totalMetersDriven += 1000f;
        saveManager.GetPersistentByID<CarInfo_Persistent>((int)CarID.car_001)!.carInfoDAO!.metersDrivenWithThisCar += 1000f;
        saveManager.GetPersistent<ApplicationData_Persistent>()!.DAO.SetLastTime(DateTime.Now);
        sw.Restart();
        saveManager.SaveGameIngame(false);
        TypicalSaves.Add(sw.Elapsed.TotalMilliseconds);

        // The delayed full save as the game runs it: requested, then due at a frame update 0.1 s later. Only the
        // frame it runs in counts (the time the main thread is blocked); the file work may finish afterwards.
        foreach (var rec in saveManager.AllRecords()) rec.genericDAO!.dirty = true;
        saveManager.SaveGame(false);
        host.StepSeconds(ManagerSaveGame.saveWaitDelay - 0.02);
        double frameMs = 0;
        for (int guard = 0; guard < 100 && saveManager.executeSaveGame; guard++)
        {
            sw.Restart();
            host.Step();
            frameMs = sw.Elapsed.TotalMilliseconds;
        }

        TimeRecordWrites(saveManager);

        host.Quit(); // quitting finishes the file work still running, as the game does
        int files = Directory.GetFiles(dir, "*.txt").Length;
        host.Dispose();
        return (loadMs, saveMs, frameMs, files);
    }

    /// <summary>
    /// The file work of saves that change several records (a car bought with currency changes the player, the car and
    /// its ten blueprints), written as one save (temporary files, commit list, renames, the list removed) against the
    /// same files each replaced on its own, and a save of one record (no list).
    /// </summary>
    private static readonly List<(string what, List<double> times)> RecordWrites = new()
    {
        ("one record", new()),
        ("2 records, each on its own", new()), ("2 records as one save", new()),
        ("12 records, each on its own", new()), ("12 records as one save", new()),
    };

    private static void TimeRecordWrites(ManagerSaveGame m)
    {
        var player = m.GetPersistent<PlayerInfo_Persistent>()!;
        var car = m.GetPersistentByID<CarInfo_Persistent>((int)CarID.car_005)!;
        m.WriteDirtyRecordsNow(); // waits for the delayed save still writing
        var blueprints = Enumerable.Range((int)Blueprint_Persistent.BlueprintID_Save.car_005_01, 10)
            .Select(id => (Data_Persistent)m.GetPersistentByID<Blueprint_Persistent>(id)!).ToArray(); // car_005's
        Data_Persistent[] two = [player, car];
        Data_Persistent[] twelve = [player, car, .. blueprints];
        (Data_Persistent[] records, bool together)[] cases = [([player], true), (two, false), (two, true), (twelve, false), (twelve, true)];
        for (int i = 0; i < cases.Length; i++)
        {
            var (records, together) = cases[i];
            foreach (var r in records) r.genericDAO!.dirty = true;
            var sw = Stopwatch.StartNew();
            using (SafeFile.BeginBatch(together ? ManagerSaveGame.CommitListPath() : null))
                foreach (var r in records) m.SaveGame_PersistentInfo(r, false);
            RecordWrites[i].times.Add(sw.Elapsed.TotalMilliseconds);
        }
    }

    private static void CreateEveryRecord(ManagerSaveGame m)
    {
        m.Add_PersistentData(new ApplicationData_Persistent());
        m.Add_PersistentData(new PlayerInfo_Persistent());
        m.Add_PersistentData(new Inapps_Persistent());
        m.Add_PersistentData(new DistanceRewardsInfo_Persistent());
        m.Add_PersistentData(new TimeRewardsInfo_Persistent());
        foreach (var c in Cars)
        {
            var car = new CarInfo_Persistent((int)c);
            car.carInfoDAO!.metersDrivenWithThisCar = 1234.5f;
            car.carInfoDAO.purchasedSkins = ["skin_1", "skin_2"];
            m.Add_PersistentData(car);
        }
        foreach (var b in Enum.GetValues<BlueprintID>()) m.Add_PersistentData(new Blueprint_Persistent((int)b));
        foreach (var c in Challenges) m.Add_PersistentData(new ChallengeInfo_Persistent((int)c));
        foreach (var s in Series) m.Add_PersistentData(new Series_Persistent(s));
        foreach (var d in Daily) m.Add_PersistentData(new DailyRewardsInfo_Persistent(d));
    }

    private static T Add<T>(GameObject root, string name) where T : Component, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(root.Transform, false);
        return go.AddComponent<T>();
    }

    private static void Print(string what, List<double> ms)
    {
        var sorted = ms.Order().ToArray();
        double median = sorted[sorted.Length / 2];
        Console.WriteLine($"{what,-34} median {median,7:F2} ms   fastest {sorted[0],7:F2} ms   slowest {sorted[^1],7:F2} ms");
    }
}
