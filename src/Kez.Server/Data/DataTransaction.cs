using System.Data.Common;
using System.Globalization;

namespace Kez.Server.Data;

/// <summary>
/// The one transaction of a command. Every value goes in as a parameter written @name in the SQL and
/// passed as ("name", value); only names fixed in code ever become part of the SQL text.
/// </summary>
public sealed class DataTransaction
{
    readonly DbConnection connection;
    readonly DbTransaction? transaction;
    readonly Dictionary<string, PreparedStatement>? statements;

    internal DataTransaction(DbConnection connection, DbTransaction? transaction, SqlDialect dialect, long now,
        Dictionary<string, PreparedStatement>? statements = null)
    {
        this.connection = connection;
        this.transaction = transaction;
        this.statements = statements;
        Dialect = dialect;
        Now = now;
    }

    public SqlDialect Dialect { get; }

    /// <summary>The server clock's time at the start of the command, in Unix seconds (one value for the whole command).</summary>
    public long Now { get; }

    List<Action>? committed;

    /// <summary>Work to do once this transaction is committed (in-memory state that must follow the stored one).</summary>
    public void OnCommitted(Action work) => (committed ??= new()).Add(work);

    internal void RunCommitted()
    {
        if (committed is null) return;
        foreach (var work in committed) work();
    }

    /// <summary>Runs a statement; the number of rows it changed.</summary>
    public int Execute(string sql, params (string Name, object? Value)[] args)
    {
        using var st = Command(sql, args);
        var cmd = st.Command;
        return cmd.ExecuteNonQuery();
    }

    /// <summary>The first column of the first row, or null when there is no row (or it is NULL).</summary>
    public object? Scalar(string sql, params (string Name, object? Value)[] args)
    {
        using var st = Command(sql, args);
        var cmd = st.Command;
        var v = cmd.ExecuteScalar();
        return v is DBNull ? null : v;
    }

    /// <summary>The first column of the first row as a whole number; null when there is none.</summary>
    public long? Long(string sql, params (string Name, object? Value)[] args) =>
        Scalar(sql, args) is { } v ? Convert.ToInt64(v, CultureInfo.InvariantCulture) : null;

    /// <summary>Whether the query finds a row.</summary>
    public bool Exists(string sql, params (string Name, object? Value)[] args)
    {
        using var st = Command(sql, args);
        var cmd = st.Command;
        using var r = cmd.ExecuteReader();
        return r.Read();
    }

    /// <summary>The first row, or null.</summary>
    public DbRow? Row(string sql, params (string Name, object? Value)[] args)
    {
        using var st = Command(sql, args);
        var cmd = st.Command;
        using var r = cmd.ExecuteReader();
        return r.Read() ? DbRow.From(r, st.Columns(r)) : null;
    }

    /// <summary>
    /// The first row read straight from the reader by column position (null when there is none): for the
    /// busiest commands, where reading every value as an object costs more than the lookup. Read integers with
    /// GetInt64 and floats with GetFloat, which both databases serve whatever the column's width.
    /// </summary>
    public T? ReadFirst<T>(string sql, Func<DbDataReader, T> read, params (string Name, object? Value)[] args) where T : class
    {
        using var st = Command(sql, args);
        using var r = st.Command.ExecuteReader();
        return r.Read() ? read(r) : null;
    }

    /// <summary>
    /// <see cref="ReadFirst{T}"/> without holding a thread while the database answers (PostgreSQL); SQLite runs
    /// in this process and answers at once.
    /// </summary>
    public async Task<T?> ReadFirstAsync<T>(string sql, Func<DbDataReader, T> read, params (string Name, object? Value)[] args) where T : class
    {
        if (Dialect == SqlDialect.Sqlite) return ReadFirst(sql, read, args);
        await using var cmd = PositionalCommand(sql, args);
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        return await r.ReadAsync().ConfigureAwait(false) ? read(r) : null;
    }

    // The statements of ReadFirstAsync with their @names turned into PostgreSQL's $1, $2..., once per SQL text: the
    // provider otherwise parses and rewrites the whole text on every run (a fresh copy of it each time, the most a
    // busy read allocated), while a statement with positional parameters goes out as it is.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, PositionalSql> positional = new(StringComparer.Ordinal);

    DbCommand PositionalCommand(string sql, (string Name, object? Value)[] args)
    {
        var form = positional.Count < MaxPositional ? positional.GetOrAdd(sql, PositionalSql.From) : PositionalSql.From(sql);
        var cmd = connection.CreateCommand();
        cmd.CommandText = form.Sql;
        cmd.Transaction = transaction;
        foreach (var name in form.Names)
        {
            var found = false;
            foreach (var (argName, value) in args)
            {
                if (!string.Equals(argName.TrimStart('@'), name, StringComparison.Ordinal)) continue;
                var p = cmd.CreateParameter();
                p.Value = ParameterValue(value);
                cmd.Parameters.Add(p);
                found = true;
                break;
            }
            if (!found)
            {
                cmd.Dispose();
                throw new ArgumentException($"No value for the parameter @{name}.", nameof(args));
            }
        }
        return cmd;
    }

    const int MaxPositional = 256;

    /// <summary>Every row, in the query's order.</summary>
    public List<DbRow> Rows(string sql, params (string Name, object? Value)[] args)
    {
        using var st = Command(sql, args);
        var cmd = st.Command;
        using var r = cmd.ExecuteReader();
        var list = new List<DbRow>();
        Dictionary<string, int>? columns = null;
        while (r.Read()) list.Add(DbRow.From(r, columns ??= st.Columns(r)));
        return list;
    }

    /// <summary>A command for the statement: the connection's prepared one when it has it (SQLite keeps them).</summary>
    Statement Command(string sql, (string Name, object? Value)[] args)
    {
        DbCommand cmd;
        PreparedStatement? prepared = null;
        if (statements is not null && statements.TryGetValue(sql, out prepared))
        {
            cmd = prepared.Command;
            cmd.Parameters.Clear();
        }
        else
        {
            cmd = connection.CreateCommand();
            cmd.CommandText = sql;
            if (statements is not null && statements.Count < MaxStatements) statements[sql] = prepared = new PreparedStatement(cmd);
        }
        cmd.Transaction = transaction;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name.StartsWith('@') ? name : "@" + name;
            p.Value = ParameterValue(value);
            cmd.Parameters.Add(p);
        }
        return new Statement(cmd, prepared);
    }

    const int MaxStatements = 256;

    static object ParameterValue(object? value) => value switch
    {
        null => DBNull.Value,
        // Both databases keep flags as 0/1 integers.
        bool b => b ? 1 : 0,
        Enum e => Convert.ToInt32(e, CultureInfo.InvariantCulture),
        _ => value,
    };

    readonly struct Statement(DbCommand command, PreparedStatement? prepared) : IDisposable
    {
        public DbCommand Command => command;

        /// <summary>The reader's column names, worked out once per prepared statement.</summary>
        public Dictionary<string, int> Columns(DbDataReader r) =>
            prepared is null ? DbRow.Columns(r) : prepared.Columns ??= DbRow.Columns(r);

        public void Dispose()
        {
            if (prepared is null) command.Dispose();
        }
    }
}

/// <summary>
/// A statement's text with its @name parameters written as PostgreSQL's $1, $2... (the same name the same number,
/// numbered in order of first use) and the names in that order. Quoted texts and names and comments are left as
/// they are; "@" not followed by a letter or "_" (an operator) is no parameter.
/// </summary>
sealed record PositionalSql(string Sql, string[] Names)
{
    public static PositionalSql From(string sql)
    {
        var text = new System.Text.StringBuilder(sql.Length);
        var names = new List<string>();
        for (var i = 0; i < sql.Length; i++)
        {
            var c = sql[i];
            if (c is '\'' or '"')
            {
                var end = sql.IndexOf(c, i + 1);
                end = end < 0 ? sql.Length - 1 : end;
                text.Append(sql, i, end - i + 1);
                i = end;
            }
            else if (c == '-' && i + 1 < sql.Length && sql[i + 1] == '-')
            {
                var end = sql.IndexOf('\n', i);
                end = end < 0 ? sql.Length - 1 : end;
                text.Append(sql, i, end - i + 1);
                i = end;
            }
            else if (c == '@' && i + 1 < sql.Length && (char.IsAsciiLetter(sql[i + 1]) || sql[i + 1] == '_')
                && (i == 0 || !(char.IsAsciiLetterOrDigit(sql[i - 1]) || sql[i - 1] == '_')))
            {
                var end = i + 1;
                while (end < sql.Length && (char.IsAsciiLetterOrDigit(sql[end]) || sql[end] == '_')) end++;
                var name = sql[(i + 1)..end];
                var index = names.IndexOf(name);
                if (index < 0)
                {
                    names.Add(name);
                    index = names.Count - 1;
                }
                text.Append('$').Append((index + 1).ToString(CultureInfo.InvariantCulture));
                i = end - 1;
            }
            else text.Append(c);
        }
        return new PositionalSql(text.ToString(), [.. names]);
    }
}

/// <summary>A statement a kept SQLite connection has prepared, with its result's column names once known.</summary>
sealed class PreparedStatement(DbCommand command)
{
    public DbCommand Command { get; } = command;
    public Dictionary<string, int>? Columns { get; set; }
}

/// <summary>
/// One row read by a query, by column name. The accessors convert, because the two databases hand back
/// different number types for the same column (SQLite 64-bit for every integer, PostgreSQL the column's own).
/// </summary>
public sealed class DbRow
{
    readonly object?[] values;
    readonly Dictionary<string, int> columns;

    DbRow(object?[] values, Dictionary<string, int> columns)
    {
        this.values = values;
        this.columns = columns;
    }

    internal static Dictionary<string, int> Columns(DbDataReader r)
    {
        var map = new Dictionary<string, int>(r.FieldCount, StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < r.FieldCount; i++) map.TryAdd(r.GetName(i), i);
        return map;
    }

    internal static DbRow From(DbDataReader r, Dictionary<string, int> columns)
    {
        var values = new object?[r.FieldCount];
        for (var i = 0; i < values.Length; i++) values[i] = r.GetValue(i) is var v && v is DBNull ? null : v;
        return new DbRow(values, columns);
    }

    public bool Has(string column) => columns.ContainsKey(column);

    /// <summary>The raw value (null for NULL); throws for a column the query did not select.</summary>
    public object? this[string column] =>
        columns.TryGetValue(column, out var i) ? values[i] : throw new KeyNotFoundException($"No column '{column}' in the row.");

    public object? this[int index] => values[index];

    public long Long(string column) => this[column] is { } v ? Convert.ToInt64(v, CultureInfo.InvariantCulture) : 0;
    public int Int(string column) => this[column] is { } v ? Convert.ToInt32(v, CultureInfo.InvariantCulture) : 0;
    public float Float(string column) => this[column] is { } v ? Convert.ToSingle(v, CultureInfo.InvariantCulture) : 0f;
    public double Double(string column) => this[column] is { } v ? Convert.ToDouble(v, CultureInfo.InvariantCulture) : 0d;
    public bool Bool(string column) => Long(column) != 0;
    public string? Text(string column) => this[column] as string;
    public byte[]? Bytes(string column) => this[column] as byte[];
}

/// <summary>SQL fragments that read the same on both databases.</summary>
public static class Sql
{
    /// <summary>The smaller of two expressions (SQLite's MIN(a, b) is LEAST on PostgreSQL).</summary>
    public static string Least(string a, string b) => $"(CASE WHEN {a} < {b} THEN {a} ELSE {b} END)";

    /// <summary>The larger of two expressions.</summary>
    public static string Greatest(string a, string b) => $"(CASE WHEN {a} > {b} THEN {a} ELSE {b} END)";
}
