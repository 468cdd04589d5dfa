using Quibbet.Engine;
using Quibbet.Engine.Resources;

namespace Quibbet.Progress;

/// <summary>
/// The level catalogue: every level's authored facts (<see cref="LevelInformation"/>), sorted
/// by episode and level number so that catalogue order equals the progress record's level
/// order. Built from the data assets under <see cref="CatalogueFolder"/> when the component is
/// created, unless this run has already read them from the same content folder (the scene list
/// reads them first at start-up).
/// </summary>
public class LevelInfo : Behaviour
{
    /// <summary>The content folder that holds one catalogue entry per level.</summary>
    public const string CatalogueFolder = "catalogue";

    /// <summary>Every catalogue entry, sorted with <see cref="Compare"/>. Empty until the catalogue is built.</summary>
    public static List<LevelInformation> AllLevels
    {
        get => Flow.GameRun.current.levels ??= [];
        private set => Flow.GameRun.current.levels = value;
    }

    /// <summary>The content folder the catalogue is read from (the engine's data-asset folder, kept per thread).</summary>
    public static string contentRoot
    {
        get => Resources.contentRoot;
        set => Resources.contentRoot = value;
    }

    /// <summary>Number of catalogue entries.</summary>
    public static int LevelCount => AllLevels.Count;

    /// <summary>The first catalogue entry of that level, or null when the catalogue lacks it.</summary>
    public static LevelInformation? LevelInformationByEpisodeAndLevel(int episode, int level)
    {
        foreach (var info in AllLevels)
        {
            if (info.Episode == episode && info.LevelNumber == level)
            {
                return info;
            }
        }

        return null;
    }

    /// <summary>Catalogue order: by episode, then by level number. Never answers 0.</summary>
    public static int Compare(LevelInformation x, LevelInformation y)
    {
        if (x.Episode == y.Episode)
        {
            return x.LevelNumber > y.LevelNumber ? 1 : -1;
        }

        return x.Episode > y.Episode ? 1 : -1;
    }

    /// <summary>
    /// Builds the catalogue from the data assets under <see cref="CatalogueFolder"/> of the content
    /// folder (one YAML file per level); bad entries are logged and left out.
    /// </summary>
    public static void LoadCatalogue()
    {
        string root = contentRoot;
        LevelInformation[] entries;
        if (TakeReadAhead() is { } ahead && ahead.Result.Root == root)
        {
            foreach (string error in ahead.Result.Errors)
            {
                Log.Error(error);
            }

            entries = ahead.Result.Entries;
        }
        else
        {
            entries = Resources.LoadAll<LevelInformation>(CatalogueFolder);
        }

        SetCatalogue(LevelCatalogueValidator.Validate(entries));
        Flow.GameRun.current.levelsReadFrom = root;
    }

    /// <summary>
    /// Starts reading the current content folder's catalogue files on a worker thread, so that the
    /// game's start, which runs on without them until it lists its scenes, does not wait for
    /// them there: the next <see cref="LoadCatalogue"/> of that folder takes what it read (and
    /// logs its errors); one of another folder ignores it and reads its own. The task ends when
    /// the files are read.
    /// </summary>
    public static Task ReadAhead()
    {
        string root = contentRoot;
        var read = Task.Run(() =>
        {
            var errors = new List<string>();
            var entries = Resources.LoadAll<LevelInformation>(root, CatalogueFolder, errors);
            return new CatalogueRead(root, entries, errors);
        });
        Flow.GameRun.current.catalogueReadAhead = read;
        return read;
    }

    private static Task<CatalogueRead>? TakeReadAhead()
    {
        var run = Flow.GameRun.current;
        var ahead = run.catalogueReadAhead;
        run.catalogueReadAhead = null;
        return ahead;
    }

    /// <summary>Replaces the catalogue with these entries, sorted in catalogue order.</summary>
    public static void SetCatalogue(IEnumerable<LevelInformation> entries)
    {
        var list = new List<LevelInformation>(entries);
        // The sort also compares an entry with itself, which Compare answers -1 to; a sort given
        // that leaves some orders of a long catalogue unsorted, so it gets the same order with 0
        // for an entry and itself.
        list.Sort(SortOrder);
        AllLevels = list;
        Flow.GameRun.current.levelsReadFrom = null;
    }

    /// <summary>Whether the catalogue was last read from the current content folder (not set by hand since).</summary>
    public static bool readFromContent => Flow.GameRun.current.levelsReadFrom == contentRoot;

    /// <summary>One read of the catalogue files: where from, the entries, the errors to log.</summary>
    internal sealed record CatalogueRead(string Root, LevelInformation[] Entries, List<string> Errors);

    /// <summary>Catalogue order as a sort needs it: like <see cref="Compare"/>, but 0 for the same episode and level.</summary>
    private static int SortOrder(LevelInformation x, LevelInformation y) =>
        x.Episode != y.Episode ? x.Episode.CompareTo(y.Episode) : x.LevelNumber.CompareTo(y.LevelNumber);

    protected override void Awake()
    {
        if (!readFromContent)
        {
            LoadCatalogue();
        }
    }
}
