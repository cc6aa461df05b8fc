/*
 * Checks how PlayLaunch handles a map path given on the command line. Make builds the file or
 * folder for a named case inside a temporary directory, and Install then either accepts it and
 * registers the play scene, or returns false and leaves the reason in launch.problem. xUnit
 * creates a new instance of the class for each case, so each has its own directory and log
 * capture, both released in Dispose.
 */
using Vornak.App;
using Vornak.Content;
using Vornak.Engine;
using Vornak.Engine.Input;
using Vornak.Maps;
using Vornak.Play;

namespace Vornak.Tests.Flow;

using Map = Vornak.Maps.Map;

/// <summary>"--map FILE|FOLDER": the launcher plays it, or says what is wrong with it.</summary>
public sealed class MapOptionTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "vornak-map-option-" + Guid.NewGuid().ToString("N"));
    private readonly Log.LogCapture capture = Log.Capture();

    public MapOptionTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        capture.Dispose();
        // An IOException while deleting is swallowed, so that leftover temporary files do not fail
        // a test.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Gives the text of a three-cell map. Passing false leaves out only the start tile, so the
    /// text still parses and the map fails for that one reason. The World made here serves only to
    /// supply the tiles.
    /// </summary>
    private string Line(bool start = true)
    {
        var assets = GameAssets.Create(new World());
        var m = new Map { name = "line" };
        if (start) m.Add(assets.Tile(Tiles.START), Vector3.Zero, null);
        m.Add(assets.Tile(Tiles.GROUND), new Vector3(1, 0, 0), null);
        m.Add(assets.Tile(Tiles.END), new Vector3(2, 0, 0), null);
        return m.ToText();
    }

    // builds the case's files and gives the path to pass to "--map"
    private string Make(string kind)
    {
        string path = Path.Combine(dir, kind);
        switch (kind)
        {
            case "good.json": File.WriteAllText(path, Line()); break;
            // Nothing is written for this case or the next, where the parent folder is missing
            // too.
            case "missing.json": break;
            case "no-such-folder/map.json": break;
            // A link to itself exists as an entry but can't be opened, so it is expected to give
            // "can't be read" and not "There is no map file or folder".
            case "link-loop.json": File.CreateSymbolicLink(path, path); break;
            case "not-a-map.json": File.WriteAllText(path, "{ this is not a map"); break;
            case "no-start.json": File.WriteAllText(path, Line(start: false)); break;
            case "empty-folder": Directory.CreateDirectory(path); break;
            case "bad-folder":
                Directory.CreateDirectory(path);
                // The two files fail for different reasons, one as text and one for its missing
                // start tile, so the folder has nothing to play.
                File.WriteAllText(Path.Combine(path, "a.json"), "[]");
                File.WriteAllText(Path.Combine(path, "b.json"), Line(start: false));
                break;
            case "mixed-folder":
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "a.json"), "[]");
                // One good map is enough: the folder is accepted and the list holds only this one.
                File.WriteAllText(Path.Combine(path, "b.json"), Line());
                break;
        }
        return path;
    }

    [Theory]
    [InlineData("good.json", null)]
    [InlineData("mixed-folder", null)]
    [InlineData("missing.json", "There is no map file or folder")]
    [InlineData("no-such-folder/map.json", "There is no map file or folder")]
    [InlineData("link-loop.json", "can't be read")]
    [InlineData("not-a-map.json", "can't be played: The map text can't be read")]
    [InlineData("no-start.json", "can't be played: it has no start tile")]
    [InlineData("empty-folder", "No playable map in")]
    [InlineData("bad-folder", "No playable map in")]
    public void A_map_option_plays_or_says_what_is_wrong(string kind, string? problem)
    {
        string path = Make(kind);
        var world = new HeadlessHost().World;
        var launch = new PlayLaunch { mapOverride = path };

        bool playable = launch.Install(world, new FakeInputDevice());

        if (problem is null)
        {
            Assert.True(playable, launch.problem);
            Assert.Equal("", launch.problem);
            Assert.Equal("line", Assert.Single(launch.run!.assets.runtimeMapList.maps).name);
            // The scene is registered only when there is something to play; the failing cases
            // check that it is absent.
            Assert.True(world.Scenes.Has(PersistentInfos.PLAY_SCENE));
            return;
        }
        Assert.False(playable);
        Assert.Contains(problem, launch.problem);
        // The message must name the path as it was given, whichever problem was found.
        Assert.Contains(path, launch.problem);
        Assert.False(world.Scenes.Has(PersistentInfos.PLAY_SCENE));
    }

    [Fact]
    public void A_folder_says_why_each_of_its_maps_is_left_out()
    {
        string path = Make("bad-folder");
        var launch = new PlayLaunch { mapOverride = path };
        Assert.False(launch.Install(new HeadlessHost().World, new FakeInputDevice()));
        // The folder's message carries a reason for each file, so both names must appear in the
        // same text.
        Assert.Contains("a.json can't be played", launch.problem);
        Assert.Contains("b.json can't be played: it has no start tile", launch.problem);
    }
}
