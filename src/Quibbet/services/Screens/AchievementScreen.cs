namespace Quibbet.Services.Screens;

/// <summary>
/// The data of the achievement screen in the menu: every achievement of the game in order, with
/// the progress the service holds for the player (0 for those it holds nothing of).
/// </summary>
public sealed class AchievementScreen
{
    private readonly IGameServices _services;

    public AchievementScreen(IGameServices services)
    {
        _services = services;
        rows = [.. AchievementCatalog.All.Select(a => new AchievementRow(a, 0f, false))];
    }

    /// <summary>Every achievement, "Ach01" first.</summary>
    public IReadOnlyList<AchievementRow> rows { get; private set; }

    public bool loading { get; private set; }

    /// <summary>The last load could not be answered.</summary>
    public bool failed { get; private set; }

    /// <summary>Achievements complete.</summary>
    public int completedCount => rows.Count(r => r.completed);

    /// <summary>Raised on the main thread when the rows or the loading state change.</summary>
    public event Action? changed;

    /// <summary>Loads the player's progress.</summary>
    public void Load()
    {
        loading = true;
        failed = false;
        changed?.Invoke();
        _services.LoadAchievements(list =>
        {
            loading = false;
            failed = list is null;
            if (list is not null)
            {
                var held = list.GroupBy(a => a.id, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal);
                rows = [.. AchievementCatalog.All.Select(a => held.TryGetValue(a.id, out var s)
                    ? new AchievementRow(a, s.percent, s.completed)
                    : new AchievementRow(a, 0f, false))];
            }

            changed?.Invoke();
        });
    }
}
