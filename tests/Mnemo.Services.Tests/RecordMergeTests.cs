namespace Mnemo.Services.Tests;

public class RecordMergeTests
{
    private const string Record = """{"username":"ann","usermoney":200,"skin":[true,false,false,false,false]}""";

    [Theory]
    // Only one side changed: that side wins, whatever the kind of leaf.
    [InlineData(Record, """{"username":"ann","usermoney":230,"skin":[true,false,false,false,false]}""", Record,
        """{"username":"ann","usermoney":230,"skin":[true,false,false,false,false]}""")]
    [InlineData(Record, Record, """{"username":"ann","usermoney":180,"skin":[true,true,false,false,false]}""",
        """{"username":"ann","usermoney":180,"skin":[true,true,false,false,false]}""")]
    // Both earned coins: both earnings count, also when both earned the same amount.
    [InlineData(Record, """{"username":"ann","usermoney":201,"skin":[true,false,false,false,false]}""",
        """{"username":"ann","usermoney":201,"skin":[true,false,false,false,false]}""",
        """{"username":"ann","usermoney":202,"skin":[true,false,false,false,false]}""")]
    // One bought a skin (−300 coins), the other earned 7 and bought another: skins are the union.
    [InlineData("""{"usermoney":1000,"skin":[true,false,false,false,false]}""",
        """{"usermoney":700,"skin":[true,true,false,false,false]}""",
        """{"usermoney":707,"skin":[true,false,false,true,false]}""",
        """{"usermoney":407,"skin":[true,true,false,true,false]}""")]
    // A boolean both set anew is true when either is; a string both changed takes mine.
    [InlineData("""{"s":"x"}""", """{"a":false,"s":"mine"}""", """{"a":true,"s":"theirs"}""", """{"a":true,"s":"mine"}""")]
    // Members only one side added are kept; a member I removed that they did not touch stays removed.
    [InlineData("""{"a":1,"gone":5}""", """{"a":1,"m":2}""", """{"a":1,"gone":5,"t":3}""", """{"a":1,"m":2,"t":3}""")]
    // Arrays merge index by index, the longer one's tail included.
    [InlineData("[1,2]", "[1,5]", "[4,2,9]", "[4,5,9]")]
    // No base (the record was new to both): numbers both set cannot be added up, mine is taken.
    [InlineData(null, """{"usermoney":205}""", """{"usermoney":203}""", """{"usermoney":205}""")]
    // Nothing stored on the server any more: a change of mine is stored again.
    [InlineData("""{"usermoney":200}""", """{"usermoney":201}""", null, """{"usermoney":201}""")]
    // A leaf that changed kind on both sides takes mine; fractions add in floating point.
    [InlineData("""{"v":1}""", """{"v":"one"}""", """{"v":[1]}""", """{"v":"one"}""")]
    [InlineData("""{"v":1.5}""", """{"v":2}""", """{"v":1.25}""", """{"v":1.75}""")]
    // A sum past 64 bits is not wrapped round into a negative balance.
    [InlineData("""{"v":0}""", """{"v":9223372036854775807}""", """{"v":1}""", """{"v":9.223372036854776E+18}""")]
    public void Merges_leaf_by_leaf(string? @base, string mine, string? theirs, string expected)
    {
        Assert.Equal(expected, RecordMerge.Merge(@base, mine, theirs));
    }

    [Fact]
    public void Leaves_its_inputs_alone()
    {
        var @base = System.Text.Json.Nodes.JsonNode.Parse(Record);
        var mine = System.Text.Json.Nodes.JsonNode.Parse("""{"usermoney":201}""");
        var theirs = System.Text.Json.Nodes.JsonNode.Parse("""{"usermoney":202}""");
        RecordMerge.Merge(@base, mine, theirs);
        Assert.Equal(Record, @base!.ToJsonString());
        Assert.Equal("""{"usermoney":201}""", mine!.ToJsonString());
        Assert.Equal("""{"usermoney":202}""", theirs!.ToJsonString());
    }
}
