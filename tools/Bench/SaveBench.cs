/*
 * Builds a complete progress record, saves and loads it through AccessData in a temporary folder,
 * and prints the mean cost beside raw file writes and reads of the same bytes. Run installs a test
 * platform before it makes the engine host, sets the catalogue and only then asks FullRecord for
 * the data. Measure is the one timing routine, so all figures share the same warm-up and round
 * count. The saved file is also the source of the bytes for the raw baselines and for the
 * decode-only figure, so the saves must come first.
 */
using System.Diagnostics;
using Quibbet.Engine;
using Quibbet.Flow;
using Quibbet.Platform;
using Quibbet.Progress;

namespace Quibbet.Bench;

/// <summary>
/// Saving and loading a full progress record (75 levels with 200 taps each, every marathon)
/// through the game's record files, against a baseline of writing and reading the same bytes
/// raw in the same run. Prints milliseconds per save and per load, the file size and the bytes
/// allocated per operation. The game needs each under 5 ms.
/// </summary>
public sealed class SaveBench : IBenchmark
{
    private const int TapsPerLevel = 200;
    private const int Rounds = 200;
    private const int WarmUpRounds = 30;

    public string Name => "save";

    public void Run(TextWriter output)
    {
        // The process id in the name keeps two benches running at once out of each other's folder.
        string folder = Path.Combine(Path.GetTempPath(), "quibbet-bench-" + Environment.ProcessId);
        var platform = new TestPlatform(folder);
        GamePlatform.Install(platform);
        using var host = new EngineHost();
        try
        {
            LevelInfo.SetCatalogue(FullCatalogue());
            var access = new AccessData(platform);
            var data = FullRecord(access);
            access.Save(data);
            // The second save goes over an existing record, which is the state the timed saves
            // start from.
            access.Save(data);
            long size = new FileInfo(access.SaveGamePath).Length;

            var (saveMs, saveBytes) = Measure(() => access.Save(data));
            // Switched off for one measurement to show the wait for the disk on its own, then back
            // on so the rest runs with the normal setting.
            access.flushToDisk = false;
            var (unflushedMs, _) = Measure(() => access.Save(data));
            access.flushToDisk = true;
            var (loadMs, loadBytes) = Measure(() => access.LoadData());
            var loaded = access.LoadData();
            // Index 74 is the last of 75 levels. A freshly created record has no taps there, so it
            // could not pass for the loaded one.
            if (loaded.levels.Count != 75 || loaded.levels[74].bestScoreTapTimes.Count != TapsPerLevel)
            {
                throw new InvalidOperationException("the loaded record is not the saved one");
            }

            byte[] bytes = File.ReadAllBytes(access.SaveGamePath);
            string raw = Path.Combine(folder, "raw.bin");
            var (rawWriteMs, _) = Measure(() => File.WriteAllBytes(raw, bytes));
            var (rawReadMs, _) = Measure(() => File.ReadAllBytes(raw));
            // The flush is inside the timed action, which makes this the raw counterpart of a save
            // that waits for the disk.
            var (rawFlushedMs, _) = Measure(() =>
            {
                using var stream = new FileStream(raw, FileMode.Create, FileAccess.Write);
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            });
            var (serializeMs, serializeBytes) = Measure(() => RecordSerializer.Serialize(data));
            var (deserializeMs, _) = Measure(() => RecordSerializer.DeserializeData(bytes));

            output.WriteLine($"   record file: {size:N0} bytes (75 levels x {TapsPerLevel} taps, {data.marathons.Count} marathons)");
            output.WriteLine($"   save  {saveMs,7:F3} ms  ({saveBytes:N0} B allocated; serialize alone {serializeMs:F3} ms, {serializeBytes:N0} B)   baseline raw write {rawWriteMs:F3} ms   ratio {saveMs / rawWriteMs:F1}x");
            output.WriteLine($"   save without waiting for the disk {unflushedMs:F3} ms; baseline raw write flushed to disk {rawFlushedMs:F3} ms (the game waits for the disk)");
            output.WriteLine($"   load  {loadMs,7:F3} ms  ({loadBytes:N0} B allocated; decode alone {deserializeMs:F3} ms)   baseline raw read {rawReadMs:F3} ms   ratio {loadMs / rawReadMs:F1}x");
            output.WriteLine($"   budget 5 ms each: save {(saveMs < 5 ? "met" : "MISSED")}, load {(loadMs < 5 ? "met" : "MISSED")}");
        }
        finally
        {
            // The host was declared before the try, so it is disposed only after this block has
            // run.
            GameRun.Reset();
            GamePlatform.Uninstall();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Mean milliseconds and allocated bytes of one call, after a warm-up.</summary>
    private static (double ms, long bytes) Measure(Action action)
    {
        for (int i = 0; i < WarmUpRounds; i++)
        {
            action();
        }

        // This counter covers the calling thread alone, so allocations on other threads are not in
        // the figure.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < Rounds; i++)
        {
            action();
        }

        watch.Stop();
        // The byte count is an integer division: 40,100 bytes over 200 rounds gives 200.
        return (watch.Elapsed.TotalMilliseconds / Rounds, (GC.GetAllocatedBytesForCurrentThread() - allocated) / Rounds);
    }

    private static List<LevelInformation> FullCatalogue()
    {
        var list = new List<LevelInformation>();
        for (int e = 1; e <= Data.EpisodeCount; e++)
        {
            for (int l = 1; l <= Data.LevelsPerEpisode; l++)
            {
                list.Add(new LevelInformation { Episode = e, LevelNumber = l });
            }
        }

        return list;
    }

    private static Data FullRecord(AccessData access)
    {
        // The fixed seed gives the same sequence of values in each bench run, which keeps the
        // figures comparable.
        var random = new Random(7);
        var data = access.CreateNewGameData();
        foreach (var level in data.levels)
        {
            level.completed = true;
            level.maxKeysCollected = 3;
            level.bestScore = random.Next(100_000);
            for (int t = 0; t < TapsPerLevel; t++)
            {
                // The third argument rises by 0.02 a tap, from 0 to 3.98 for the 200th.
                level.bestScoreTapTimes.Add(new TapTime(
                    (float)random.NextDouble(), (float)random.NextDouble(), t * 0.02f,
                    (float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble() * 360));
            }
        }

        data.MessageQueue.Add(Messages.SpeedrunIntro);
        return data;
    }
}
