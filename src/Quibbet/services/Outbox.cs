using System.Globalization;
using System.Text.Json;

namespace Quibbet.Services;

/// <summary>
/// Submissions waiting for the leaderboard server, oldest first, kept in a file in the data
/// folder so that nothing is lost across quits. Every change is written at once (see
/// <see cref="ServiceFiles"/>). A newer report of an achievement that still waits replaces the
/// older one when it is higher. Safe to use from the sending thread and the main thread.
/// </summary>
public sealed class Outbox
{
    /// <summary>Format version of the file.</summary>
    public const int Version = 1;

    /// <summary>Kind of a waiting level run.</summary>
    public const string LevelKind = "level";

    /// <summary>Kind of a waiting marathon.</summary>
    public const string MarathonKind = "marathon";

    /// <summary>Kind of a waiting achievement report.</summary>
    public const string AchievementKind = "achievement";

    private readonly object _gate = new();
    private readonly List<OutboxEntry> _entries = [];

    /// <summary>The outbox of the file at <paramref name="path"/>, with what it already holds.</summary>
    public Outbox(string path)
    {
        this.path = path;
        if (ServiceFiles.Read(path, ServicesJson.Default.OutboxFile) is { version: Version } file)
        {
            _entries.AddRange(file.entries.Where(e => e is not null));
        }
    }

    public string path { get; }

    public int count
    {
        get
        {
            lock (_gate)
            {
                return _entries.Count;
            }
        }
    }

    /// <summary>The oldest waiting entry, or null.</summary>
    public OutboxEntry? Peek()
    {
        lock (_gate)
        {
            return _entries.Count > 0 ? _entries[0] : null;
        }
    }

    /// <summary>A copy of the waiting entries, oldest first.</summary>
    public OutboxEntry[] Entries()
    {
        lock (_gate)
        {
            return [.. _entries];
        }
    }

    /// <summary>Adds an entry at the end (an achievement report replaces a waiting lower one of the same key) and writes the file.</summary>
    public void Add(OutboxEntry entry)
    {
        lock (_gate)
        {
            if (entry.kind == AchievementKind)
            {
                int old = _entries.FindIndex(e => e.kind == AchievementKind && e.key == entry.key);
                if (old >= 0)
                {
                    if (Percent(_entries[old]) >= Percent(entry))
                    {
                        return;
                    }

                    _entries.RemoveAt(old);
                }
            }

            _entries.Add(entry);
            Save();
        }
    }

    /// <summary>Removes <paramref name="entry"/> once the server has answered it for good, and writes the file.</summary>
    public void Remove(OutboxEntry entry)
    {
        lock (_gate)
        {
            if (_entries.Remove(entry))
            {
                Save();
            }
        }
    }

    private static float Percent(OutboxEntry e)
    {
        try
        {
            return JsonSerializer.Deserialize(e.body, Wire.WireJson.Default.AchievementReport)?.percent ?? 0f;
        }
        catch (JsonException)
        {
            return 0f;
        }
    }

    private void Save() => ServiceFiles.Write(path, new OutboxFile(Version, [.. _entries]), ServicesJson.Default.OutboxFile);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{count} waiting in {path}");
}
