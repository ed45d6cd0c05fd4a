using System.Collections.Immutable;

namespace Platform.ObjectStore;

/// <summary>
/// A database's settings and its declared tables. Tables are declared on the main thread and read on the
/// worker, so the declared set is an immutable snapshot replaced under a lock.
/// </summary>
public sealed class DatabaseConfig
{
    /// <summary>The only key column a table has.</summary>
    public const string KeyColumn = "key";

    const int MaxTableNameLength = 64;

    readonly object _gate = new();
    ImmutableHashSet<string> _tables = ImmutableHashSet.Create<string>(StringComparer.Ordinal);

    /// <summary>Keeps SQLite's page cache small (applied when the database is opened).</summary>
    public bool MinimalMemory { get; set; }

    /// <summary>
    /// Pages by which the file grows. SQLite already grows a page at a time, so this is kept for callers
    /// that set it and has no further effect.
    /// </summary>
    public int FileGrowthStep { get; set; } = 1;

    /// <summary>
    /// How long a statement waits for another connection's lock before the commit answers a conflict.
    /// Whole seconds, at least one: the driver reads zero as "wait for ever", which would hang the worker.
    /// </summary>
    public int BusyTimeoutSeconds
    {
        get => _busyTimeoutSeconds;
        set => _busyTimeoutSeconds = Math.Max(1, value);
    }
    int _busyTimeoutSeconds = 2;

    public ImmutableHashSet<string> Tables => Volatile.Read(ref _tables);

    public bool IsDeclared([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? table) => table is not null && Tables.Contains(table);

    /// <summary>
    /// Declares a table of key and bytes rows. Only plain identifiers are taken (ASCII letters, digits and
    /// underscores, not starting with a digit, not SQLite's own "sqlite_" names), and no two names that
    /// differ only in case, because SQLite would map both to one table. Anything else is logged and refused.
    /// </summary>
    public bool DeclareTable(string? table)
    {
        if (!IsPlainIdentifier(table))
        {
            Debug.LogError("ObjectStore: refused table name " + Describe(table));
            return false;
        }
        lock (_gate)
        {
            if (_tables.Contains(table)) return true;
            var clash = _tables.FirstOrDefault(t => string.Equals(t, table, StringComparison.OrdinalIgnoreCase));
            if (clash is not null)
            {
                Debug.LogError("ObjectStore: refused table name " + Describe(table) + ", already declared as " + Describe(clash));
                return false;
            }
            Volatile.Write(ref _tables, _tables.Add(table));
        }
        return true;
    }

    static bool IsPlainIdentifier([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxTableNameLength) return false;
        if (char.IsAsciiDigit(name[0])) return false;
        if (name.StartsWith("sqlite_", StringComparison.OrdinalIgnoreCase)) return false;
        foreach (var c in name)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_') return false;
        return true;
    }

    /// <summary>A table name as it may appear in the log: quoted, control characters escaped, cut short.</summary>
    internal static string Describe(string? name)
    {
        if (name is null) return "(none)";
        var shown = name.Length > 80 ? name[..80] + "..." : name;
        var sb = new System.Text.StringBuilder("\"");
        foreach (var c in shown)
            sb.Append(char.IsControl(c) ? "\\u" + ((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture) : c.ToString());
        return sb.Append('"').ToString();
    }

    /// <summary>A declared name as an SQL identifier. Declared names hold no quotes; doubling them keeps the rule whole anyway.</summary>
    internal static string QuoteIdentifier(string table) => "\"" + table.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
}
