/*
 * Checks what an Application answers when its surroundings are handed in. The constructor takes a
 * clipboard, a URL opener that may be null and a function that looks up environment variables, so
 * a test can pose as another desktop without changing the process environment. Link filtering,
 * language and data folder are tested through these, and one test runs a headless game until a
 * system quits it. The command line tests stand apart: they feed argument arrays to a parser whose
 * handlers note what they receive.
 */
namespace Vornak.Engine.Tests.App;

public class ApplicationTests
{
    private sealed class FakeOpener : IUrlOpener
    {
        public readonly List<string> opened = new();
        public bool Open(string url) { opened.Add(url); return true; }
    }

    [Theory]
    [InlineData("https://example.org/maps?code=AB12", true)]
    [InlineData("http://example.org", true)]
    [InlineData("HTTPS://EXAMPLE.ORG/", true)]
    [InlineData("mailto:someone@example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("vornakgame://sharemap/AB12", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org/file", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("--help", false)]
    [InlineData("https://", false)]
    [InlineData("mailto:", false)]
    [InlineData("https://example.org/a b", false)]
    [InlineData("https://example.org/\nrm -rf", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Open_url_passes_only_web_and_mail_addresses(string? url, bool allowed)
    {
        var opener = new FakeOpener();
        var app = new Application(new InMemoryClipboard(), opener, _ => null);
        using var cap = Log.Capture();
        Assert.Equal(allowed, app.OpenURL(url));
        // The count shows that a refused address never reaches the opener, which the false result
        // alone wouldn't prove.
        Assert.Equal(allowed ? 1 : 0, opener.opened.Count);
        if (!allowed) Assert.True(cap.Contains(LogLevel.WARNING, "Refused to open address"));
    }

    /// <summary>
    /// The arguments are tried in order and blank ones are skipped: "" and "  " give way to
    /// ja_JP.eucJP, so the answer is "ja". "POSIX" counts as set, so it yields "en" even though the
    /// third value is fr_FR. A value that doesn't begin with a language code, such as 12_34, also
    /// falls back to "en".
    /// </summary>
    [Theory]
    [InlineData("fr_FR.UTF-8", null, null, "fr")]
    [InlineData(null, "de_DE", "en_US.UTF-8", "de")]
    [InlineData(null, null, "pt_BR.UTF-8", "pt")]
    [InlineData("", "  ", "ja_JP.eucJP", "ja")]
    [InlineData(null, null, "sr_RS@latin", "sr")]
    [InlineData(null, null, "es", "es")]
    [InlineData(null, null, "C", "en")]
    [InlineData("POSIX", null, "fr_FR", "en")]
    [InlineData(null, null, "C.UTF-8", "en")]
    [InlineData(null, null, null, "en")]
    [InlineData(null, null, "12_34", "en")]
    [InlineData(null, null, "EN_GB", "en")]
    [InlineData(null, null, "fil_PH.UTF-8", "fil")]
    public void System_language_comes_from_the_first_set_locale(string? lcAll, string? lcMessages, string? lang, string expected)
        => Assert.Equal(expected, Application.ParseLanguage(lcAll, lcMessages, lang));

    [Fact]
    public void System_language_reads_the_environment_in_order()
    {
        // LC_ALL is missing here, so LC_MESSAGES is the first one set and beats LANG. SystemLocale
        // keeps the whole string, encoding included, while SystemLanguage cuts it to the code.
        var env = new Dictionary<string, string> { ["LANG"] = "en_US.UTF-8", ["LC_MESSAGES"] = "it_IT.UTF-8" };
        var app = new Application(new InMemoryClipboard(), null, k => env.GetValueOrDefault(k));
        Assert.Equal("it", app.SystemLanguage);
        Assert.Equal("it_IT.UTF-8", app.SystemLocale);
    }

    /// <summary>
    /// An XDG_DATA_HOME that is unset, empty or relative is ignored in favour of .local/share under
    /// HOME. The product name goes in lower case: "Quarry" becomes quarry.
    /// </summary>
    [Theory]
    [InlineData("/data/xdg", "/home/ann", "/data/xdg/quarry")]
    [InlineData(null, "/home/ann", "/home/ann/.local/share/quarry")]
    [InlineData("", "/home/ann", "/home/ann/.local/share/quarry")]
    [InlineData("relative/dir", "/home/ann", "/home/ann/.local/share/quarry")]
    public void Data_path_follows_xdg_and_the_product_name(string? xdg, string home, string expected)
        => Assert.Equal(expected, DataFolder.Resolve("Quarry", k => k switch { "XDG_DATA_HOME" => xdg, "HOME" => home, _ => null }));

    [Fact]
    public void A_given_data_folder_wins_over_xdg_and_is_made_on_first_use()
    {
        string root = Path.Combine(Path.GetTempPath(), "vornak-app-" + Guid.NewGuid().ToString("N"));
        try
        {
            var app = new Application(new InMemoryClipboard(), null, k => k == "XDG_DATA_HOME" ? "/nonexistent/xdg" : null)
            {
                PersistentDataPath = Path.Combine(root, "given"),
            };
            // The getter has to be read before the check for the folder, since reading the path is
            // the use that must have made it.
            Assert.Equal(Path.Combine(root, "given"), app.PersistentDataPath);
            Assert.True(Directory.Exists(Path.Combine(root, "given")));
        }
        finally { if (Directory.Exists(root)) Directory.Delete(root, true); }
    }

    [Fact]
    public void Data_path_is_created_and_clipboard_and_quit_work_headless()
    {
        string root = Path.Combine(Path.GetTempPath(), "vornak-app-" + Guid.NewGuid().ToString("N"));
        try
        {
            var app = new Application(new InMemoryClipboard(), null, k => k == "XDG_DATA_HOME" ? root : null);
            Assert.True(Directory.Exists(app.PersistentDataPath));
            app.ClipboardText = "AB12";
            Assert.Equal("AB12", app.ClipboardText);
            // MaxFrames bounds the run: should quitting break, the test ends with a wrong result
            // instead of looping on. Run hands back the code given to Quit, here 4.
            var host = new HeadlessGameHost(application: app) { MaxFrames = 100 };
            int frames = 0;
            host.World.AddSystem(new QuitAfter(3, () => frames++));
            Assert.Equal(4, host.Run());
            Assert.Equal(3, frames);
        }
        finally { if (Directory.Exists(root)) Directory.Delete(root, true); }
    }

    private sealed class QuitAfter(int n, Action tick) : WorldSystem
    {
        /// <summary>
        /// Ticks before it asks to quit, so the quitting frame is counted too. With n = 3 the test
        /// expects three ticks, which holds when FrameCount reads 1 in the first update and no
        /// update follows the quit.
        /// </summary>
        protected internal override void Update()
        {
            tick();
            if (World.Time.FrameCount == n) Application.Of(World).Quit(4);
        }
    }
}

public class CommandLineTests
{
    [Fact]
    public void Options_run_their_handlers_in_order()
    {
        // Handlers follow the order of the arguments, not of registration: --frames is registered
        // first but its entry comes second. Both "--name value" and "--name=value" are covered.
        var seen = new List<string>();
        var cli = new CommandLine()
            .Value("--frames", "N", "", v => seen.Add("frames " + CommandLine.ParseInt(v, 1)))
            .Value("--screenshot", "FILE", "", v => seen.Add("shot " + v))
            .Switch("--check-shaders", "", () => seen.Add("check"));
        Assert.True(cli.Parse(new[] { "--screenshot", "a.png", "--frames=60", "--check-shaders" }, out string? error));
        Assert.Null(error);
        Assert.Equal(new[] { "shot a.png", "frames 60", "check" }, seen);
        Assert.Contains("--screenshot FILE", cli.Usage("Vornak"));
    }

    /// <summary>
    /// An option is not swallowed as the value of the one before it, so "--frames --check" lacks a
    /// value. For "zero" and "0" the failure arises in ParseInt inside the handler, and Parse must
    /// turn it into false and a message.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--what" }, "Unknown option --what")]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "--check" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "zero" }, "not a whole number")]
    [InlineData(new[] { "--frames", "0" }, "at least 1")]
    [InlineData(new[] { "--check=1" }, "takes no value")]
    public void Bad_arguments_are_reported(string[] args, string message)
    {
        var cli = new CommandLine()
            .Value("--frames", "N", "", v => CommandLine.ParseInt(v, 1))
            .Switch("--check", "", () => { });
        Assert.False(cli.Parse(args, out string? error));
        Assert.Contains(message, error);
    }
}
