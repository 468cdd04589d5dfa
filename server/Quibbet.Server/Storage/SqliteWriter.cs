using System.Data.Common;
using System.Diagnostics;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Quibbet.Server.Diagnostics;

namespace Quibbet.Server.Storage;

/// <summary>
/// The one connection that writes to a SQLite store. SQLite lets one writer in at a time; many
/// connections taking turns would wait on its lock (the provider sleeps 150 ms each time it finds
/// it taken). Instead every write queues here, and this writer's thread runs all the writes that
/// are waiting in one transaction, each in a savepoint of its own (a write that fails is undone
/// alone, the others go on), commits once, and only then tells each write it is done. The store
/// runs with synchronous = FULL, so the commit is on disk before any write of the batch is
/// answered: a power cut loses no write that was answered. Readers read on their own connections
/// meanwhile (WAL): they never wait for the writer.
/// </summary>
internal sealed class SqliteWriter : IDisposable
{
    /// <summary>Most writes committed in one transaction (a long batch would delay the answers of its first writes).</summary>
    public const int MaxBatch = 128;

    /// <summary>Writes that may wait for the writer; more wait for room before queueing.</summary>
    public const int QueueCapacity = 4096;

    /// <summary>The savepoint each write of a batch runs in.</summary>
    private const string Savepoint = "write";

    private readonly string _connectionString;
    private readonly string _setup;
    private readonly Channel<Job> _queue = Channel.CreateBounded<Job>(new BoundedChannelOptions(QueueCapacity)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.Wait,
    });

    private readonly List<Job> _batch = new(MaxBatch);
    private readonly Exception?[] _failed = new Exception?[MaxBatch];
    private readonly Dictionary<string, DbCommand> _prepared = new(StringComparer.Ordinal);
    private readonly Lock _starting = new();
    private Thread? _thread;
    private SqliteConnection? _connection;

    /// <param name="setup">Statements run on the connection when it opens (the store's pragmas).</param>
    public SqliteWriter(string connectionString, string setup)
    {
        _connectionString = connectionString;
        _setup = setup;
    }

    /// <summary>
    /// Queues <paramref name="work"/> and completes once the transaction it ran in is committed,
    /// with its exception if it failed or the commit did (then nothing of it is stored).
    /// </summary>
    public async Task Write(Func<WriteScope, Task> work)
    {
        Start();
        var job = new Job(work, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously), Stopwatch.GetTimestamp());
        try
        {
            await _queue.Writer.WriteAsync(job);
        }
        catch (ChannelClosedException)
        {
            throw new ObjectDisposedException(nameof(SqliteWriter), "the store is closed");
        }

        await job.done.Task;
    }

    /// <summary>Runs the writes already queued, then closes the connection.</summary>
    public void Dispose()
    {
        _queue.Writer.TryComplete();
        Thread? thread;
        lock (_starting)
        {
            thread = _thread;
        }

        thread?.Join();
        Close();
    }

    private void Start()
    {
        if (Volatile.Read(ref _thread) is not null)
        {
            return;
        }

        lock (_starting)
        {
            if (_thread is null)
            {
                var thread = new Thread(Work) { IsBackground = true, Name = "SQLite writer" };
                thread.Start();
                Volatile.Write(ref _thread, thread);
            }
        }
    }

    private void Work()
    {
        var reader = _queue.Reader;
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            _batch.Clear();
            while (_batch.Count < MaxBatch && reader.TryRead(out var job))
            {
                _batch.Add(job);
            }

            RunBatch();
        }
    }

    /// <summary>Runs the batch in one transaction and answers each write after the commit.</summary>
    private void RunBatch()
    {
        try
        {
            var connection = Connection();
            using var transaction = connection.BeginTransaction();
            var scope = new WriteScope(connection, transaction, _prepared);
            for (int i = 0; i < _batch.Count; i++)
            {
                var job = _batch[i];
                long start = Stopwatch.GetTimestamp();
                ServerMeter.Took(ServerMeter.WriteWait, Stopwatch.GetElapsedTime(job.queued, start).TotalMilliseconds);
                transaction.Save(Savepoint);
                try
                {
                    job.work(scope).GetAwaiter().GetResult();
                    _failed[i] = null;
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    transaction.Rollback(Savepoint);
                    _failed[i] = e;
                }

                transaction.Release(Savepoint);
                ServerMeter.Since(ServerMeter.Write, start);
            }

            long commit = Stopwatch.GetTimestamp();
            transaction.Commit();
            double commitMs = Stopwatch.GetElapsedTime(commit).TotalMilliseconds;
            for (int i = 0; i < _batch.Count; i++)
            {
                if (_failed[i] is { } e)
                {
                    _batch[i].done.SetException(e);
                }
                else
                {
                    _batch[i].done.SetResult();
                }
            }

            ServerMeter.Batch(_batch.Count);
            for (int i = 0; i < _batch.Count; i++)
            {
                ServerMeter.Took(ServerMeter.Commit, commitMs);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The transaction did not begin or commit: nothing of the batch is stored, and every
            // write of it says so. The next batch starts on a new connection.
            Close();
            foreach (var job in _batch)
            {
                job.done.TrySetException(e);
            }
        }
    }

    private SqliteConnection Connection()
    {
        if (_connection is null)
        {
            var connection = new SqliteConnection(_connectionString);
            connection.Open();
            using (var cmd = connection.CreateCommand())
            {
                cmd.CommandText = _setup;
                cmd.ExecuteNonQuery();
            }

            _connection = connection;
        }

        return _connection;
    }

    private void Close()
    {
        foreach (var cmd in _prepared.Values)
        {
            cmd.Dispose();
        }

        _prepared.Clear();
        _connection?.Dispose();
        _connection = null;
    }

    private sealed record Job(Func<WriteScope, Task> work, TaskCompletionSource done, long queued);
}
