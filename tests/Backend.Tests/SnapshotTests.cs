/*
 * Serializes snapshots made from stored JSON text and checks what a reader would parse back.
 * Served is the common path: it gives the text and the hidden names to a snapshot, serializes it
 * with the service's own options, checks the path and returns the fields. The tests compare those
 * fields with the stored text parsed directly, hide some names, or expect damaged text to throw.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Vornak.Backend.Documents;

namespace Vornak.Backend.Tests;

/// <summary>A served snapshot copies the stored text instead of building a tree: it must still say the same.</summary>
public sealed class SnapshotTests
{
    static JsonObject Served(string stored, params string[] hidden)
    {
        var snapshot = new DocumentSnapshot { Path = ["users", "u", "maps", "m"], Exists = true };
        snapshot.SetStored(stored, hidden);
        var written = JsonNode.Parse(JsonSerializer.Serialize(snapshot, ServiceCalls.JSON))!.AsObject();
        Assert.Equal(["users", "u", "maps", "m"], written["path"]!.AsArray().Select(p => p!.GetValue<string>()));
        return written["fields"]!.AsObject();
    }

    [Theory]
    [InlineData("""{}""")]
    [InlineData("""{"Name":"ab","Price":3}""")]
    [InlineData("""{"Name":"l\u00e9vel \u65e5\u672c \"quoted\" back\\slash <b>&amp;</b>","e\u0301":1}""")]
    [InlineData("""{"Items":[{"Pos":"{\"x\":1}","Variants":[]},{"Pos":null}],"Solution":{"Moves":12,"Deep":[[[{}]]]}}""")]
    [InlineData("""{"Big":1.5e+300,"Neg":-0.25,"Int":12345678901234567890,"T":true,"F":false,"N":null}""")]
    [InlineData(" { \"Spaced\" :\n [ 1 , 2 ] , \"Pvp\" : false } ")]
    public void A_stored_document_is_served_as_it_was_stored(string stored)
    {
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(stored), Served(stored)));
    }

    [Theory]
    [InlineData("PendingCoins")]
    [InlineData("Name")]
    [InlineData("Last")]
    public void Hidden_fields_are_left_out_wherever_they_stand(string hidden)
    {
        const string STORED = """{"Name":"ab","PendingCoins":7,"Items":[{"PendingCoins":1}],"Last":{"x":[1,2]}}""";
        var expected = JsonNode.Parse(STORED)!.AsObject();
        expected.Remove(hidden);
        // NotThere is in no document, so a hidden name that matches nothing must change nothing.
        // Remove takes only the top-level key, so the PendingCoins inside Items is still expected
        // in the result.
        Assert.True(JsonNode.DeepEquals(expected, Served(STORED, hidden, "NotThere")));
    }

    [Fact]
    public void A_hidden_field_written_with_escapes_is_still_hidden()
    {
        var served = Served("""{"\u0050endingCoins":7,"Name":"ab"}""", "PendingCoins");
        Assert.Equal(["Name"], served.Select(p => p.Key));
    }

    [Theory]
    [InlineData("""{"Name":"ab",}""")]
    [InlineData("""{"Name":"ab" """)]
    [InlineData("""[1,2]""")]
    [InlineData("""{"Name":tru}""")]
    public void A_damaged_stored_document_fails_instead_of_going_out_broken(string stored)
    {
        var snapshot = new DocumentSnapshot { Path = ["users", "u", "maps", "m"], Exists = true };
        // This call stands outside the assertion: damaged text must be accepted here and rejected
        // only on serializing.
        snapshot.SetStored(stored, []);
        Assert.ThrowsAny<JsonException>(() => JsonSerializer.Serialize(snapshot, ServiceCalls.JSON));
    }
}
