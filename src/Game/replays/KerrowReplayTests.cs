using System.Collections;
using Vornak.Engine;
using Vornak.Engine.Input;
using Vornak.Maps;
using Vornak.Play;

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
/// The recorded time is the replay's <c>duration</c>, the close of the attempt, which is when the
/// outcome came; without one, the last event's time plus one roll. An outcome within half a second of
/// it is on time; the wait gives up 3 seconds after it. Keypad plus and minus double and halve the time
/// scale; the level clock runs on scaled time, so the checks don't change.
/// </remarks>
public sealed class KerrowReplayTests : Component
{
    public const float TOLERANCE = 0.5f;
    public const float GRACE = 3f;
    /// <summary>Engine seconds a map may take to build before a test gives up on it.</summary>
    public const float START_TIMEOUT = 30f;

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

    // at creation, once the fields set after AddComponent are in
    protected override void Start() => StartCoroutine(RunTests());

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
            bool shouldComplete = replay.completed;
            float expected = ExpectedTime(replay, MoveDuration(gm));

            // listening from the start: on a map that is already built a short replay can end within the first second
            Action onCompleted = shouldComplete ? TestIsDone : TestFailed;
            Action onDied = shouldComplete ? TestFailed : TestIsDone;
            levelCompleted?.AddListener(onCompleted);
            playerDied?.AddListener(onDied);

            var clock = Clock;
            float before = clock.lvlTime;
            if (test.map is not null)
            {
                replay.map = test.map;
                gm.StartCoroutine(gm.PlayReplay(replay));
            }
            else
            {
                gm.TestMap(test.text);
            }
            yield return new WaitForSeconds(1f);

            // the level clock counts from this replay's respawn, once its map is built
            float waitFrom = Time.Now;
            while ((clock.freezeTime || clock.lvlTime == before) && !testIsDone && !testFailed && Time.Now - waitFrom < START_TIMEOUT)
                yield return null;
            bool started = !clock.freezeTime && clock.lvlTime != before;
            if (started)
            {
                while (clock.Elapsed < expected + GRACE && !testIsDone && !testFailed) yield return null;
            }

            levelCompleted?.RemoveListener(onCompleted);
            playerDied?.RemoveListener(onDied);

            if (!started && !testIsDone && !testFailed)
                Report(Unplayable(i, test.name, "the map never started (does it have a start tile?)"));
            else
                Report(Judge(i, test.name, shouldComplete, expected, outcomeAt ?? clock.Elapsed, testIsDone, testFailed));

            gm.StopAllCoroutines();
            // a roll cut short by the stop would leave the block marked as moving
            var block = gm.Block;
            if (block.IsAlive()) block.moving = false;
            yield return null;
        }
        Log.Info("Tests Done!", this);
        finished = true;
    }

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
