using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Vornak.Engine;

namespace Vornak.App;

/// <summary>
/// One running game per data folder. The first process listens on a local socket in its data folder; a
/// later one started on the same folder (a link opened in the browser, a notification's action) hands its
/// arguments over that socket and ends. Only the user can reach the socket: it sits in a user-only folder.
/// </summary>
/// <remarks>
/// What arrives is read as untrusted: one JSON list of at most <see cref="MAX_ARGS"/> short texts per
/// connection, <see cref="MAX_MESSAGE"/> bytes at most; the receiver accepts only the forms it knows.
/// Messages reach <see cref="Received"/> on a worker thread: the receiver posts them to its main thread.
/// </remarks>
public sealed class InstanceChannel : IDisposable
{
    public const string SOCKET_FOLDER = "run", SOCKET_NAME = "vornak.sock";
    public const int MAX_MESSAGE = 8 * 1024, MAX_ARGS = 16, MAX_ARG_LENGTH = 2048;
    // sun_path holds 108 bytes with its terminating zero
    private const int MAX_SOCKET_PATH = 100;

    private readonly Socket listener;
    private readonly CancellationTokenSource stop = new();
    public string SocketPath { get; }

    /// <summary>Arguments handed over by a later process.</summary>
    public event Action<string[]>? Received;

    private InstanceChannel(Socket listener, string path)
    {
        this.listener = listener;
        SocketPath = path;
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>Where the socket of a data folder lives: in it, or in the runtime folder when its path is too long for a socket.</summary>
    public static string? SocketPathFor(string dataFolder, Func<string, string?>? environment = null)
    {
        string inFolder = Path.Combine(Path.GetFullPath(dataFolder), SOCKET_FOLDER, SOCKET_NAME);
        if (Encoding.UTF8.GetByteCount(inFolder) <= MAX_SOCKET_PATH) return inFolder;
        string? runtime = (environment ?? Environment.GetEnvironmentVariable)("XDG_RUNTIME_DIR");
        if (string.IsNullOrEmpty(runtime)) return null;
        string hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(dataFolder))))[..16];
        string inRuntime = Path.Combine(runtime, "vornak-" + hash, SOCKET_NAME);
        return Encoding.UTF8.GetByteCount(inRuntime) <= MAX_SOCKET_PATH ? inRuntime : null;
    }

    /// <summary>
    /// Becomes the folder's running game, or hands <paramref name="args"/> to the one already running.
    /// Returns the channel of the first; null with <paramref name="handedOver"/> set when another took them;
    /// null without it when no channel can be had, or another game runs and there was nothing to hand over
    /// (this game then runs on its own, and says why).
    /// </summary>
    public static InstanceChannel? Open(string dataFolder, IReadOnlyList<string> args, out bool handedOver, Action<string>? log = null)
    {
        handedOver = false;
        log ??= m => Log.Warning(m);
        string? path = SocketPathFor(dataFolder);
        if (path is null)
        {
            log("The data folder's path is too long for a local socket: links opened elsewhere start a second game");
            return null;
        }
        for (int attempt = 0; attempt < 3; attempt++)
        {
            if (TrySend(path, args))
            {
                // a plain second start runs on its own; only what it was started with goes to the running game
                if (args.Count > 0) handedOver = true;
                else log("Another game runs on this data folder: links opened now go to it");
                return null;
            }
            // nobody answers: a socket left by a game that ended, or none
            try { if (File.Exists(path)) File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log("The old socket can't be removed: " + e.Message); return null; }
            var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                // the folder is the user's alone before the socket appears in it
                string folder = Path.GetDirectoryName(path)!;
                const UnixFileMode userOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
                if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
                else
                {
                    Directory.CreateDirectory(folder, userOnly);
                    File.SetUnixFileMode(folder, userOnly);
                }
                socket.Bind(new UnixDomainSocketEndPoint(path));
                socket.Listen(8);
                return new InstanceChannel(socket, path);
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
            {
                // another game started at the same moment and won: hand over to it
                socket.Dispose();
            }
            catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException)
            {
                socket.Dispose();
                log("No local socket for incoming links: " + e.Message);
                return null;
            }
        }
        return null;
    }

    /// <summary>Hands the arguments to the game listening at <paramref name="path"/>; false when none listens.</summary>
    public static bool TrySend(string path, IReadOnlyList<string> args)
    {
        if (!File.Exists(path)) return false;
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Connect(new UnixDomainSocketEndPoint(path));
            byte[] message = JsonSerializer.SerializeToUtf8Bytes(args.Take(MAX_ARGS).Select(a => a.Length > MAX_ARG_LENGTH ? a[..MAX_ARG_LENGTH] : a).ToArray());
            socket.Send(message);
            socket.Shutdown(SocketShutdown.Send);
            // the running game says it took them, so this process does not end before they arrive
            var ack = new byte[2];
            socket.ReceiveTimeout = 5000;
            return socket.Receive(ack) > 0 && ack[0] == (byte)'o';
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>The arguments of one message, or null when it is not a short list of short texts.</summary>
    public static string[]? Parse(ReadOnlySpan<byte> message)
    {
        if (message.Length > MAX_MESSAGE) return null;
        try
        {
            var args = JsonSerializer.Deserialize<string[]>(message, new JsonSerializerOptions { MaxDepth = 2 });
            if (args is null || args.Length > MAX_ARGS || args.Any(a => a is null || a.Length > MAX_ARG_LENGTH)) return null;
            return args;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket client;
            try { client = await listener.AcceptAsync(stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(Socket client)
    {
        using var _ = client;
        using var read = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
        read.CancelAfter(TimeSpan.FromSeconds(5));
        var buffer = new byte[MAX_MESSAGE + 1];
        int length = 0;
        try
        {
            while (length < buffer.Length)
            {
                int n = await client.ReceiveAsync(buffer.AsMemory(length), SocketFlags.None, read.Token);
                if (n == 0) break;
                length += n;
            }
            var args = Parse(buffer.AsSpan(0, length));
            await client.SendAsync(Encoding.ASCII.GetBytes(args is null ? "no" : "ok"), SocketFlags.None, read.Token);
            if (args is not null) Received?.Invoke(args);
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // a sender that stalls or goes away hands nothing over
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Dispose();
        try { File.Delete(SocketPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
