using System.Reflection;
using Vornak.Backend.Storage;
using Xunit.Sdk;

namespace Vornak.Backend.Tests;

public enum StoreKind { SQLITE, POSTGRES }

/// <summary>Runs a test once per row on one store, prefixing each row with the store; on PostgreSQL the rows are skipped, with the reason, where no binaries exist.</summary>
public abstract class StoreDataAttribute(StoreKind kind, string? member) : DataAttribute
{
    public override IEnumerable<object?[]> GetData(MethodInfo testMethod)
    {
        if (member is null)
        {
            yield return [kind];
            yield break;
        }
        var type = testMethod.DeclaringType!;
        var source = type.GetProperty(member, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy)?.GetValue(null)
            ?? type.GetField(member, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy)?.GetValue(null)
            ?? type.GetMethod(member, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy)?.Invoke(null, null)
            ?? throw new ArgumentException("No static member " + member);
        foreach (var row in (IEnumerable<object?[]>)source)
            yield return [kind, .. row];
    }
}

public sealed class OnSqliteAttribute(string? member = null) : StoreDataAttribute(StoreKind.SQLITE, member);

public sealed class OnPostgresAttribute : StoreDataAttribute
{
    public OnPostgresAttribute(string? member = null) : base(StoreKind.POSTGRES, member) => Skip = PostgresCluster.SkipReason!;
}

/// <summary>A fresh, empty store of a kind; the SQLite files go when the test process ends.</summary>
public static class TestStores
{
    static readonly List<string> Folders = [];

    // the test host may end without running exit handlers: each run also clears what runs before it left
    static TestStores()
    {
        foreach (var dir in Directory.GetDirectories(Path.GetTempPath(), "vornak-test-*"))
            if (Directory.GetLastWriteTimeUtc(dir) < DateTime.UtcNow.AddHours(-1))
                Delete(dir);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            foreach (var dir in Folders)
                Delete(dir);
        };
    }

    static void Delete(string dir)
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // still in use; a later run clears it
        }
    }

    public static IDocumentStore Open(StoreKind kind, out string where)
    {
        if (kind == StoreKind.POSTGRES)
        {
            where = PostgresCluster.Shared.CreateDatabase();
            return new PostgresStore(where);
        }
        var dir = Directory.CreateTempSubdirectory("vornak-test-").FullName;
        lock (Folders)
            Folders.Add(dir);
        where = Path.Combine(dir, "store.db");
        return new SqliteStore(where);
    }
}

/// <summary>A clock the tests move by hand.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    DateTimeOffset now = start;
    public override DateTimeOffset GetUtcNow() { lock (this) return now; }
    public void Advance(TimeSpan by) { lock (this) now += by; }
}

/// <summary>One shared instance per store kind, made on first use, for tests that only add data of their own.</summary>
public sealed class PerStore<T>(Func<StoreKind, Task<T>> open)
{
    readonly Dictionary<StoreKind, Task<T>> made = [];

    public Task<T> Get(StoreKind kind)
    {
        lock (made)
        {
            if (!made.TryGetValue(kind, out var t))
                made[kind] = t = open(kind);
            return t;
        }
    }
}
