/*
 * Runs the script module's JSON conversions from the host and checks both the objects they fill
 * and the errors they raise. Script objects have no host members to compare, so the script's
 * Describe method flattens a record into one text with '|' between its fields, or a field is read
 * through its script type. Successful conversions go through the manager's Invoke, while expected
 * failures go to the domain directly, because the manager would log the exception and return null.
 */
using kesto.manager;
using Kesto.Interpreter;
using LitJson;

namespace Shell.Tests;

/// <summary>Scripts reading JSON into their own types through the redirected mapper, in the enciphered test module.</summary>
public class ScriptJsonTests : ScriptHostTest
{
    /// <summary>
    /// The values test ranges as well as kinds: exp is too large for an int, id fits an unsigned
    /// but not a signed 32-bit integer, and ratio is a whole number read into a fractional member.
    /// </summary>
    const string Full = """
        {"name":"Ayla","level":7,"exp":12345678901,"speed":1.5,"ratio":2,"alive":true,"id":4000000000,"rarity":5,"rank":3,
         "main":{"key":"atk","value":9},"stats":[{"key":"hp","value":1},{"key":"mp","value":2}],"scores":[3,1,2],
         "extra":[{"key":"x","value":0}],"tags":["a","b"],"byKey":{"hp":{"key":"hp","value":40}},"counts":{"a":1,"b":2},
         "Power":11,"Title":"queen","hidden":5,"unknown":{"deep":[1,2]}}
        """;

    // name|level|exp|speed|ratio|alive|id|rarity|rank|main|stats|scores|extra|tags|byKey|counts|Power|Title|hidden
    const string FullText = "Ayla|7|12345678901|1.5|2|True|4000000000|Rare|3|atk=9|2:hp=1;mp=2|3;1;2|1:x|a;b|1:40|2:1|11|null|0";

    /// <summary>
    /// Each row holds the script method to call, the JSON and the expected text. An empty array and
    /// an absent one differ in that text: "stats":[] prints "0:", while a missing stats prints
    /// "null".
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        // The private setter, the private field and the unknown member are left alone, as the mapper does for host types.
        { "FromText", Full, FullText },
        { "FromReader", Full, FullText },
        { "FromTextReader", Full, FullText },
        // Missing members keep their defaults; JSON nulls clear references and the nullable.
        { "FromText", """{"name":null,"rank":null,"main":null,"stats":[]}""", "|0|0|0|0|False|0|Common|null|null|0:|null|null|null|null|null|0|null|0" },
        // An enum by its name, whole numbers into float and double, a long that fits an int.
        { "FromText", """{"rarity":"Epic","speed":2,"ratio":3,"level":12}""", "|12|0|2|3|False|0|Epic|null|null|null|null|null|null|null|null|0|null|0" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_script_record_is_filled_from_each_source(string conversion, string json, string expected)
    {
        var h = ScriptModuleFixture.LoadFixtures(DataDir);
        var hero = h.Invoke("Json", conversion, null, json);
        Assert.IsType<ScriptObject>(hero);
        Assert.Equal(expected, h.Invoke("Json", "Describe", null, hero));
        Assert.Empty(LogSink.Errors);
    }

    [Fact]
    public void Lists_arrays_structs_and_host_types_come_back_as_the_script_declared_them()
    {
        var h = ScriptModuleFixture.LoadFixtures(DataDir);
        // A script element type has no host type of its own, so the list arrives as
        // List<ScriptObject> and the array below as ScriptObject[]; a list of int stays a real
        // List<int>.
        var list = Assert.IsType<List<ScriptObject>>(h.Invoke("Json", "Many", null, """[{"name":"a"},{"name":"b","level":2}]"""));
        // The name is the first field of the described text and the level the second, hence the
        // indexes 0 here and 1 below.
        Assert.Equal(["a", "b"], list.Select(o => h.Invoke("Json", "Describe", null, o)!.ToString()!.Split('|')[0]));
        var array = Assert.IsType<ScriptObject[]>(h.Invoke("Json", "Array", null, """[{"level":4}]"""));
        Assert.Equal("4", h.Invoke("Json", "Describe", null, array[0])!.ToString()!.Split('|')[1]);
        var point = Assert.IsType<ScriptObject>(h.Invoke("Json", "Point", null, """{"x":3,"y":-4}"""));
        Assert.Equal(["3", "-4"], new[] { "x", "y" }.Select(f => point.Type.FindField(f)!.GetValue(point)!.ToString()));
        Assert.Equal([4, 2], (List<int>)h.Invoke("Json", "HostList", null, "[4,2]")!);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1 }, h.Invoke("Json", "HostDict", null, """{"a":1}"""));
    }

    /// <summary>
    /// Columns count from 1 within the line. In the first row the 'x' is the 11th character after
    /// the line break, and in the last row 13 is the length of the whole text, since the input ends
    /// before the array is closed.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "{\"name\":\"a\",\n \"level\": x}", "Invalid character 'x' in input string at line 2, column 11" },
        // The reader stops one character past a number, to see where it ends.
        { "{\"name\" 1}", "Invalid token 'Number' in input string at line 1, column 10" },
        { "[{\"name\":\"a\"}", "Input doesn't evaluate to proper JSON text at line 1, column 13" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_text_fails_with_the_mappers_error_and_where(string json, string message)
    {
        var h = ScriptModuleFixture.LoadFixtures(DataDir);
        foreach (var conversion in new[] { "FromText", "FromTextReader" })
        {
            var e = Assert.Throws<ScriptException>(() => h.domain!.Invoke("Json", conversion, null, json));
            // The mapper's exception is kept as the inner one, while the outer one repeats its
            // message and adds the script stack that names the calling method.
            Assert.IsType<JsonException>(e.InnerException);
            Assert.Equal(message, e.Message);
            Assert.Contains("Json." + conversion, e.ScriptStackTrace);
        }
    }

    /// <summary>
    /// The path in the message starts at the script type and includes list positions, as in
    /// "Hero.stats[0].value". The value is shown as JSON, so a string keeps its quotes. Numbers are
    /// not rounded or wrapped to fit: 2.5 is refused for an int, and -1 for an unsigned one.
    /// </summary>
    [Theory]
    [InlineData("""{"level":"high"}""", "Can't assign value '\"high\"' (type String) to type System.Int32 (at Hero.level)")]
    [InlineData("""{"stats":[{"value":2.5}]}""", "Can't assign value '2.5' (type Double) to type System.Int32 (at Hero.stats[0].value)")]
    [InlineData("""{"main":[1]}""", "Can't assign value '[1]' (type Array) to type Stat (at Hero.main)")]
    [InlineData("""{"id":-1}""", "Can't assign value '-1' (type Int) to type System.UInt32 (at Hero.id)")]
    [InlineData("""{"rarity":"Mythic"}""", "Can't assign value '\"Mythic\"' (type String) to type Rarity (at Hero.rarity)")]
    public void A_value_of_the_wrong_kind_names_the_member(string json, string message)
    {
        var h = ScriptModuleFixture.LoadFixtures(DataDir);
        var e = Assert.Throws<ScriptException>(() => h.domain!.Invoke("Json", "FromText", null, json));
        Assert.Equal(message, e.Message);
    }
}
