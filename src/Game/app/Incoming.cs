using System.Diagnostics;
using Vornak.Cloud;
using Vornak.Content;
using Vornak.Engine;

namespace Vornak.App;

/// <summary>
/// What reaches the game from outside its window: link challenges (an app link "vornakgame://sharemap/CODE",
/// or the website's form of it) given as a command-line argument, as a desktop handler passes them, and
/// "--notification KIND" from a notification's action. A game already running on the same data folder gets
/// them from the later start over its <see cref="InstanceChannel"/>.
/// </summary>
public static class Incoming
{
    public const string NOTIFICATION_OPTION = "--notification";
    /// <summary>The notification kinds a start may name.</summary>
    public static readonly string[] NOTIFICATION_KINDS = { PushNotifications.FIRST_REPLAY };

    /// <summary>Whether an argument is a link address the game opens (not an option).</summary>
    public static bool IsLink(string arg) =>
        arg.StartsWith(DeepLink.LINK_PREFIX, StringComparison.OrdinalIgnoreCase)
        || ((arg.StartsWith("https://", StringComparison.OrdinalIgnoreCase) || arg.StartsWith("http://", StringComparison.OrdinalIgnoreCase))
            && arg.Contains(DeepLink.WEB_LINK_PATH, StringComparison.Ordinal));

    /// <summary>
    /// Splits the command line: link addresses and "--notification KIND" go to <paramref name="incoming"/>
    /// (a notification as "--notification=KIND"), the rest stays for the options.
    /// </summary>
    public static string[] Split(IReadOnlyList<string> args, out List<string> incoming)
    {
        incoming = new List<string>();
        var rest = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (IsLink(a)) incoming.Add(a);
            else if (a == NOTIFICATION_OPTION && i + 1 < args.Count) incoming.Add(NOTIFICATION_OPTION + "=" + args[++i]);
            else if (a.StartsWith(NOTIFICATION_OPTION + "=", StringComparison.Ordinal)) incoming.Add(a);
            else rest.Add(a);
        }
        return rest.ToArray();
    }

    /// <summary>The kind of a "--notification=KIND" message, or null when it is not one (or not a kind the game knows).</summary>
    public static string? NotificationKind(string message) =>
        message.StartsWith(NOTIFICATION_OPTION + "=", StringComparison.Ordinal) && message[(NOTIFICATION_OPTION.Length + 1)..] is var kind
        && NOTIFICATION_KINDS.Contains(kind) ? kind : null;

    /// <summary>
    /// Puts the link and notification handlers under the world's backend component, hands them
    /// <paramref name="startWith"/> (this start's own), and everything a later start sends over
    /// <paramref name="channel"/>, on the main thread.
    /// </summary>
    public static (DeepLinkManager links, PushNotifications notifications) Install(World world, FirebaseUtils backend, PlayRun? run,
        IReadOnlyList<string> startWith, InstanceChannel? channel = null, IDesktopNotifier? desktop = null)
    {
        var go = new GameObject("Incoming", world);
        go.SetActive(false);
        var links = go.AddComponent<DeepLinkManager>();
        links.backend = backend;
        links.persistentInfos = run?.assets.persistentInfos;
        links.runtimeMapList = run?.assets.runtimeMapList;
        links.useLinkPage = run?.assets.useLinkPage;
        var notifications = go.AddComponent<PushNotifications>();
        notifications.backend = backend;
        notifications.persistentInfos = run?.assets.persistentInfos;
        notifications.desktop = desktop;
        go.SetActive(true);
        void Take(IReadOnlyList<string> messages)
        {
            foreach (var m in messages)
            {
                if (links.IsDestroyed) return;
                if (NotificationKind(m) is { } kind) notifications.Launched(kind);
                else if (IsLink(m)) links.Activate(m);
                else Log.Warning("An incoming message of an unknown form is ignored");
            }
        }
        Take(startWith);
        if (channel is not null)
        {
            var dispatcher = MainThreadDispatcher.Of(world);
            channel.Received += args =>
            {
                // what a later start had left over is no concern of this game's
                Split(args, out var messages);
                dispatcher.Post(() => Take(messages));
            };
        }
        return (links, notifications);
    }
}

/// <summary>Desktop notifications through "notify-send", where it is installed; its action runs in the game.</summary>
public sealed class NotifySend : IDesktopNotifier
{
    private readonly string program;

    private NotifySend(string program) => this.program = program;

    /// <summary>The notifier of this machine, or null when "notify-send" is not on the path.</summary>
    public static NotifySend? Find(Func<string, string?>? environment = null)
    {
        string? path = (environment ?? Environment.GetEnvironmentVariable)("PATH");
        foreach (var dir in (path ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, "notify-send");
            if (File.Exists(candidate)) return new NotifySend(candidate);
        }
        return null;
    }

    public void Notify(string title, string body, string actionLabel, Action onAction)
    {
        _ = Task.Run(() =>
        {
            // with an action the notifier waits and prints the action taken; an older one knows no actions
            if (Run(["--app-name=Vornak", "--action=open=" + actionLabel, "--wait", title, body], out string taken) && taken.Trim() == "open")
                onAction();
            else if (taken == "unsupported") Run(["--app-name=Vornak", title, body], out _);
        });
    }

    private bool Run(string[] args, out string output)
    {
        output = "";
        try
        {
            var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) info.ArgumentList.Add(a);
            using var p = Process.Start(info);
            if (p is null) return false;
            output = p.StandardOutput.ReadToEnd();
            string errors = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0 && errors.Contains("action", StringComparison.OrdinalIgnoreCase)) output = "unsupported";
            return p.ExitCode == 0;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning("The desktop notification can't be shown: " + e.Message);
            return false;
        }
    }
}

/// <summary>"--register-link-handler": makes this game the desktop's handler of "vornakgame:" links.</summary>
public static class LinkHandler
{
    public const string DESKTOP_FILE = "vornak-links.desktop";
    public const string MIME_TYPE = "x-scheme-handler/vornakgame";

    /// <summary>The user's applications folder: $XDG_DATA_HOME/applications, else ~/.local/share/applications.</summary>
    public static string ApplicationsFolder(Func<string, string?> environment)
    {
        string? data = environment("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(data) || !Path.IsPathRooted(data))
            data = Path.Combine(environment("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(data, "applications");
    }

    /// <summary>The desktop entry that runs <paramref name="command"/> (program and fixed arguments) with the link.</summary>
    public static string DesktopEntry(IReadOnlyList<string> command)
    {
        string exec = string.Join(' ', command.Select(Quote)) + " %u";
        return "[Desktop Entry]\nType=Application\nName=Vornak\nComment=Opens Vornak link challenges\n"
            + "Exec=" + exec + "\nTerminal=false\nNoDisplay=true\nMimeType=" + MIME_TYPE + ";\n";
    }

    // the desktop entry quoting rules: every argument in double quotes, with \, ", ` and $ escaped
    private static string Quote(string arg)
    {
        var sb = new System.Text.StringBuilder("\"");
        foreach (char c in arg)
        {
            if (c is '"' or '`' or '$' or '\\') sb.Append('\\');
            if (c == '%') sb.Append('%');
            if (c is '\n' or '\r') throw new ArgumentException("A line break can't go into a desktop entry", nameof(arg));
            sb.Append(c);
        }
        return sb.Append('"').ToString();
    }

    /// <summary>
    /// Writes the entry and registers it with xdg-mime. Returns 0 when both worked, else 1 with the reason
    /// in <paramref name="report"/> (the entry stays written when only xdg-mime failed).
    /// </summary>
    public static int Register(IReadOnlyList<string> command, Func<string, string?> environment, Func<string, string[], int>? run, out string report)
    {
        string folder = ApplicationsFolder(environment);
        string file = Path.Combine(folder, DESKTOP_FILE);
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(file, DesktopEntry(command));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            report = "The desktop entry can't be written at " + file + ": " + e.Message;
            return 1;
        }
        run ??= RunProgram;
        int code = run("xdg-mime", ["default", DESKTOP_FILE, MIME_TYPE]);
        if (code != 0)
        {
            report = "Wrote " + file + ", but xdg-mime could not register it (" + (code == 127 ? "xdg-mime is not installed" : "exit code " + code) + ")";
            return 1;
        }
        report = "Vornak now opens vornakgame: links (" + file + ")";
        return 0;
    }

    private static int RunProgram(string program, string[] args)
    {
        try
        {
            var info = new ProcessStartInfo(program) { UseShellExecute = false };
            foreach (var a in args) info.ArgumentList.Add(a);
            using var p = Process.Start(info);
            if (p is null) return 127;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return 127;
        }
    }
}
