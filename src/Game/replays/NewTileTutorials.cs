using Vornak.Engine;
using Vornak.Maps;
using Vornak.Play;
using Vornak.UI;

namespace Vornak.Replays;

/// <summary>
/// The new-tile tutorials of the play scene: which tutorials the player has seen, kept in the world's
/// preferences, and the way to the tutorial scene. Without a preferences store there is no one to
/// remember them for, and no tutorial is shown.
/// </summary>
/// <remarks>
/// A tutorial is seen when its id ("Tuto:" and the tutorial's name) holds the integer 1. A key holding
/// anything else (a text, another number, a value the store dropped as corrupt) reads as not seen: the
/// tutorial shows once more and the key is written right. Marks are saved at once, so they outlive a crash.
/// </remarks>
public sealed class NewTileTutorials : INewTileTutorialHost
{
    public const int SEEN = 1;

    private readonly World world;
    private readonly TileList tiles;
    private readonly PlayServices? services;

    public NewTileTutorials(World world, TileList tiles, PlayServices? services)
    {
        this.world = world;
        this.tiles = tiles;
        this.services = services;
    }

    private Preferences? Preferences => world.Services.Get<Preferences>();

    public bool HasAlerts => MultipleAlerts.Of(world) is not null;

    /// <summary>Whether the player has seen the tutorial named <paramref name="tutorialName"/>.</summary>
    public static bool IsSeen(Preferences preferences, string tutorialName) =>
        preferences.GetInt(MapSerializer.GetIdForTuto(tutorialName), 0) == SEEN;

    /// <summary>The ids of the catalogue's tutorials that the player has seen; null without a preferences store.</summary>
    public IList<string>? UnlockedItems
    {
        get
        {
            var preferences = Preferences;
            if (preferences is null) return null;
            var seen = new List<string>();
            foreach (var tile in tiles.tiles)
            {
                var tutorial = tile?.tutorial;
                if (tutorial is null) continue;
                string id = MapSerializer.GetIdForTuto(tutorial.Name);
                if (!seen.Contains(id) && IsSeen(preferences, tutorial.Name)) seen.Add(id);
            }
            return seen;
        }
    }

    /// <summary>Marks every tutorial id of the list as seen and saves the store.</summary>
    public void SaveUnlockedItems(IReadOnlyList<string> unlockedItems)
    {
        var preferences = Preferences;
        if (preferences is null) return;
        foreach (string id in unlockedItems)
            if (id.StartsWith(MapSerializer.GetIdForTuto(""), StringComparison.Ordinal)) preferences.SetInt(id, SEEN);
        preferences.SaveIfDirty();
    }

    public void LoadTutorialScene() => PlaySceneLoads.Load(world, PersistentInfos.TUTORIAL_SCENE, services);
}
