/*
 * Pins down the JSON format and its error behaviour, using sample records that mix nested lists,
 * math types, enums and members that must be skipped. Tests either write a record and compare the
 * exact text, read text into a new record, or overwrite an existing record in place. Malformed
 * text must fail as a whole, with a message that gives the position, and must leave no half-filled
 * result. The throwing methods and their Try versions are run on the same input because they must
 * agree.
 */
namespace Vornak.Engine.Tests.Serialization;

public enum TileKind { GROUND, SPLIT, END }

public class ItemRecord
{
    public int tileIndex;
    public Vector3 pos;
    public Quaternion rot;
    public int[] variants = Array.Empty<int>();
    public TileKind kind;
}

/// <summary>
/// The members down to pinned are serialized in the order they are declared here, and one test
/// compares the full text, so moving or adding a member changes the expected string.
/// </summary>
public class MapRecord
{
    public string name = "";
    public List<ItemRecord> items = new();
    public string? owner;
    public int Published { get; set; }
    public bool validated;
    public float avgTime;
    public double total;
    public long big;
    public Color tint;
    public Vector2 offset;
    public Vector3Int cell;
    public ItemRecord? extra;
    public ItemRecord[] pinned = Array.Empty<ItemRecord>();

    /// <summary>
    /// From here on each member is skipped for its own reason: a marking attribute, readonly, no
    /// setter, a private setter or a delegate type. Those with initial values use ones that differ
    /// from the type's default, so that a reader which wrongly touched or cleared them would be
    /// noticed.
    /// </summary>
    [NonSerialized] public int cache = 5;
    [JsonIgnoreField] public string note = "keep";
    [JsonIgnoreField] public int Hidden { get; set; } = 9;
    public readonly int fixedValue = 7;
    public int Computed => items.Count;
    public int Guarded { get; private set; } = 4;
    public Action? onChange;
}

public class BaseRecord { public int a; public int b; }
/// <summary>
/// The property D sits between two fields because reflection returns fields and properties in
/// separate lists, and the writer must still put them back in declaration order.
/// </summary>
public class DerivedRecord : BaseRecord { public int c; public int D { get; set; } public int e; }

public class JsonTests
{
    /// <summary>
    /// Values are picked to break careless conversions. A float can't hold int.MaxValue or
    /// -16777217 exactly, and a double can't hold long.MaxValue, so a detour through either type
    /// would alter them. The name needs escaping for its quotes and also holds a non-ASCII letter.
    /// </summary>
    private static MapRecord SampleMap() => new()
    {
        name = "Rampe \"4\" <é>",
        owner = "u1",
        Published = 2,
        validated = true,
        avgTime = 12.25f,
        total = 1e-9,
        big = long.MaxValue,
        tint = new Color(1f, 235f / 255f, 4f / 255f, 1f),
        offset = new Vector2(-0.5f, 3f),
        cell = new Vector3Int(int.MaxValue, -16777217, 3),
        items =
        {
            new ItemRecord { tileIndex = 3, pos = new Vector3(1f, 0.1f, -2.5f), rot = Quaternion.Euler(0f, 90f, 0f), variants = new[] { 1, 2 }, kind = TileKind.SPLIT },
            new ItemRecord { tileIndex = 0, pos = Vector3.Zero, rot = new Quaternion(0f, 0f, 0f, 1f), kind = TileKind.END },
        },
        pinned = new[] { new ItemRecord { tileIndex = 8, variants = new[] { 4 } } },
    };

    [Fact]
    public void RoundTrip_KeepsNestedListsVectorsQuaternionsAndEnums()
    {
        MapRecord source = SampleMap();
        // Indented and compact output must both read back to the same values.
        foreach (bool pretty in new[] { false, true })
        {
            MapRecord copy = Json.FromJson<MapRecord>(Json.ToJson(source, pretty));

            Assert.Equal(source.name, copy.name);
            Assert.Equal(source.owner, copy.owner);
            Assert.Equal(2, copy.Published);
            Assert.True(copy.validated);
            Assert.Equal(source.avgTime, copy.avgTime);
            Assert.Equal(source.total, copy.total);
            Assert.Equal(long.MaxValue, copy.big);
            Assert.Equal(source.tint, copy.tint);
            Assert.Equal(source.offset, copy.offset);
            Assert.Equal(source.cell, copy.cell);
            Assert.Null(copy.extra);
            Assert.Equal(2, copy.items.Count);
            for (int i = 0; i < 2; i++)
            {
                Assert.Equal(source.items[i].tileIndex, copy.items[i].tileIndex);
                Assert.True(source.items[i].pos.Equals(copy.items[i].pos));
                Assert.Equal(source.items[i].rot, copy.items[i].rot);
                Assert.Equal(source.items[i].variants, copy.items[i].variants);
                Assert.Equal(source.items[i].kind, copy.items[i].kind);
            }
            Assert.Equal(8, Assert.Single(copy.pinned).tileIndex);
        }
    }

    [Fact]
    public void Text_ListsMembersInDeclarationOrder_WithMathTypesAndEnumsAsPlainValues()
    {
        var map = new MapRecord
        {
            name = "m",
            items = { new ItemRecord { tileIndex = 3, pos = new Vector3(1f, 0.1f, -2.5f), rot = new Quaternion(0f, 0.5f, 0f, 1f), variants = new[] { 1, 2 }, kind = TileKind.SPLIT } },
            Published = 1,
            avgTime = 0.1f,
            tint = new Color(1f, 0.5f, 0f, 1f),
        };

        string text = Json.ToJson(map);

        // Floats are written in short form, 0.1f as 0.1 and 1f as 1, and the enum SPLIT as its
        // number 1. Unset references appear as null and an empty array as [], so no serialized
        // member is left out of the text.
        Assert.Equal(
            "{\"name\":\"m\",\"items\":[{\"tileIndex\":3,\"pos\":{\"x\":1,\"y\":0.1,\"z\":-2.5},\"rot\":{\"x\":0,\"y\":0.5,\"z\":0,\"w\":1},\"variants\":[1,2],\"kind\":1}]," +
            "\"owner\":null,\"Published\":1,\"validated\":false,\"avgTime\":0.1,\"total\":0,\"big\":0," +
            "\"tint\":{\"r\":1,\"g\":0.5,\"b\":0,\"a\":1},\"offset\":{\"x\":0,\"y\":0},\"cell\":{\"x\":0,\"y\":0,\"z\":0}," +
            "\"extra\":null,\"pinned\":[]}",
            text);
    }

    [Fact]
    public void Text_PutsBaseClassMembersFirst_AndAutoPropertiesInPlace()
    {
        var record = new DerivedRecord { a = 1, b = 2, c = 3, D = 4, e = 5 };
        Assert.Equal("{\"a\":1,\"b\":2,\"c\":3,\"D\":4,\"e\":5}", Json.ToJson(record));
    }

    [Fact]
    public void SkippedMembers_AreNeitherWrittenNorRead()
    {
        // The names are searched with their quotes, so a match means a JSON key and not a chance
        // piece of some longer word.
        string text = Json.ToJson(SampleMap());
        foreach (string name in new[] { "cache", "note", "Hidden", "fixedValue", "Computed", "Guarded", "onChange" })
            Assert.DoesNotContain("\"" + name + "\"", text);

        // The text offers new values for skipped members, which must keep their initial ones. The
        // name member is included to show that the read itself took effect.
        var read = Json.FromJson<MapRecord>("{\"cache\":1,\"note\":\"x\",\"Hidden\":1,\"fixedValue\":1,\"Guarded\":1,\"name\":\"n\"}");
        Assert.Equal(("n", 5, "keep", 9, 7, 4), (read.name, read.cache, read.note, read.Hidden, read.fixedValue, read.Guarded));
    }

    [Fact]
    public void Reading_IgnoresUnknownMembers_AndKeepsInitialValuesOfMissingOnes()
    {
        // Unknown members come as an object, as an array and inside a vector, so the reader has to
        // skip whole nested values and then carry on at the right place.
        var read = Json.FromJson<ItemRecord>("{\"tile\":{\"instanceID\":12},\"tileIndex\":4,\"pos\":{\"x\":1,\"y\":2,\"z\":3,\"extra\":[1,{}]},\"future\":[1,2,3]}");

        Assert.Equal(4, read.tileIndex);
        Assert.Equal(new Vector3(1f, 2f, 3f), read.pos);
        Assert.Empty(read.variants);
        Assert.Equal(TileKind.GROUND, read.kind);
    }

    /// <summary>
    /// Each row pairs a faulty text with words the error has to contain. Some numbers sit just past
    /// a limit: 4294967296 is 2^32, which would silently become 0 if cut to 32 bits, and 1e39 is
    /// beyond the largest float, about 3.4e38.
    /// </summary>
    public static TheoryData<string, string> MalformedTexts => new()
    {
        { "{\"tileIndex\":3,\"pos\":{\"x\":1", "" },                 // truncated mid-object
        { "{\"tileIndex\":3,", "" },                                 // truncated after a comma
        { "", "empty" },
        { "   ", "empty" },
        { "null", "found null" },
        { "[1,2]", "" },                                             // array where an object belongs
        { "{\"tileIndex\":\"three\"}", "tileIndex" },                // string for an int
        { "{\"tileIndex\":1.5}", "tileIndex" },                      // fraction for an int
        { "{\"tileIndex\":null}", "tileIndex" },
        { "{\"tileIndex\":4294967296}", "tileIndex" },               // beyond int range
        { "{\"pos\":{\"x\":NaN,\"y\":0,\"z\":0}}", "" },             // NaN is not JSON
        { "{\"pos\":{\"x\":\"NaN\",\"y\":0,\"z\":0}}", "Expected a number for \"x\", found a string" },
        { "{\"pos\":{\"x\":1e39,\"y\":0,\"z\":0}}", "out of range" },
        { "{\"pos\":null}", "Expected an object for Vector3" },
        { "{\"pos\":[1,2,3]}", "Expected an object for Vector3" },
        { "{\"rot\":{\"x\":true}}", "Expected a number for \"x\", found a boolean" },
        { "{\"kind\":\"SPLIT\"}", "kind" },                          // enums are integers
        { "{\"variants\":[1,\"2\"]}", "variants" },
        { "{\"variants\":{}}", "variants" },
        { "{\"tileIndex\":3} trailing", "" },
        { "{\"tileIndex\":3,}", "" },                                // trailing comma
        { "{'tileIndex':3}", "" },
        { "{\"tileIndex\":3 /* note */}", "" },
    };

    [Theory]
    [MemberData(nameof(MalformedTexts))]
    public void MalformedText_IsRejectedWithAClearMessage_AndNothingHalfFilled(string text, string fragment)
    {
        // Several rows hold a good tileIndex before the fault, yet the result must be null and not
        // a record with that one member filled in.
        bool ok = Json.TryFromJson(text, out ItemRecord? value, out string error);

        Assert.False(ok);
        Assert.Null(value);
        Assert.Contains(fragment, error);
        Assert.Contains("line", error);

        // The throwing version must fail with exactly the same message as the Try version, so
        // callers can switch between them.
        var ex = Assert.Throws<JsonFormatException>(() => Json.FromJson<ItemRecord>(text));
        Assert.Equal(error, ex.Message);
        Assert.True(ex.Line >= 1);
    }

    [Fact]
    public void ErrorMessage_PointsAtTheFaultyValue()
    {
        string text = "{\n  \"tileIndex\": 1,\n  \"pos\": {\"x\": 1, \"y\": \"up\", \"z\": 0}\n}";

        var ex = Assert.Throws<JsonFormatException>(() => Json.FromJson<ItemRecord>(text));

        Assert.Equal(3, ex.Line);
        // the reader reports the place where it stopped: on or just past the faulty value
        int start = text.Split('\n')[2].IndexOf("\"up\"", StringComparison.Ordinal) + 1;
        // The quoted value begins at index 23 of its line, so start is 24 and positions 24 to 28
        // are accepted.
        Assert.InRange(ex.Position, start, start + "\"up\"".Length);
        // The path stops at the vector's own member. The component y is named in the message, not
        // in the path.
        Assert.Equal("$.pos", ex.Path);
        Assert.StartsWith("Expected a number for \"y\", found a string (at line 3, position ", ex.Message);
        Assert.EndsWith(", member $.pos)", ex.Message);
    }

    /// <summary>
    /// JSON has no way to write NaN or infinity, so each row hides one at a different depth: a
    /// plain float, a double, a vector component, and a quaternion inside a list item.
    /// </summary>
    public static TheoryData<MapRecord, string> NonFiniteRecords => new()
    {
        { new MapRecord { avgTime = float.NaN }, "$.avgTime" },
        { new MapRecord { total = double.PositiveInfinity }, "$.total" },
        { new MapRecord { offset = new Vector2(float.NegativeInfinity, 0f) }, "$.offset" },
        { new MapRecord { items = { new ItemRecord { rot = new Quaternion(0f, float.NaN, 0f, 1f) } } }, "$.items" },
    };

    [Theory]
    [MemberData(nameof(NonFiniteRecords))]
    public void WritingNonFiniteNumbers_FailsWithTheMember(MapRecord record, string path)
    {
        var ex = Assert.Throws<JsonFormatException>(() => Json.ToJson(record));

        Assert.Contains("finite", ex.Message);
        // A prefix is enough, because a value inside a list may be reported with a longer path
        // than the member that holds the list.
        Assert.StartsWith(path, ex.Path);
    }

    [Fact]
    public void Overwrite_ReplacesNamedMembers_AndKeepsTheOthers()
    {
        MapRecord target = SampleMap();
        // Changed from its initial 5, so the later check can tell a member left alone from one
        // reset to its initial value.
        target.cache = 11;

        // The three known members show different rules: a string is replaced, a color given only g
        // keeps its other channels, and a list is replaced as a whole, so two items become one and
        // nothing is appended.
        Json.FromJsonOverwrite("{\"name\":\"renamed\",\"tint\":{\"g\":0.25},\"items\":[{\"tileIndex\":9}],\"unknown\":1}", target);

        Assert.Equal("renamed", target.name);
        Assert.Equal(new Color(1f, 0.25f, 4f / 255f, 1f), target.tint);
        Assert.Equal(9, Assert.Single(target.items).tileIndex);
        Assert.Equal("u1", target.owner);
        Assert.Equal(12.25f, target.avgTime);
        Assert.Equal(2, target.Published);
        Assert.Equal(11, target.cache);
        Assert.Equal("keep", target.note);
    }

    [Fact]
    public void Overwrite_MergesNestedRecords()
    {
        var target = SampleMap();
        target.extra = new ItemRecord { tileIndex = 1, kind = TileKind.END, variants = new[] { 3 } };

        // A nested record is merged into and not rebuilt: tileIndex changes from 1 to 2, while
        // kind and variants, which the text doesn't name, survive.
        Json.FromJsonOverwrite("{\"extra\":{\"tileIndex\":2}}", target);

        Assert.Equal((2, TileKind.END), (target.extra!.tileIndex, target.extra.kind));
        Assert.Equal(new[] { 3 }, target.extra.variants);
    }

    [Theory]
    [InlineData("{\"name\":\"half\",\"items\":[{\"tileIndex\":9}],\"avgTime\":\"slow\"}")] // fault after good members
    [InlineData("{\"name\":\"half\",\"items\":[{\"tileIndex\":9}")]                       // truncated
    [InlineData("{\"name\":\"half\",\"offset\":{\"x\":NaN}}")]
    [InlineData("null")]
    [InlineData("")]
    public void Overwrite_WithBadText_LeavesTheTargetUntouched(string text)
    {
        MapRecord target = SampleMap();
        // Two snapshots are needed. Comparing the text shows changed values, and the list
        // reference shows a list swapped for another with equal contents, which the text can't
        // reveal.
        string before = Json.ToJson(target);
        var itemsBefore = target.items;

        // Both versions run on the same target in turn, so the checks below cover damage done by
        // either.
        Assert.Throws<JsonFormatException>(() => Json.FromJsonOverwrite(text, target));
        Assert.False(Json.TryFromJsonOverwrite(text, target, out string error));

        Assert.Contains("line", error);
        Assert.Equal(before, Json.ToJson(target));
        Assert.Same(itemsBefore, target.items);
    }

    [Fact]
    public void Overwrite_OfATargetHoldingNaN_FailsAndLeavesItUntouched()
    {
        // The NaN is in a member the new text doesn't mention, yet the overwrite must be refused
        // as a whole, before name is changed.
        var target = new MapRecord { name = "a", avgTime = float.NaN };

        Assert.False(Json.TryFromJsonOverwrite("{\"name\":\"b\"}", target, out string error));

        Assert.Contains("finite", error);
        Assert.Equal("a", target.name);
    }

    [Fact]
    public void Overwrite_RefusesValuesThatAreNotRecords()
    {
        // Both targets are refused with ArgumentException and not JsonFormatException: the mistake
        // is in the target handed over, not in the text.
        Assert.Throws<ArgumentException>(() => Json.FromJsonOverwrite("{\"x\":1}", (object)new Vector3()));
        Assert.Throws<ArgumentException>(() => Json.FromJsonOverwrite("[1]", new List<int>()));
    }

    [Fact]
    public void ReferenceCycle_FailsClearlyInsteadOfOverflowing()
    {
        // The node points to itself. Unchecked recursion would end in a stack overflow, which .NET
        // code can't catch and which would take down the whole test run, so the writer has to
        // notice the cycle itself.
        var node = new Node();
        node.next = node;

        var ex = Assert.Throws<JsonFormatException>(() => Json.ToJson(node));
        Assert.Contains("cycle", ex.Message);
    }

    public class Node { public Node? next; }
}
