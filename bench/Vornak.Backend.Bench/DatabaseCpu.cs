using Npgsql;

namespace Vornak.Backend.Bench;

/// <summary>CPU time of a PostgreSQL cluster's processes (the postmaster and its children, read from /proc).</summary>
public sealed class DatabaseCpu
{
    readonly int postmaster;
    static readonly double TicksPerSecond = 100; // USER_HZ on Linux

    DatabaseCpu(int postmaster) => this.postmaster = postmaster;

    public int Postmaster => postmaster;

    public static async Task<DatabaseCpu> OfAsync(string connection)
    {
        await using var c = new NpgsqlConnection(connection);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand("SELECT pg_backend_pid()", c);
        var backend = Convert.ToInt32(await cmd.ExecuteScalarAsync());
        return new DatabaseCpu(Stat(backend)?.Parent ?? throw new InvalidOperationException("PostgreSQL's processes cannot be read in /proc."));
    }

    /// <summary>
    /// All the cluster's processes now; a backend that ended takes its time with it, which pooled connections
    /// that stay open for the whole run do not.
    /// </summary>
    public TimeSpan Cpu
    {
        get
        {
            long ticks = 0;
            foreach (var dir in Directory.EnumerateDirectories("/proc"))
            {
                if (!int.TryParse(Path.GetFileName(dir), out var pid))
                    continue;
                if (Stat(pid) is { } s && (pid == postmaster || s.Parent == postmaster))
                    ticks += s.Ticks;
            }
            return TimeSpan.FromSeconds(ticks / TicksPerSecond);
        }
    }

    static (int Parent, long Ticks)? Stat(int pid)
    {
        try
        {
            var text = File.ReadAllText($"/proc/{pid}/stat");
            // the command name in brackets may hold spaces; the fields after it are fixed
            var f = text[(text.LastIndexOf(')') + 2)..].Split(' ');
            return (int.Parse(f[1]), long.Parse(f[11]) + long.Parse(f[12]));
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }
}
