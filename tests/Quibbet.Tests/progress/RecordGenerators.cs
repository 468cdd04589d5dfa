/*
 * Supplies the round-trip tests with random progress and settings records from FsCheck, plus one
 * large record built from a seed. Small generators for numbers, flags and text feed the composite
 * ones: taps go into levels, and levels and marathons go into whole progress records. Each
 * composite draws a fixed-length array per value type and picks fields out by index, so a new
 * field needs a longer array as well as its own index. FullRecord stands apart: it takes its
 * numbers from System.Random, so a test can build it without a property run.
 */
using FsCheck;
using FsCheck.Fluent;
using Quibbet.Progress;

namespace Quibbet.Tests.Progress;

/// <summary>Random progress and settings records with every field set, for round-trip properties.</summary>
public static class RecordGenerators
{
    private static Gen<int> Ints => ArbMap.Default.GeneratorFor<int>();

    private static Gen<long> Longs => ArbMap.Default.GeneratorFor<long>();

    private static Gen<bool> Bools => ArbMap.Default.GeneratorFor<bool>();

    /// <summary>Any float, NaN, infinities and −0 included.</summary>
    private static Gen<float> Floats => ArbMap.Default.GeneratorFor<float>();

    /// <summary>Strings of any characters (non-ASCII included), some null.</summary>
    private static Gen<string?> Strings => ArbMap.Default.GeneratorFor<string?>()
        .Select(s => s is null ? null : SanitizeSurrogates(s));

    /// <summary>
    /// Turns null into an empty string, so the message lists hold no null entries, while the
    /// version strings drawn straight from Strings may be null.
    /// </summary>
    private static Gen<string> MessageNames => Strings.Select(s => s ?? "");

    /// <summary>
    /// The six floats go to the TapTime constructor in drawn order, and NaN or infinity can land in
    /// any of them.
    /// </summary>
    public static Gen<TapTime> Taps =>
        Floats.ArrayOf(6).Select(f => new TapTime(f[0], f[1], f[2], f[3], f[4], f[5]));

    public static Gen<LevelData> Levels =>
        from i in Ints.ArrayOf(16)
        from f in Floats.ArrayOf(4)
        from b in Bools.ArrayOf(2)
        from taps in Taps.ListOf()
        select new LevelData
        {
            number = i[0],
            episode = i[1],
            unlocked = b[0],
            completed = b[1],
            maxKeysCollected = i[2],
            fastestTime = f[0],
            fastestTimeKeys = i[3],
            bestScore = i[4],
            bestScoreTime = f[1],
            bestScoreTapTimes = [.. taps],
            timesLoaded = i[5],
            totalKeysCollected = i[6],
            totalTimeInLevel = f[2],
            totalFeetTraveled = i[7],
            totalTimesFallen = i[8],
            totalTimesElectrocuted = i[9],
            totalTaps = i[10],
            timesCompleted = i[11],
            totalKeysCollectedDuringCompletion = i[12],
            timeDuringCompletion = f[3],
            feetTraveledDuringCompletion = i[13],
            totalScoreDuringCompletion = i[14],
            totalTapsDuringCompletion = i[15],
        };

    public static Gen<MarathonData> Marathons =>
        from i in Ints.ArrayOf(4)
        from f in Floats.ArrayOf(2)
        select new MarathonData
        {
            typeInt = i[0],
            highestMedalInt = i[1],
            episode = i[2],
            fastestTime = f[0],
            totalTime = f[1],
            timesCompleted = i[3],
        };

    /// <summary>
    /// A null version is let through on purpose, with the null-forgiving mark only quieting the
    /// compiler, so the round trip also covers a missing string. The lists can come out empty,
    /// which covers counts of zero.
    /// </summary>
    public static Gen<Data> Records =>
        from version in Strings
        from i in Ints.ArrayOf(5)
        from timestamp in Longs
        from levels in Levels.ListOf()
        from marathons in Marathons.ListOf()
        from queue in MessageNames.ListOf()
        from sent in MessageNames.ListOf()
        select new Data
        {
            version = version!,
            version_number = i[0],
            currentLevel = i[1],
            currentEpisode = i[2],
            totalTime = i[3],
            timestamp = timestamp,
            levels = [.. levels],
            marathons = [.. marathons],
            MessageQueue = [.. queue],
            SentMessages = [.. sent],
        };

    /// <summary>
    /// The format number is drawn from VERSION_NUMBER upwards. A record marked with an older
    /// number, such as 4, is written without the window block, so FullScreen and the window fields
    /// would be lost and the round trip would fail.
    /// </summary>
    public static Gen<SettingsData> Settings =>
        from version in Strings
        from i in Ints.ArrayOf(8)
        from formatVersion in Gen.Choose(SettingsData.VERSION_NUMBER, int.MaxValue)
        from timestamp in Longs
        from b in Bools.ArrayOf(8)
        select new SettingsData
        {
            version = version!,
            version_number = formatVersion,
            timestamp = timestamp,
            UseGPGS = b[0],
            MusicVolume = i[1],
            SFXVolume = i[2],
            ShowTutorials = b[1],
            UseHaptics = b[2],
            LowPower = b[3],
            AssistSpeed = i[3],
            AssistLowerKeyRequirements = b[4],
            AssistBigKeys = b[5],
            AssistHasSeenIntro = b[6],
            FullScreen = b[7],
            WindowX = i[0],
            WindowY = i[4],
            WindowWidth = i[5],
            WindowHeight = i[6],
        };

    /// <summary>
    /// A full progress record of the size the game reaches: 75 levels with 200 taps each, every
    /// marathon, and some messages; values vary with <paramref name="seed"/>.
    /// </summary>
    public static Data FullRecord(int seed = 1, int tapsPerLevel = 200)
    {
        // Values are drawn from one seeded sequence, so the same arguments give the same values.
        // Adding, removing or reordering a draw changes those that follow it.
        var random = new Random(seed);
        var data = new Data { currentEpisode = 3, currentLevel = 25, totalTime = random.Next(), timestamp = 1_700_000_000_000 };
        for (int e = 1; e <= Data.EpisodeCount; e++)
        {
            for (int l = 1; l <= Data.LevelsPerEpisode; l++)
            {
                var level = new LevelData(l)
                {
                    episode = e,
                    unlocked = true,
                    completed = true,
                    maxKeysCollected = 3,
                    fastestTime = (float)random.NextDouble() * 90,
                    bestScore = random.Next(100_000),
                    timesLoaded = random.Next(1000),
                    totalTimeInLevel = (float)random.NextDouble() * 10_000,
                };
                for (int t = 0; t < tapsPerLevel; t++)
                {
                    // The third value grows with the tap index instead of being random: tap 0 gets
                    // 0 and tap 199 gets about 3.98. The last one is scaled to lie between 0 and
                    // 360.
                    level.bestScoreTapTimes.Add(new TapTime(
                        (float)random.NextDouble(), (float)random.NextDouble(), t * 0.02f,
                        (float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble() * 360));
                }

                data.levels.Add(level);
            }
        }

        // The marathons come from AccessData and not from a list kept here, so this record follows
        // the set the game itself adds.
        new AccessData(new Quibbet.Platform.TestPlatform(Path.GetTempPath())).AddMarathonsToData(data);
        data.MessageQueue.Add(Messages.SpeedrunIntro);
        data.SentMessages.Add(Messages.EpisodeUnlockString(1));
        return data;
    }

    /// <summary>Replaces lone surrogates, which no UTF-8 text can carry, so that round trips compare like with like.</summary>
    private static string SanitizeSurrogates(string s)
    {
        var chars = s.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            // The length test comes before the look at the next character, so a high surrogate at
            // the very end falls through to the replacement below.
            if (char.IsHighSurrogate(chars[i]) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1]))
            {
                // Steps over the low half of a valid pair; otherwise the next turn would see it as
                // a lone surrogate and replace it. The pair D83D DE00 is kept, while the same two
                // in reverse order become "??".
                i++;
            }
            else if (char.IsSurrogate(chars[i]))
            {
                chars[i] = '?';
            }
        }

        return new string(chars);
    }
}
