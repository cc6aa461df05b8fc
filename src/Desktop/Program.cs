/*
 * Starts the desktop game: parses the command line, runs a headless mode if one was chosen, and
 * otherwise builds the world, picks the first scene and runs the window until it closes. The order
 * of the steps matters, since later ones use what earlier ones put into the world. The data folder
 * is settled before the instance channel opens, preferences load before quality and server are
 * chosen, and scenes are registered before one is looked up by name. Start-up problems end in an
 * early return with a message and an exit code.
 */
using Vornak.App;
using Vornak.Cloud;
using Vornak.Content;
using Vornak.Engine;
using Vornak.Engine.Raylib;
using Vornak.Maps;
using Vornak.Presentation;

namespace Vornak.Desktop;

public static class Program
{
    /// <summary>
    /// Returns 0 for help or a hand-over, 2 for a bad option or something that can't be shown, and
    /// 3 without a display. Otherwise the code comes from the chosen mode, the link registration or
    /// the host.
    /// </summary>
    public static int Main(string[] args)
    {
        var options = new HostOptions();
        // Filled by the check switches and invoked after parsing. With several of them on one
        // line, the last handler to run decides.
        Func<int>? mode = null;
        bool help = false, registerLinks = false, demoMaps = false;
        // links and a notification's kind come as the desktop hands them over, not as options
        args = Incoming.Split(args, out var incoming);
        string? sceneName = null, dataDir = null, language = null, server = null, editorPage = null, page = null, stage = null;
        var cli = new CommandLine()
            .Value("--screenshot", "FILE", "write the last frame as a PNG and exit (after --frames, default 60)", v => options.ScreenshotPath = v)
            .Value("--frames", "N", "stop after N frames", v => options.Frames = CommandLine.ParseInt(v, 1))
            .Switch("--fullscreen", "start in fullscreen", () => options.Fullscreen = true)
            .Switch("--no-vsync", "do not wait for the display's refresh", () => options.VSync = false)
            .Value("--max-fps", "N", "cap the frames per second at N (0: no cap; default: the monitor's rate whenever vsync does not hold the frames)",
                v => options.TargetFrameRate = CommandLine.ParseInt(v, 0))
            .Switch("--check-shaders", "compile every shader and exit non-zero on a failure", () => mode = () => ShaderCheck.Run())
            .Value("--check-png", "FILE", "exit non-zero unless FILE is a PNG of more than one colour", v => mode = () => PngCheck.Run(v))
            .Value("--scene", "NAME", "open the scene NAME (editor; replay or tutorial on sample lists; or the development scenes test, ui-gallery, language-demo, replay-tests, skins)", v => sceneName = v)
            .Value("--editor-page", "PAGE", "open the editor on one of its pages (summary, tiles)", v => editorPage = Array.IndexOf(EditorScene.PAGES, v) >= 0 ? v
                : throw new FormatException($"\"{v}\" is not a page of the editor (summary or tiles)"))
            .Value("--page", "NAME", "open the menu on page NAME (" + string.Join(", ", MenuLaunch.PageNames) + ")", v => page = MenuLaunch.PageOption(v))
            .Value("--language", "CODE", "show the game in language CODE (english, arabic, japanese, ...) without saving it", v => language = GameSetup.LanguageOption(v))
            .Value("--stage", "NAME", "stage an effect for a screenshot (" + string.Join(", ", EffectStages.Names) + ")", v => stage = EffectStages.Option(v))
            .Value("--data-dir", "DIR", "keep the user's files in DIR instead of $XDG_DATA_HOME/vornak (~/.local/share/vornak)", v => dataDir = FolderOption(v))
            .Value("--server", "URL", "play online against the Vornak server at URL (https, or http on this machine) instead of the service inside the game", v => server = v)
            .Switch("--demo-maps", "add sample community maps and maps of the player's own to the service inside the game, for a look at the map pages", () => demoMaps = true)
            .Switch("--register-link-handler", "make this game the desktop's handler of vornakgame: links (a desktop entry and xdg-mime)", () => registerLinks = true)
            .Value(Incoming.NOTIFICATION_OPTION, "KIND", "what a notification's action runs: firstReplay opens the replays page", _ => { })
            .Switch("--help", "show this text", () => help = true);
        // Must exist before its switches are added, because their handlers write into this object;
        // its values are used from Harness.Register onwards.
        var play = new PlayLaunch();
        HarnessCommands.AddPlaySwitches(cli, play);
        HarnessCommands.AddSwitches(cli, m => mode = m);
        // Help alone prints the usage and returns 0. A parse error returns 2 even when help was
        // asked for too, with the error printed above the usage.
        if (!cli.Parse(args, out string? error) || help)
        {
            if (error is not null) Console.Error.WriteLine(error);
            Console.Error.Write(cli.Usage(GameSetup.PRODUCT_NAME));
            return help && error is null ? 0 : 2;
        }
        // The host writes this picture when its frame count reaches Frames, and 0 means no limit,
        // so without a number the screenshot would not be taken.
        if (options.ScreenshotPath is not null && options.Frames == 0) options.Frames = 60;
        // Comes before the modes and the display check, so registration works without a window and
        // wins over a check given on the same line.
        if (registerLinks) return RegisterLinkHandler(dataDir);
        // a mode that needs a window checks for a display itself
        if (mode is not null) return mode();

        if (!Display.IsAvailable())
        {
            Console.Error.WriteLine(Display.NO_DISPLAY_MESSAGE);
            return 3;
        }

        var world = new World();
        // Settles the data folder; a null dataDir leaves the choice to GameSetup. The channel, the
        // demo maps and the embedded service all use the resulting path.
        var app = GameSetup.Prepare(world, dataDir);
        // one game per data folder: a later start hands its link or notification to the running one
        using var channel = InstanceChannel.Open(app.PersistentDataPath, incoming, out bool handedOver, m => Console.Error.WriteLine(m));
        // Leaves before music, preferences and online service are set up, so the second start does
        // not work on a folder the running game is using.
        if (handedOver)
        {
            Console.WriteLine("Handed over to the Vornak already running on this data folder");
            return 0;
        }
        // a few seconds of synthesis, on a worker while the window opens
        MusicBank.Start(world);
        // The one preferences object serves language, quality and server choice, and is saved at
        // the end of the run.
        var preferences = GameSetup.OpenPreferences(world);
        GameSetup.UseLanguages(world, preferences, language);
        // Has to be set before the host opens, because multisampling is a flag given to the window
        // at creation.
        options.Antialiasing = GameSetup.UseSavedQuality(world, preferences).Antialiasing;
        if (!OnlineSetup.TryEndpoint(server, preferences, out var endpoint, out string? serverError))
        {
            Console.Error.WriteLine(serverError);
            return 2;
        }
        TestScene.Register(world.Scenes);
        world.Scenes.Register(UiGallery.BUILD_INDEX, UiGallery.NAME, UiGallery.Build);
        LanguageDemo.Register(world.Scenes);
        Harness.Register(world, play);
        // the play scene on the shipped maps, the menu over them
        bool playable = play.Install(world, new RaylibInputDevice());
        // Without an explicit map, an unplayable start is not fatal: play.run may be null and the
        // steps below pass null or skip their part.
        if (!playable && play.mapOverride is not null)
        {
            // the map asked for is the whole point of the run: say why it can't be played
            Console.Error.WriteLine(play.problem);
            return 2;
        }
        // Flattens the maps of the official series into one list for the demo maps; with no run it
        // is empty rather than null.
        var shapes = play.run?.officialSeries.SelectMany(s => s.maps).ToArray() ?? Array.Empty<Map>();
        // Applies to the embedded service alone, so the option has no effect on a remote server's
        // maps. The seeding comes before Install sets up the backend.
        if (demoMaps && endpoint.Embedded) DemoMaps.SeedCommunity(app.PersistentDataPath, OnlineSetup.EmbeddedOptions(app.PersistentDataPath), shapes);
        var backend = OnlineSetup.Install(world, endpoint, play.run?.services, tiles: play.run?.assets.tiles, batches: play.run?.mapReplays);
        // the editor saves through the online service
        if (play.run is not null) EditorScene.Register(world, play.run, new CloudMapStore(backend), editorPage);
        var menu = MenuLaunch.Install(world, play.run, backend, page);
        // The menu's map list is fetched through a function when it is needed, because the scene
        // may not exist yet at this point.
        if (demoMaps && play.run is not null) DemoMaps.AddOwnMaps(world, backend, play.run.assets.tiles, shapes, () => menu.scene?.myMaps);
        SkinPage.Register(world, play.run?.assets ?? GameAssets.Create(world), play.run?.services, play.run?.controls.FindAction(Bindings.UI_MAP + "/Click"));
        Incoming.Install(world, backend, play.run, incoming, channel, NotifySend.Find());
        // "--map" plays its maps at once; otherwise the game opens on the menu
        int start = playable && play.mapOverride is not null ? PersistentInfos.PLAY_SCENE : PersistentInfos.MENU_SCENE;
        if (page == MenuLaunch.WIN_PAGE && play.run is not null) start = MenuLaunch.ShowWinScreenPreview(world, play.run);
        if (stage is not null && play.run is not null) start = EffectStages.Install(world, play.run, stage);
        // The run check applies to both names. Without a run, "replay" and "tutorial" fall to the
        // branch below and are looked up like any other scene name.
        if (sceneName is WatchSamples.REPLAY or WatchSamples.TUTORIAL && play.run is not null)
        {
            // Assigns and tests in one step: a negative index means no sample was found, and the
            // program stops before a window opens.
            if ((start = WatchSamples.Prepare(sceneName, play.run)) < 0)
            {
                Console.Error.WriteLine($"Nothing to show in the {sceneName} scene (no stored solution or tutorial was found)");
                return 2;
            }
        }
        else if (sceneName is not null && (start = world.Scenes.IndexOf(sceneName)) < 0)
        {
            Console.Error.WriteLine($"Unknown scene \"{sceneName}\" (try {TestScene.NAME} or {UiGallery.NAME})");
            return 2;
        }
        // The first scene is loaded before the window exists, so the host's first frame already
        // has a scene to tick and draw.
        world.Scenes.LoadSceneImmediately(start);
        int exit;
        using (var host = new RaylibHost(world, options))
        {
            // Attached before Run, because Run opens the window and raises Opened at once; a later
            // hook would miss it.
            RaylibUI.Attach(host);
            exit = host.Run();
        }
        // Runs after the host is disposed, so changes made during play and while closing are
        // included.
        preferences.SaveIfDirty();
        return exit;
    }

    /// <summary>"--register-link-handler": the desktop entry runs this game (on this data folder) with the link.</summary>
    private static int RegisterLinkHandler(string? dataDir)
    {
        var command = new List<string>();
        string? process = Environment.ProcessPath;
        // Made absolute because the desktop may start the entry from another working folder.
        string entry = Path.GetFullPath(Environment.GetCommandLineArgs()[0]);
        if (process is null) command.Add(entry);
        else
        {
            // For process "/usr/bin/dotnet" and entry "/opt/game/Vornak.dll" the command gets
            // both. For a native executable the process path is enough, and adding the entry would
            // pass it as a stray argument.
            command.Add(process);
            // started as "dotnet Vornak.dll": the host needs the assembly
            if (Path.GetFileNameWithoutExtension(process) == "dotnet" && entry.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)) command.Add(entry);
        }
        // The path was made absolute by FolderOption, so a clicked link opens the same data folder
        // and can reach a game already running on it.
        if (dataDir is not null)
        {
            command.Add("--data-dir");
            command.Add(dataDir);
        }
        // The report goes to standard output on success and to the error stream otherwise; the
        // code becomes the program's exit code.
        int code = LinkHandler.Register(command, Environment.GetEnvironmentVariable, null, out string report);
        (code == 0 ? Console.Out : Console.Error).WriteLine(report);
        return code;
    }

    private static string FolderOption(string text)
    {
        // A relative path is resolved against the current folder: "saves" started in /tmp/run
        // gives /tmp/run/saves. Path errors are turned into FormatException, the same type the
        // editor page option throws for a bad value.
        try { return Path.GetFullPath(text); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new FormatException($"\"{text}\" is not a folder path ({e.Message})");
        }
    }
}
