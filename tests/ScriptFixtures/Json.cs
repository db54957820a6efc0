/*
 * Script types and entry points for checking how JSON text is mapped onto script objects. The Json
 * methods hand the text to the mapper for different target types and input forms, and Describe
 * flattens a Hero into one line that a test can compare whole.
 */
using System.Collections.Generic;
using System.IO;
using LitJson;

/// <summary>
/// The gap in the values tells number from position: Common is 0, Rare 5 and Epic 6, so a 5 in the
/// JSON must give Rare.
/// </summary>
public enum Rarity { Common, Rare = 5, Epic }

/// <summary>A nested script object of a JSON record.</summary>
public class Stat
{
    public string key;
    public int value;
}

/// <summary>A JSON record with every kind of member the mapper fills.</summary>
public class Hero
{
    public string name;
    public int level;
    public long exp;
    public float speed;
    public double ratio;
    public bool alive;
    public uint id;
    public Rarity rarity;
    public int? rank;
    public Stat main;
    public List<Stat> stats;
    public List<int> scores;
    public Stat[] extra;
    public string[] tags;
    public Dictionary<string, Stat> byKey;
    public Dictionary<string, int> counts;
    public int Power { get; set; }
    public string Title { get; private set; }
#pragma warning disable CS0649 // set by the JSON mapper through reflection, or left at 0: what the tests check
    int hidden;
#pragma warning restore CS0649
    public int Hidden() => hidden;
}

/// <summary>A script struct read from JSON.</summary>
public struct Point
{
    public int x;
    public int y;
}

/// <summary>
/// The first three methods map the same record from a string, a JsonReader and a TextReader. The
/// rest vary the target: lists, an array, a struct, and collections holding no script type.
/// </summary>
public static class Json
{
    public static Hero FromText(string text) => JsonMapper.ToObject<Hero>(text);
    public static Hero FromReader(string text) => JsonMapper.ToObject<Hero>(new JsonReader(text));
    public static Hero FromTextReader(string text) => JsonMapper.ToObject<Hero>(new StringReader(text));
    public static List<Hero> Many(string text) => JsonMapper.ToObject<List<Hero>>(text);
    public static Hero[] Array(string text) => JsonMapper.ToObject<Hero[]>(text);
    public static Point Point(string text) => JsonMapper.ToObject<Point>(text);
    public static List<int> HostList(string text) => JsonMapper.ToObject<List<int>>(text);
    public static Dictionary<string, int> HostDict(string text) => JsonMapper.ToObject<Dictionary<string, int>>(text);

    /// <summary>
    /// The fields come in a fixed order parted by "|". A missing object, collection or title prints
    /// as "null", but a null name becomes an empty field because string.Join writes nulls so. The
    /// hero itself must not be null.
    /// </summary>
    public static string Describe(Hero h)
    {
        // Float and double use the invariant culture so that 1.5 never prints as "1,5".
        // Collections of Stat start with their count: two stats give "2:hp=10;mp=4", while extra
        // shows just its first key, so an empty array gives "0:". The dictionaries look up one
        // key, "hp" or "a", and print "-" when it is absent.
        var parts = new List<string>
        {
            h.name, h.level.ToString(), h.exp.ToString(), h.speed.ToString(System.Globalization.CultureInfo.InvariantCulture),
            h.ratio.ToString(System.Globalization.CultureInfo.InvariantCulture), h.alive.ToString(), h.id.ToString(), h.rarity.ToString(),
            h.rank.HasValue ? h.rank.Value.ToString() : "null",
            h.main == null ? "null" : h.main.key + "=" + h.main.value,
            h.stats == null ? "null" : h.stats.Count + ":" + string.Join(";", h.stats.ConvertAll(s => s.key + "=" + s.value)),
            h.scores == null ? "null" : string.Join(";", h.scores),
            h.extra == null ? "null" : h.extra.Length + ":" + (h.extra.Length > 0 ? h.extra[0].key : ""),
            h.tags == null ? "null" : string.Join(";", h.tags),
            h.byKey == null ? "null" : h.byKey.Count + ":" + (h.byKey.ContainsKey("hp") ? h.byKey["hp"].value.ToString() : "-"),
            h.counts == null ? "null" : h.counts.Count + ":" + (h.counts.ContainsKey("a") ? h.counts["a"].ToString() : "-"),
            h.Power.ToString(), h.Title ?? "null", h.Hidden().ToString(),
        };
        return string.Join("|", parts);
    }
}
