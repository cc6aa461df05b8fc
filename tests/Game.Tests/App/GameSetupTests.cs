/*
 * Checks that GameSetup.Prepare names the application, gives the layers their names and ties a
 * world's FileManager to the folder passed in. The tests write real files below a temporary
 * folder, which Dispose deletes with all it holds.
 */
using Vornak.App;
using Vornak.Engine;
using Vornak.Maps;
using Vornak.Play;

namespace Vornak.Tests.App;

public class GameSetupTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the GUID keeps tests from meeting
    /// in one folder.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vornak-setup-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws on a missing path, so a test that ended before anything was
        // written must skip it.
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    [Fact]
    public void The_game_names_itself_and_its_layers_and_keeps_files_in_the_folder_it_is_given()
    {
        var world = new World();
        var app = GameSetup.Prepare(world, Path.Combine(folder, "given"));
        Assert.Equal("Vornak", app.ProductName);
        Assert.Equal(GameLayers.PLAYER, LayerMask.NameToLayer(Player.PLAYER_LAYER));
        Assert.Equal(GameLayers.DEFAULT, LayerMask.NameToLayer(Player.GROUND_LAYER));
        // GetMask gives a bit mask where NameToLayer gives an index, hence the shift.
        Assert.Equal(1 << GameLayers.GHOST, LayerMask.GetMask("Ghost"));

        var files = FileManager.Of(world);
        Assert.True(files.WriteToFile(Path.Combine(FileManager.REPLAYS_DIR, "a.txt"), "x"));
        Assert.True(File.Exists(Path.Combine(folder, "given", FileManager.REPLAYS_DIR, "a.txt")));
    }

    [Fact]
    public void Two_worlds_keep_their_own_data_folders()
    {
        var a = new World();
        var b = new World();
        GameSetup.Prepare(a, Path.Combine(folder, "a"));
        GameSetup.Prepare(b, Path.Combine(folder, "b"));
        Assert.True(FileManager.Of(a).WriteToFile(FileManager.USER_DATA, "a"));
        // Only the first world wrote the file. Were the folder shared between worlds, the second
        // would find it too.
        Assert.False(FileManager.Of(b).FileExists(FileManager.USER_DATA));
    }
}
