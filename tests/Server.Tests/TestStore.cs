using Quibbet.Server.Boards;
using Quibbet.Server.Storage;

namespace Quibbet.Server.Tests;

/// <summary>A new, empty store of either kind for one test, and quick ways to fill it.</summary>
public static class TestStore
{
    /// <summary>A new store, migrated up to <paramref name="version"/> (default: the latest).</summary>
    public static async Task<Store> New(StoreKind kind, int? version = null)
    {
        var store = kind == StoreKind.Sqlite
            ? Store.Sqlite(Path.Combine(Path.GetTempPath(), "quibbet-server-tests", Guid.NewGuid().ToString("N")))
            : Store.Postgres(await TestPostgres.NewDatabase());
        await store.Migrate(version);
        return store;
    }

    public static Task<long> Player(Store store, string name) => store.CreatePlayer(name, new byte[32], 0);

    /// <summary>Stores a run of <paramref name="value"/> on <paramref name="board"/> as if the server had verified it.</summary>
    public static Task<RecordOutcome> Run(Store store, long player, string board, long value)
    {
        var key = BoardKey.Parse(board)!.Value;
        string id = Guid.NewGuid().ToString("D");
        return store.RecordRun(player, new RunRecord(key.key, value, key.OrderOf(value), id, id, "v", "[]"), 0);
    }
}
