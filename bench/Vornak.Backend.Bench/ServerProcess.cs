using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Vornak.Backend.Bench;

/// <summary>
/// The real Vornak.Server in a process of its own, so its CPU time can be told apart from the clients'
/// and the clients' work does not slow its threads down.
/// </summary>
public sealed class ServerProcess : IAsyncDisposable
{
    readonly Process process;
    readonly Queue<string> lastLines = new();

    public Uri Address { get; }
    public int Id => process.Id;

    ServerProcess(Process process, Uri address)
    {
        this.process = process;
        Address = address;
        process.OutputDataReceived += (_, e) => Keep(e.Data);
        process.ErrorDataReceived += (_, e) => Keep(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    void Keep(string? line)
    {
        if (line is null)
            return;
        lock (lastLines)
        {
            lastLines.Enqueue(line);
            if (lastLines.Count > 40)
                lastLines.Dequeue();
        }
    }

    /// <summary>CPU time the server process has used so far, all its threads together.</summary>
    public TimeSpan Cpu
    {
        get
        {
            process.Refresh();
            return process.TotalProcessorTime;
        }
    }

    /// <summary>Starts the server on a free loopback port and waits until it answers "/health".</summary>
    public static async Task<ServerProcess> StartAsync(string postgres, params string[] options)
    {
        // VORNAK_BENCH_SERVER names another build of the server, to compare two versions under the same load
        var dll = Environment.GetEnvironmentVariable("VORNAK_BENCH_SERVER") is { Length: > 0 } other ? Path.GetFullPath(other) : Path.Combine(AppContext.BaseDirectory, "Vornak.Server.dll");
        if (!File.Exists(Path.ChangeExtension(dll, ".runtimeconfig.json")))
            throw new InvalidOperationException("Vornak.Server is not built beside the benchmarks: " + dll);
        var address = new Uri($"http://127.0.0.1:{FreePort()}/");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--postgres", postgres, "--urls", address.ToString().TrimEnd('/'), "--outbox", Path.GetTempPath() }.Concat(options))
            psi.ArgumentList.Add(a);
        var server = new ServerProcess(Process.Start(psi) ?? throw new InvalidOperationException("Vornak.Server did not start."), address);
        using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(5) };
        var deadline = DateTime.UtcNow.AddMinutes(3);
        while (true)
        {
            if (server.process.HasExited)
                throw new InvalidOperationException("Vornak.Server stopped: " + server.Output());
            try
            {
                using var health = await http.GetAsync("health");
                if (health.IsSuccessStatusCode)
                    return server;
            }
            catch (HttpRequestException)
            {
            }
            catch (TaskCanceledException)
            {
            }
            if (DateTime.UtcNow > deadline)
            {
                await server.DisposeAsync();
                throw new TimeoutException("Vornak.Server did not answer /health: " + server.Output());
            }
            await Task.Delay(200);
        }
    }

    string Output()
    {
        lock (lastLines)
            return string.Join('\n', lastLines);
    }

    static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
        process.Dispose();
    }
}
