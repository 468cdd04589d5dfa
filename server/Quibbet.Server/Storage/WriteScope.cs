using System.Data;
using System.Data.Common;

namespace Quibbet.Server.Storage;

/// <summary>
/// What a write runs its statements in: the connection and transaction the store gives it, and,
/// on SQLite's one writing connection, the commands it has run before, kept prepared so a
/// repeated statement is compiled once. Every value goes in as a parameter.
/// </summary>
public sealed class WriteScope
{
    private readonly DbConnection _connection;
    private readonly Dictionary<string, DbCommand>? _prepared;

    internal WriteScope(DbConnection connection, DbTransaction? transaction, Dictionary<string, DbCommand>? prepared)
    {
        _connection = connection;
        this.transaction = transaction;
        _prepared = prepared;
    }

    /// <summary>The transaction the write is part of.</summary>
    internal DbTransaction? transaction { get; set; }

    /// <summary>Runs a statement; answers the rows it changed.</summary>
    public async Task<int> Execute(string sql, params (string name, object value)[] parameters)
    {
        var cmd = Command(sql, parameters);
        try
        {
            return await cmd.ExecuteNonQueryAsync();
        }
        finally
        {
            await Release(cmd);
        }
    }

    /// <summary>Runs a statement; answers the first column of its first row (null without a row).</summary>
    public async Task<object?> Scalar(string sql, params (string name, object value)[] parameters)
    {
        var cmd = Command(sql, parameters);
        try
        {
            return await cmd.ExecuteScalarAsync();
        }
        finally
        {
            await Release(cmd);
        }
    }

    /// <summary>Runs a statement and hands its rows to <paramref name="read"/>.</summary>
    public async Task<T> Read<T>(string sql, Func<DbDataReader, Task<T>> read, params (string name, object value)[] parameters)
    {
        var cmd = Command(sql, parameters);
        try
        {
            await using var r = await cmd.ExecuteReaderAsync();
            return await read(r);
        }
        finally
        {
            await Release(cmd);
        }
    }

    /// <summary>Puts the values into a command's parameters, reusing the ones a prepared command already has.</summary>
    internal static void Bind(DbCommand cmd, (string name, object value)[] parameters)
    {
        bool reuse = cmd.Parameters.Count == parameters.Length;
        for (int i = 0; reuse && i < parameters.Length; i++)
        {
            reuse = cmd.Parameters[i].ParameterName == "@" + parameters[i].name;
        }

        if (!reuse)
        {
            cmd.Parameters.Clear();
        }

        for (int i = 0; i < parameters.Length; i++)
        {
            var (name, value) = parameters[i];
            DbParameter p;
            if (reuse)
            {
                p = cmd.Parameters[i];
                p.ResetDbType();
            }
            else
            {
                p = cmd.CreateParameter();
                p.ParameterName = "@" + name;
                cmd.Parameters.Add(p);
            }

            p.Value = value;
            if (value is DBNull)
            {
                p.DbType = DbType.Int64;
            }
        }
    }

    private DbCommand Command(string sql, (string name, object value)[] parameters)
    {
        // A prepared command keeps its text: setting it again would throw its compiled statements away.
        if (_prepared is null || !_prepared.TryGetValue(sql, out var cmd))
        {
            cmd = _connection.CreateCommand();
            cmd.CommandText = sql;
            _prepared?.Add(sql, cmd);
        }

        cmd.Transaction = transaction;
        Bind(cmd, parameters);
        return cmd;
    }

    private ValueTask Release(DbCommand cmd) => _prepared is null ? cmd.DisposeAsync() : ValueTask.CompletedTask;
}
