using System.Collections;
using Vornak.Engine;
using Vornak.Engine.Input;
using Vornak.Maps;
using Vornak.Play;
using static System.FormattableString;

namespace Vornak.Replays;

/// <summary>A replay file for the regression harness.</summary>
public sealed class ReplayTestFile
{
    /// <summary>Shown in the log lines: the file's name.</summary>
    public string name = "";
    /// <summary>The replay file's text.</summary>
    public string text = "";
    /// <summary>The map to play it on; null lets the level manager look for the map the file names in its runtime list.</summary>
    public Map? map;
    /// <summary>Why the file can't be played, when that was found before the run (bad text, unknown map).</summary>
    public string? error;
}

/// <summary>The outcome of one replay check.</summary>
public sealed class ReplayTestResult
{
    public int index;
    public string name = "";
    public bool passed;
    public bool onTime;
    public bool done;
    public bool failed;
    /// <summary>Level-clock time at which the recorded outcome is expected.</summary>
    public float expectedTime;
    /// <summary>Level-clock time at which an outcome came, or when the wait gave up.</summary>
    public float outcomeTime;
    /// <summary>Whether the replay was recorded as a completion.</summary>
    public bool shouldComplete;
    /// <summary>What really happened: the end tile was reached, the block died (neither when the wait gave up).</summary>
    public bool completed, died;
    /// <summary>Events played up to the outcome (rolls, refused rolls and swaps), as the game's recorder counted them.</summary>
    public int moves;
    /// <summary>The longest the case was allowed to run, in seconds on the level clock.</summary>
    public float timeLimit;
    /// <summary>The log line.</summary>
    public string message = "";
    /// <summary>Set when the replay could not be played at all.</summary>
    public string? error;
}

/// <summary>
/// Plays replay files one after the other on the scene's level manager (in test mode) and checks that
/// each recorded outcome, the end tile reached or the block dead, happens again at the recorded time.
/// </summary>
/// <remarks>
/// <para>Playback is by physics alone, as the editor's validation plays a solution: the block is never
/// put back where it was recorded and nothing makes it immortal, so a completion must really happen.
/// Each case starts from a fresh block and listens for the outcome only once its map stands, so nothing
/// left from the case before can count.</para>
/// <para>The recorded time is the replay's <c>duration</c>, the close of the attempt, which is when the
/// outcome came; without one, the last event's time plus one roll. An outcome within half a second of
/// it is on time; the wait gives up 3 seconds after it, and never later than what the events and the map
/// can cause (<see cref="TimeLimit"/>). Keypad plus and minus double and halve the time scale; the level
/// clock runs on scaled time, so the checks don't change.</para>
/// </remarks>
public sealed class KerrowReplayTests : Component
{
    public const float TOLERANCE = 0.5f;
    public const float GRACE = 3f;
    /// <summary>Engine seconds a map may take to build before a test gives up on it.</summary>
    public const float START_TIMEOUT = 30f;
    /// <summary>Longest attempt a case may hold, in seconds on the level clock: an hour of play.</summary>
    public const float MAX_REPLAY_SECONDS = 3600f;

    public GameManager? gameManager;
    public GameEvent? levelCompleted;
    public GameEvent? playerDied;
    public ReplayTestFile[] tests = Array.Empty<ReplayTestFile>();
    public bool testIsDone;
    public bool testFailed;

    /// <summary>The results so far, in test order.</summary>
    public readonly List<ReplayTestResult> results = new();
    /// <summary>Set once every test has run.</summary>
    public bool finished;
    /// <summary>Told of each result as it comes.</summary>
    public Action<ReplayTestResult>? onResult;

    private float? outcomeAt;
    private int? movesAtOutcome;
    private bool completedNow, diedNow;

    // at creation, once the fields set after AddComponent are in
    protected override void Start()
    {
        StartCoroutine(RunTests());
    }

    private void NoteCompleted()
    {
        completedNow = true;
        Note();
    }

    private void NoteDied()
    {
        diedNow = true;
        Note();
    }

    private void Note()
    {
        outcomeAt ??= Clock.Elapsed;
        movesAtOutcome ??= PlayedEvents();
    }

    protected override void Update()
    {
        var input = InputSystem.Of(World);
        if (input is null) return;
        if (input.WasKeyPressedThisFrame(Key.NUMPAD_PLUS)) Time.Scale *= 2f;
        if (input.WasKeyPressedThisFrame(Key.NUMPAD_MINUS)) Time.Scale *= 0.5f;
    }

    public void TestIsDone()
    {
        outcomeAt ??= Clock.Elapsed;
        testIsDone = true;
    }

    public void TestFailed()
    {
        outcomeAt ??= Clock.Elapsed;
        testFailed = true;
    }

    private LevelClock Clock => LevelClock.Of(World);

    /// <summary>
    /// The time the recorded outcome should come: the replay's duration, or its last event's time plus
    /// one roll of <paramref name="moveDuration"/> for a replay that has no duration.
    /// </summary>
    public static float ExpectedTime(Replay replay, float moveDuration)
    {
        if (replay.duration > 0f) return replay.duration;
        var events = replay.replayEvents;
        return events.Count > 0 ? events[^1].time + moveDuration : 0f;
    }

    /// <summary>
    /// The longest a case can run before its outcome must have come, on the level clock: its last event,
    /// one roll, and the longest timed thing its map holds (a timer or a moving tile's round trip, from the
    /// items' variant values), plus the grace.
    /// </summary>
    public static float TimeLimit(Replay replay, Map? map, float moveDuration)
    {
        var events = replay.replayEvents;
        float last = events.Count > 0 ? events[^1].time : 0f;
        float slack = 0f;
        if (map is not null)
        {
            foreach (var item in map.items)
            {
                float s = 0f;
                foreach (int v in item.variants ?? Array.Empty<int>()) s += Math.Max(v, 0) + 1f;
                slack = Math.Max(slack, 2f * s);
            }
        }
        return last + moveDuration + slack + GRACE;
    }

    /// <summary>Why a replay's times can't be played (events out of order, or beyond an hour), or null.</summary>
    public static string? TimesProblem(Replay replay)
    {
        float previous = 0f;
        var events = replay.replayEvents;
        for (int i = 0; i < events.Count; i++)
        {
            float t = events[i].time;
            if (t < previous - 0.001f) return Invariant($"its event {i} comes before the one ahead of it ({t:G5} s after {previous:G5} s)");
            if (t > MAX_REPLAY_SECONDS) return Invariant($"its event {i} comes at {t:G5} s, past an hour of play");
            previous = MathF.Max(previous, t);
        }
        if (replay.duration > MAX_REPLAY_SECONDS) return Invariant($"its recorded outcome comes at {replay.duration:G5} s, past an hour of play");
        return null;
    }

    /// <summary>Pass or fail of one test, with its log line.</summary>
    public static ReplayTestResult Judge(int index, string name, bool shouldComplete, float expectedTime, float outcomeTime, bool done, bool failed)
    {
        bool onTime = MathF.Abs(outcomeTime - expectedTime) < TOLERANCE;
        bool passed = onTime && done && !failed;
        return new ReplayTestResult
        {
            index = index,
            name = name,
            passed = passed,
            onTime = onTime,
            done = done,
            failed = failed,
            expectedTime = expectedTime,
            outcomeTime = outcomeTime,
            shouldComplete = shouldComplete,
            message = passed
                ? "The test " + index + ":" + name + " passed"
                : "The test " + index + ":" + name + " failed (time:" + onTime + ", done:" + done + ", failed:" + failed + ")",
        };
    }

    /// <summary>A test that could not be played.</summary>
    public static ReplayTestResult Unplayable(int index, string name, string reason) => new()
    {
        index = index,
        name = name,
        error = reason,
        message = "The test " + index + ":" + name + " failed: " + reason,
    };

    private IEnumerator RunTests()
    {
        for (int i = 0; i < tests.Length; i++)
        {
            var test = tests[i] ?? new ReplayTestFile();
            testIsDone = false;
            testFailed = false;
            outcomeAt = null;
            movesAtOutcome = null;
            completedNow = diedNow = false;

            if (!gameManager.IsAlive())
            {
                Report(Unplayable(i, test.name, "no level manager in the scene"));
                continue;
            }
            var gm = gameManager;
            if (test.error is not null)
            {
                Report(Unplayable(i, test.name, test.error));
                continue;
            }
            if (!ReplaySerializer.TryRead(test.text, out var replay, out _, out _, out string error))
            {
                Report(Unplayable(i, test.name, error));
                continue;
            }
            if (TimesProblem(replay) is { } times)
            {
                Report(Unplayable(i, test.name, "the replay can't be played: " + times));
                continue;
            }
            bool shouldComplete = replay.completed;
            float moveDuration = MoveDuration(gm);
            float expected = ExpectedTime(replay, moveDuration);

            FreshBlock(gm);
            var clock = Clock;
            int respawnsBefore = clock.respawns;
            if (test.map is not null)
            {
                replay.map = test.map;
                gm.StartCoroutine(gm.PlayReplay(replay));
            }
            else
            {
                gm.TestMap(test.text);
            }

            // the level clock counts from this replay's respawn, once its map stands
            float waitFrom = Time.Now;
            bool Stands() => !clock.freezeTime && clock.respawns != respawnsBefore && gm.map is not null && gm.Block is { dead: false };
            while (!Stands() && Time.Now - waitFrom < START_TIMEOUT) yield return null;
            if (!Stands())
            {
                Report(Unplayable(i, test.name, "the map never started (does it have a start tile?)"));
                Stop(gm);
                yield return null;
                continue;
            }

            Action onCompleted = shouldComplete ? TestIsDone : TestFailed;
            Action onDied = shouldComplete ? TestFailed : TestIsDone;
            levelCompleted?.AddListener(onCompleted);
            playerDied?.AddListener(onDied);
            levelCompleted?.AddListener(NoteCompleted);
            playerDied?.AddListener(NoteDied);

            float limit = TimeLimit(replay, gm.map, moveDuration);
            float giveUp = MathF.Min(expected + GRACE, limit);
            while (clock.Elapsed < giveUp && !testIsDone && !testFailed) yield return null;

            levelCompleted?.RemoveListener(onCompleted);
            playerDied?.RemoveListener(onDied);
            levelCompleted?.RemoveListener(NoteCompleted);
            playerDied?.RemoveListener(NoteDied);

            var result = Judge(i, test.name, shouldComplete, expected, outcomeAt ?? clock.Elapsed, testIsDone, testFailed);
            result.completed = completedNow;
            result.died = diedNow;
            result.moves = movesAtOutcome ?? PlayedEvents();
            result.timeLimit = limit;
            Report(result);

            Stop(gm);
            yield return null;
        }
        Log.Info("Tests Done!", this);
        finished = true;
    }

    // no block of an earlier case, with its halves, holds or fall: the map load spawns a fresh one
    private static void FreshBlock(GameManager gm) => gm.StopPlayback(freshBlock: true);

    private static void Stop(GameManager gm) => gm.StopPlayback(freshBlock: false);

    private static int PlayedEvents() => ReplayManager.Instance?.replay.replayEvents.Count ?? 0;

    private static float MoveDuration(GameManager gm)
    {
        var block = gm.Block;
        if (block.IsAlive()) return block.moveDuration;
        var template = gm.playerTemplate.OrNull()?.GetComponent<Player>();
        return template.IsAlive() ? template.moveDuration : PlayerTemplates.MOVE_DURATION;
    }

    private void Report(ReplayTestResult r)
    {
        if (r.passed) Log.Info(r.message, this);
        else Log.Error(r.message, this);
        results.Add(r);
        onResult?.Invoke(r);
    }
}
