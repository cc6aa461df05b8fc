/*
 * Gives the menu tests a game to run without a window or a network. MenuWorld wraps a FlowWorld,
 * builds the official series, puts the fake backend in as both the run's account and the menu's
 * IMenuBackend, and registers the menu scene; Open must then load that scene before Scene, Page or
 * the button helpers are used. Pages send requests to the backend, which notes them in calls and
 * answers through callbacks. Tests steer it by setting its public fields.
 */
using Vornak.Content;
using Vornak.Engine;
using Vornak.Engine.UI;
using Vornak.Maps;
using Vornak.Play;
using Vornak.Tests.Flow;
using Vornak.UI;

namespace Vornak.Tests.Menu;

using Map = Vornak.Maps.Map;

/// <summary>
/// The online service as the pages see it, in memory: a record with statistics and votes, and every call
/// the pages made. Answers come at once unless <see cref="hold"/> keeps them for <see cref="Release"/>.
/// </summary>
internal sealed class FakeMenuBackend : IMenuBackend, IPlayerAccount
{
    public event Action? UserStatusChanged;
    public event Action? UserChanged;

    public bool online = true, connected = true, loaded = true, emailAccount = false;
    public string nickname = "";
    public int coins = 50, specialCoins = 50;
    public string uid = "me";
    public readonly Dictionary<string, List<MapScore>> scores = new();
    public readonly Dictionary<string, MapVoteChoice> votes = new();
    public readonly List<string> calls = new();
    /// <summary>What the next nickname reservation answers ("" is success).</summary>
    public string nicknameAnswer = "";
    public bool? hasPvpMap = true;
    public Map[]? pvpMaps = Array.Empty<Map>();
    public string refusal = "The service refused";
    public bool hold;
    private readonly List<Action> held = new();

    public bool Online => online;
    public bool IsUserConnected => connected;
    public bool IsUserLoaded => loaded;
    public bool IsEmailAccount => emailAccount;
    public string Nickname => nickname;
    public int Coins => coins;
    public int SpecialCoins => specialCoins;
    public string Language { get; set; } = "";
    public bool SignedIn => connected;
    public bool StatsLoaded => loaded;

    /// <summary>
    /// A held answer reads the fields when it is released, not when the page asked, so a test can
    /// still change nicknameAnswer or pvpMaps between the call and Release.
    /// </summary>
    private void Answer(Action a)
    {
        if (hold) held.Add(a);
        else a();
    }

    /// <summary>
    /// Copies and empties the list before running anything: a callback that asks again while hold
    /// is set adds to held, and that answer waits for the next Release instead of changing the list
    /// under the loop.
    /// </summary>
    public void Release()
    {
        var all = held.ToArray();
        held.Clear();
        foreach (var a in all) a();
    }

    public void RaiseStatus() => UserStatusChanged?.Invoke();

    /// <summary>
    /// Takes the entry that MapScore.CompareTo sorts first, so that comparison decides which run
    /// counts as the best. A map without a path or without recorded scores gives null.
    /// </summary>
    public MapScore? GetFullScore(Map map) =>
        map.path is { } p && scores.TryGetValue(p, out var list) && list.Count > 0
            ? list.OrderBy(s => s, Comparer<MapScore>.Create((a, b) => a.CompareTo(b))).First() : null;

    public MapVoteChoice GetVote(Map map) => map.path is { } p && votes.TryGetValue(p, out var v) ? v : MapVoteChoice.NONE;

    /// <summary>
    /// Puts a result in the record without a line in calls, for setting up a test. The map needs a
    /// path, since the dictionary throws on a null key.
    /// </summary>
    public void Score(Map map, int stars, bool succeeded = true, int moves = 10, float duration = 5f)
    {
        if (!scores.TryGetValue(map.path!, out var list)) scores[map.path!] = list = new List<MapScore>();
        list.Add(new MapScore { Score = stars, Succeded = succeeded, Moves = moves, Duration = duration });
    }

    public void AddScore(Map map, MapScore score)
    {
        calls.Add("AddScore " + map.path);
        if (!scores.TryGetValue(map.path!, out var list)) scores[map.path!] = list = new List<MapScore>();
        list.Add(score);
    }

    public void AddCoins(int amount, Map map, Replay? run)
    {
        calls.Add("AddCoins " + amount);
        // The balance changes before the event, so a listener that reads Coins sees the new
        // amount: 50 and a gain of 30 give 80.
        coins += amount;
        UserChanged?.Invoke();
    }

    public void AddSpecialCoins(int amount, Map map, Replay? run)
    {
        calls.Add("AddSpecialCoins " + amount);
        specialCoins += amount;
        UserChanged?.Invoke();
    }

    public void SetNickname(string wanted, Action<string> done)
    {
        calls.Add("SetNickname " + wanted);
        Answer(() =>
        {
            // Only an empty answer changes the nickname, and UserChanged goes out before done, so
            // the page's callback finds the account already updated.
            if (nicknameAnswer.Length == 0)
            {
                nickname = wanted;
                UserChanged?.Invoke();
            }
            done(nicknameAnswer);
        });
    }

    /// <summary>
    /// Sign-in, registration and deletion have no success here: they answer with the refusal text.
    /// RecoverPassword answers with success.
    /// </summary>
    public void SignIn(string email, string password, Action<string> done) { calls.Add("SignIn " + email); Answer(() => done(refusal)); }
    public void Register(string email, string password, Action<string> done) { calls.Add("Register " + email); Answer(() => done(refusal)); }
    public void RecoverPassword(string email, Action<string> done) { calls.Add("RecoverPassword " + email); Answer(() => done("")); }
    public void Logout() => calls.Add("Logout");
    public void DeleteAccount(string email, string password, Action<string> done) { calls.Add("DeleteAccount " + email); Answer(() => done(refusal)); }

    public void Vote(Map map, MapVoteChoice vote, Action<string> done)
    {
        calls.Add("Vote " + map.path + " " + vote);
        Answer(() =>
        {
            votes[map.path!] = vote;
            done("");
        });
    }

    public void HasPvpMap(Action<bool?, string> done)
    {
        calls.Add("HasPvpMap");
        // Null stands for a failed request and brings the refusal text; true and false are both
        // proper answers with an empty error.
        Answer(() => done(hasPvpMap, hasPvpMap is null ? refusal : ""));
    }

    public void FindPvpMaps(int minPrice, int limit, Action<Map[]?, string> done)
    {
        calls.Add($"FindPvpMaps {minPrice} {limit}");
        Answer(() => done(pvpMaps, pvpMaps is null ? refusal : ""));
    }

    public bool IsOwnMap(Map map) => map.owner == uid;

    public bool CanVote(Map map) => !IsOwnMap(map);
}

/// <summary>
/// A headless run of the game with the menu scene and the play scene on maps built in code: three official
/// series of three line maps each, all with a two-move solution.
/// </summary>
internal sealed class MenuWorld : IDisposable
{
    public readonly FlowWorld flow;
    public readonly FakeMenuBackend backend = new();
    public readonly MenuScene.Setup setup;
    public readonly MapList[] series;

    public MenuWorld(bool menus = true, int seriesCount = 3, int mapsPerSerie = 3)
    {
        flow = new FlowWorld(menus);
        series = new MapList[seriesCount];
        for (int s = 0; s < seriesCount; s++)
        {
            var maps = new Map[mapsPerSerie];
            for (int i = 0; i < mapsPerSerie; i++)
            {
                // With s = 0 and i = 0 this is map s1-1 at official/s1/01; the path is the key for
                // scores and votes.
                maps[i] = flow.Line($"s{s + 1}-{i + 1}", path: $"official/s{s + 1}/{i + 1:00}", solutionMoves: 2);
                maps[i].official = 1;
            }
            series[s] = new MapList("s" + (s + 1)) { maps = maps, title = "Official levels", message = "Roll the block onto the end tile" };
        }
        // The run and the menu's setup below share this array, so maps reached through either can
        // be compared by reference.
        flow.run.officialSeries = series;
        flow.run.services.account = backend;
        World.Services.Set<IMenuBackend>(backend);
        SceneLoads.Of(World).logEvent = name => flow.analytics.events.Add(name);
        setup = new MenuScene.Setup { assets = flow.A, officialSeries = series };
        MenuScene.Register(World, setup);
    }

    public World World => flow.world;
    public HeadlessHost Host => flow.host;
    /// <summary>
    /// Use it only after Open: setup.scene has nothing to give until the menu scene has loaded.
    /// </summary>
    public MenuScene.Refs Scene => setup.scene!;
    public UISystem UI => World.GetSystem<UISystem>()!;

    /// <summary>Loads the menu scene and runs until its pages have routed.</summary>
    public MenuWorld Open()
    {
        World.Scenes.LoadSceneImmediately(PersistentInfos.MENU_SCENE);
        Host.RunFrames(3);
        return this;
    }

    public void Frames(int n = 2) => Host.RunFrames(n);

    /// <summary>Presses a key on the UI's keyboard for one frame.</summary>
    public void Key(UIKey key, bool shift = false)
    {
        // Shift is held for the first frame only. The second frame runs with it released, so that
        // it can't leak into the next key.
        UI.Keyboard.pressed.Add(key);
        UI.Keyboard.shift = shift;
        Host.RunFrame();
        UI.Keyboard.shift = false;
        Host.RunFrame();
    }

    public string? Page => Scene.pages.Current?.name;

    public T Find<T>(string path) where T : Component
    {
        var go = GameObject.Find(path, World) ?? throw new InvalidOperationException("No object " + path);
        return go.GetComponent<T>() ?? throw new InvalidOperationException(path + " has no " + typeof(T).Name);
    }

    /// <summary>The button of a page by its object name, among the shown ones.</summary>
    public Button ButtonNamed(string name) =>
        Scene.canvas.GetComponentsInChildren<Button>(false).FirstOrDefault(b => b.GameObject.Name == name)
        ?? throw new InvalidOperationException("No shown button " + name);

    public void Click(string button)
    {
        ButtonNamed(button).Click();
        Frames();
    }

    /// <summary>
    /// Dropping empty entries makes a blank toast give an empty list rather than one empty line.
    /// </summary>
    public IReadOnlyList<string> ToastLines() => Scene.toast.message!.Value.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    public void Dispose() => flow.Dispose();
}
