using System.Diagnostics;
using Vornak.Cloud;
using Vornak.Engine;

namespace Vornak.Tests.Cloud;

/// <summary>A throw-away data folder, as a player's install has one.</summary>
internal sealed class TempFolder : IDisposable
{
    public readonly string path = Path.Combine(Path.GetTempPath(), "vornak-cloud-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(path);

    public void Dispose()
    {
        try { Directory.Delete(path, true); }
        catch (IOException) { }
    }
}

/// <summary>One install of the game (its data folder) and the service it talks to.</summary>
internal sealed class Install : IDisposable
{
    public readonly TempFolder folder = new();
    public readonly FakeService service = new();

    public string Path => folder.path;

    /// <summary>Starts the game on this install and waits until its user record is loaded.</summary>
    public CloudRun Start(Action<FirebaseUtils>? setUp = null, HeadlessHost? host = null)
    {
        var run = new CloudRun(folder.path, new FakeClient(service), setUp, host);
        run.UntilLoaded();
        return run;
    }

    public void Dispose() => folder.Dispose();
}

/// <summary>
/// One run of the game with its backend component over a service client, headless. A new run over the
/// same folder and service is the next start of the same install.
/// </summary>
internal sealed class CloudRun : IDisposable
{
    public readonly HeadlessHost host;
    public readonly FirebaseUtils backend;
    public readonly ICloudClient client;
    public readonly List<string> statusEvents = new();
    public readonly int mainThread = Environment.CurrentManagedThreadId;
    public readonly List<int> callbackThreads = new();
    public readonly Log.LogCapture log = Log.Capture();

    public CloudRun(string folder, ICloudClient client, Action<FirebaseUtils>? setUp = null, HeadlessHost? host = null)
    {
        this.host = host ?? new HeadlessHost();
        this.client = client;
        var go = new GameObject("backend", this.host.World);
        go.SetActive(false);
        backend = go.AddComponent<FirebaseUtils>();
        backend.client = client;
        backend.dataFolder = folder;
        backend.settings.supportedLanguages = new[] { "english", "french" };
        backend.onUserStatusChanged += () =>
        {
            callbackThreads.Add(Environment.CurrentManagedThreadId);
            statusEvents.Add(backend.LocalUser is null ? (backend.IsUserConnected() ? "signed in" : "signed out") : "loaded");
        };
        setUp?.Invoke(backend);
        go.SetActive(true);
    }

    public World World => host.World;
    public User? User => backend.LocalUser;
    public string? Uid => backend.Session?.Uid;

    /// <summary>Runs frames until the condition holds; the service answers on other threads, so this waits in real time too.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) Assert.Fail("Timed out waiting until " + what);
            host.RunFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames for a while so that late answers arrive (for checks that something does not happen).</summary>
    public void Settle(int milliseconds = 150)
    {
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < milliseconds)
        {
            host.RunFrame();
            Thread.Sleep(1);
        }
    }

    public void UntilLoaded() => Until(() => backend.IsUserLoaded, "the user record is loaded");

    public void Dispose()
    {
        log.Dispose();
        EngineObject.DestroyImmediate(backend.GameObject);
    }
}
