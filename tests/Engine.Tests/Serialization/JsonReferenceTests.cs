/*
 * Checks how JSON treats engine objects held by a plain record: they are written as an instance id
 * instead of by content, and reading looks the id up among live objects. A reference that can't be
 * resolved, or that resolves to an unsuitable type, becomes null, whereas a value of the wrong
 * shape is an error.
 */
namespace Vornak.Engine.Tests.Serialization;

public class TileAsset : NamedAsset
{
    public int index;
    public TileAsset(string name) : base(name) { }
}

public class PlacedItem
{
    public TileAsset? tile;
    public int tileIndex;
    public GameObject? owner;
    public List<TileAsset?> palette = new();
}

public class JsonReferenceTests
{
    [Fact]
    public void SharedObjects_AreWrittenAsReferences_AndResolveToTheSameInstance()
    {
        var world = new World();
        var tile = new TileAsset("ground") { index = 3 };
        var owner = new GameObject("start", world);
        var item = new PlacedItem { tile = tile, tileIndex = 3, owner = owner, palette = { tile, null } };

        string text = Json.ToJson(item);
        PlacedItem copy = Json.FromJson<PlacedItem>(text);

        // Ids differ from run to run, so the pattern accepts any digits. The null list entry must
        // stay in place, or later entries would shift.
        Assert.Matches("^\\{\"tile\":\\{\"instanceID\":\\d+\\},\"tileIndex\":3,\"owner\":\\{\"instanceID\":\\d+\\},\"palette\":\\[\\{\"instanceID\":\\d+\\},null\\]\\}$", text);
        Assert.Same(tile, copy.tile);
        Assert.Same(owner, copy.owner);
        Assert.Same(tile, copy.palette[0]);
        Assert.Null(copy.palette[1]);
    }

    [Theory]
    [InlineData("{\"tile\":{\"instanceID\":2000000000}}")] // from another run
    [InlineData("{\"tile\":{}}")]
    [InlineData("{\"tile\":null}")]
    public void UnknownReferences_ReadAsNull(string text)
    {
        Assert.Null(Json.FromJson<PlacedItem>(text).tile);
    }

    [Fact]
    public void ReferenceOfTheWrongType_ReadsAsNull()
    {
        var world = new World();
        string text = Json.ToJson(new PlacedItem { owner = new GameObject("o", world) });

        // After the rename the text holds tile twice, first as null and then with the id of a live
        // GameObject, which can't be stored in a TileAsset field.
        PlacedItem copy = Json.FromJson<PlacedItem>(text.Replace("\"owner\"", "\"tile\""));

        Assert.Null(copy.tile);
    }

    [Fact]
    public void DestroyedObjects_AreWrittenAndReadAsNull()
    {
        var world = new World();
        var owner = new GameObject("half", world);
        // Taken while the owner is alive, so this text holds a real id that goes stale once the
        // object is destroyed.
        string before = Json.ToJson(new PlacedItem { owner = owner });

        EngineObject.DestroyImmediate(owner);

        // The C# variable still points at the object, so the writer has to test for destruction
        // and not just for null.
        Assert.Contains("\"owner\":null", Json.ToJson(new PlacedItem { owner = owner }));
        Assert.Null(Json.FromJson<PlacedItem>(before).owner);
    }

    [Theory]
    [InlineData("{\"tile\":3}")]
    [InlineData("{\"tile\":\"ground\"}")]
    [InlineData("{\"tile\":{\"instanceID\":\"1\"}}")]
    public void MalformedReferences_AreErrors(string text)
    {
        Assert.False(Json.TryFromJson(text, out PlacedItem? _, out string error));
        Assert.Contains("tile", error);
    }
}
