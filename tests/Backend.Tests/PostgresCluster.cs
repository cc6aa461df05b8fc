/*
 * Starts one private database server for the whole test process and hands out empty databases on
 * it. The first use of Shared runs the constructor, whose steps depend on their order: find the
 * binaries, make the folder and give it to the right user, choose a port, initdb, start, and only
 * then launch the watcher that cleans up. Run carries out each command and turns a failing exit
 * code into an exception. CreateDatabase can then be called from many tests at once. SkipReason
 * can be read without starting anything.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Vornak.Backend.Tests;

/// <summary>
/// A throw-away PostgreSQL cluster from the machine's own binaries: initdb into a temporary folder,
/// pg_ctl start on a free loopback port (as the "postgres" user when the tests run as root), and
/// removed when the test process ends. Each caller gets a database of its own.
/// </summary>
public sealed class PostgresCluster
{
    /// <summary>
    /// Concurrent first callers wait for one construction. This mode also keeps an exception from
    /// the constructor and throws it again to later callers, so a failed start is not tried twice.
    /// </summary>
    static readonly Lazy<PostgresCluster> Instance = new(() => new PostgresCluster(), LazyThreadSafetyMode.ExecutionAndPublication);
    /// <summary>
    /// Changed only through Interlocked, so that parallel tests never get the same database name.
    /// </summary>
    static int databases;

    readonly string bin;
    readonly string root;
    readonly string data;
    readonly bool asPostgresUser;

    public int Port { get; }

    /// <summary>Why the PostgreSQL tests cannot run here, or null when they can.</summary>
    public static string? SkipReason { get; } = FindBin() is null
        ? "PostgreSQL binaries not found under /usr/lib/postgresql (install the Debian package postgresql)"
        : null;

    public static PostgresCluster Shared => Instance.Value;

    static string? FindBin()
    {
        // A folder named by the variable wins if it holds initdb; otherwise the search goes on as
        // if the variable were not set.
        var env = Environment.GetEnvironmentVariable("VORNAK_PG_BIN");
        if (env is not null && File.Exists(Path.Combine(env, "initdb")))
            return env;
        if (!Directory.Exists("/usr/lib/postgresql"))
            return null;
        // Version folders are compared as numbers, so 16 ranks above 9, which a text sort would
        // reverse. A name that is no whole number, such as 9.6, counts as 0 and comes last.
        return Directory.GetDirectories("/usr/lib/postgresql")
            .Select(d => Path.Combine(d, "bin"))
            .Where(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")))
            .OrderByDescending(d => int.TryParse(Path.GetFileName(Path.GetDirectoryName(d)), out var v) ? v : 0)
            .FirstOrDefault();
    }

    PostgresCluster()
    {
        bin = FindBin() ?? throw new InvalidOperationException(SkipReason);
        // PostgreSQL refuses to run as root, so under root its commands go through runuser. Run
        // reads this field, so it must be set before the first call.
        asPostgresUser = Environment.UserName == "root";
        root = Directory.CreateTempSubdirectory("vornak-pg-").FullName;
        data = Path.Combine(root, "data");
        // The temporary folder belongs to root at this point; without the change of owner initdb
        // could not create its data folder inside.
        if (asPostgresUser)
            Run("/bin/chown", ["postgres:postgres", root], asUser: false);
        Port = FreePort();
        // Trust authentication is why Connection carries no password, and the C locale makes text
        // compare by byte value. Skipping the sync saves time on data that is thrown away.
        Run(Path.Combine(bin, "initdb"), ["-D", data, "-U", "postgres", "--auth=trust", "-E", "UTF8", "--locale=C", "--no-sync"]);
        // -w waits, up to 60 seconds, until the server accepts connections. -l sends the server's
        // output to a file; otherwise it would keep Run's pipe open and ReadToEnd would not
        // return. -k puts the socket into the temporary folder, which the server's user can write.
        Run(Path.Combine(bin, "pg_ctl"), ["-D", data, "-l", Path.Combine(root, "log"), "-w", "-t", "60", "-o",
            $"-p {Port} -k {root} -c listen_addresses=127.0.0.1 -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=400 -c shared_buffers=128MB", "start"]);
        Watch();
    }

    // the test host may end without running its exit handlers, so a watcher outside it stops the
    // cluster and removes its folder once the host is gone
    void Watch()
    {
        var pgCtl = Path.Combine(bin, "pg_ctl");
        // The loop ends when the host's /proc entry disappears. An immediate stop skips the
        // orderly shutdown, which is fine for data deleted right after.
        var script = $"while [ -d /proc/{Environment.ProcessId} ]; do sleep 1; done; '{pgCtl}' -D '{data}' -m immediate -w stop >/dev/null 2>&1; rm -rf '{root}'";
        var psi = new ProcessStartInfo { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        // setsid gives the watcher a session of its own, so a signal to the host's process group
        // does not end it too. The arguments are built in order: under root the command becomes
        // setsid runuser -u postgres -- /bin/sh -c script.
        psi.FileName = File.Exists("/usr/bin/setsid") ? "/usr/bin/setsid" : "/bin/sh";
        if (psi.FileName.EndsWith("setsid", StringComparison.Ordinal))
            psi.ArgumentList.Add(asPostgresUser ? RunUser() : "/bin/sh");
        else if (asPostgresUser)
            psi.FileName = RunUser();
        if (asPostgresUser)
        {
            foreach (var a in new[] { "-u", "postgres", "--", "/bin/sh" })
                psi.ArgumentList.Add(a);
        }
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(script);
        Process.Start(psi);
    }

    static string RunUser() => File.Exists("/sbin/runuser") ? "/sbin/runuser" : "/usr/sbin/runuser";

    static int FreePort()
    {
        // Port 0 lets the system pick an unused port, which is read back before the listener
        // closes.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    void Run(string file, string[] args, bool asUser = true)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (asUser && asPostgresUser)
        {
            psi.FileName = RunUser();
            foreach (var a in new[] { "-u", "postgres", "--", file })
                psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = file;
        }
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard error is read in the background while standard output is read here. Reading one
        // after the other could hang once the child fills the pipe nobody is emptying.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(file)} failed ({p.ExitCode}): {err.Result}{output}");
    }

    string Connection(string database) => $"Host=127.0.0.1;Port={Port};Username=postgres;Database={database};Pooling=true;Maximum Pool Size=200;Timeout=30;Command Timeout=60";

    /// <summary>A new, empty database's connection string.</summary>
    public string CreateDatabase()
    {
        // A database name cannot be a command parameter, so it is put into the text; it consists
        // of a fixed prefix and two numbers.
        var name = $"vornak_{Environment.ProcessId}_{Interlocked.Increment(ref databases)}";
        using var c = new NpgsqlConnection(Connection("postgres"));
        c.Open();
        // template0 is the untouched template and accepts no connections, so nobody can be
        // connected to it and block the copy.
        using var cmd = new NpgsqlCommand($"CREATE DATABASE {name} TEMPLATE template0", c);
        cmd.ExecuteNonQuery();
        return Connection(name);
    }
}
