/*
 * Checks how BinaryReflection finds the column fields and methods of script types by name, caches
 * them, and sets record fields through them. A test first calls Load, which brings up the script
 * module and its domain; the lookups need that module, and the caches last until another module is
 * loaded. Records are created in the domain, filled either by SetFieldValue or by the module's own
 * table reader, and read back through the script type's fields or as text. Several tests compare
 * references with Assert.Same, because the identity of a list or method is what shows the cache at
 * work.
 */
using System.Reflection;
using BinaryConfig;
using kesto.manager;
using Kesto.Interpreter;

namespace Shell.Tests;

/// <summary>The configuration-table reflection over script record types of the enciphered test module, and the
/// module's own table reader filling records through it.</summary>
public class BinaryReflectionTests : ScriptHostTest
{
    /// <summary>
    /// Null until Load runs, so each test calls Load first.
    /// </summary>
    HotFixManager h = null!;

    void Load() => h = ScriptModuleFixture.LoadFixtures(DataDir);

    /// <summary>
    /// Builds a table as the script reader expects it: the row count, then the columns of each row
    /// with no separators. The order of the writes must match the column IDs, or the reader would
    /// take the bytes of one column for another.
    /// </summary>
    static byte[] ItemTable(params (string c, int a)[] rows)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(rows.Length);
        // Columns in ID order: c (1), then a (3).
        foreach (var (c, a) in rows) { w.Write(c); w.Write(a); }
        // Pushes out anything the writer still holds before the stream is copied.
        w.Flush();
        return ms.ToArray();
    }

    public static TheoryData<string, string[]> Columns => new()
    {
        // Declared a, b, c with IDs 3, none, 1.
        { "ItemConfig", ["c", "a"] },
        // Declared c9, c0 .. c8.
        { "WideConfig", ["c0", "c1", "c2", "c3", "c4", "c5", "c6", "c7", "c8", "c9"] },
        // The base reader: every field in declaration order, attributed or not.
        { "BaseConfigReader", ["tableName", "version", "rows"] },
        // No column at all: an empty list.
        { "EmptyConfig", [] },
    };

    [Theory]
    [MemberData(nameof(Columns))]
    public void Columns_come_in_ID_order_and_the_base_reader_takes_all_fields(string type, string[] expected)
    {
        Load();
        var list = BinaryReflection.Instance.GetFieldInfos(type);
        Assert.NotNull(list);
        Assert.Equal(expected, list.Select(f => f.Name));
        // A second lookup returns the same list object, not an equal copy.
        Assert.Same(list, BinaryReflection.Instance.GetFieldInfos(type));
    }

    [Fact]
    public void A_record_type_without_columns_is_cached_empty_and_never_counts_as_read()
    {
        Load();
        var view = ((ScriptType)h.domain!.LoadedType("EmptyConfig")!).ReflectionView;
        var r = BinaryReflection.Instance;
        // The result is false although a list is handed out: an empty list does not count as read.
        // The second call gives the same answer but the same list object, so the empty result is
        // cached too.
        Assert.False(r.InitPropertys(view, out var first));
        Assert.False(r.InitPropertys(view, out var second));
        Assert.Empty(first!);
        Assert.Same(first, second);
        // A null type is tolerated and yields false with no list.
        Assert.False(r.InitTypeFields(null, out var none));
        Assert.Null(none);
    }

    [Fact]
    public void Setting_fields_by_name_fills_columns_only()
    {
        Load();
        var rec = h.domain!.Instantiate("ItemConfig");
        var r = BinaryReflection.Instance;
        Assert.True(r.SetFieldValue("ItemConfig", "a", rec, 7));
        Assert.True(r.SetFieldValue("ItemConfig", "c", rec, "seven"));
        // Field b exists but has no column ID, so it is refused and stays 0. The next line shows
        // that names are case-sensitive.
        Assert.False(r.SetFieldValue("ItemConfig", "b", rec, 1));
        Assert.False(r.SetFieldValue("ItemConfig", "A", rec, 1));
        Assert.Equal(7, rec.Type.FindField("a")!.GetValue(rec));
        Assert.Equal(0, rec.Type.FindField("b")!.GetValue(rec));
        Assert.Empty(LogSink.Entries);
    }

    /// <summary>
    /// The cache goes by the simple name, so the order of lookups matters: once ItemConfig is read,
    /// Other.ItemConfig gets that same list and its columns c and a.
    /// </summary>
    [Fact]
    public void Two_record_types_of_one_simple_name_share_the_list_built_first()
    {
        Load();
        var root = BinaryReflection.Instance.GetFieldInfos("ItemConfig");
        Assert.Same(root, BinaryReflection.Instance.GetFieldInfos("Other.ItemConfig"));
        Assert.Equal(["c", "a"], BinaryReflection.Instance.GetFieldInfos("Other.ItemConfig")!.Select(f => f.Name));
    }

    [Fact]
    public void A_method_of_a_base_type_is_found_there_and_cached_under_the_derived_name_and_misses_are_not()
    {
        Load();
        var r = BinaryReflection.Instance;
        var m = r.GetMethod("ItemReader", "Describe");
        Assert.NotNull(m);
        // The method is declared on the base type, yet the cache entry checked below sits under
        // ItemReader, the name that was asked for.
        Assert.Equal("BaseConfigReader", m.DeclaringType!.Name);
        Assert.Same(m, r.GetMethod("ItemReader", "Describe"));
        Assert.Null(r.GetMethod("ItemReader", "Nothing"));
        Assert.Null(r.GetMethod("ItemReader", ""));
        // Reaches the private cache by its field name, so renaming m_Methods breaks this test. Its
        // one key shows that the two failed lookups left no entry.
        var methods = (Dictionary<string, Dictionary<string, MethodInfo>>)typeof(BinaryReflection)
            .GetField("m_Methods", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(r)!;
        Assert.Equal(["Describe"], methods["ItemReader"].Keys);
        // The script reaches the same through its own call.
        Assert.Same(m, h.domain!.Invoke("Tables", "Describe", null));
    }

    [Fact]
    public void The_script_reader_fills_its_records_from_a_binary_table()
    {
        Load();
        // Each record prints as a/b/c: the row x, 3 gives 3/0/x, where the 0 is b, which has no
        // column and is never filled.
        Assert.Equal("3/0/x,5/0/y", h.domain!.Invoke("Tables", "Items", null, ItemTable(("x", 3), ("y", 5))));
        Assert.Equal("", h.domain.Invoke("Tables", "Items", null, ItemTable()));
    }

    [Fact]
    public void A_new_script_module_starts_with_empty_caches()
    {
        Load();
        var before = BinaryReflection.Instance;
        var fields = before.GetFieldInfos("ItemConfig");
        // Loading again replaces the BinaryReflection instance, so lists taken from the old one
        // must not be kept for the new module's records.
        h.LoadHotFixAssembly();
        Assert.NotSame(before, BinaryReflection.Instance);
        var again = BinaryReflection.Instance.GetFieldInfos("ItemConfig")!;
        Assert.NotSame(fields, again);
        // The new list sets fields of the new module's records.
        var rec = h.domain!.Instantiate("ItemConfig");
        Assert.True(BinaryReflection.Instance.SetFieldValue("ItemConfig", "a", rec, 9));
        Assert.Equal(9, rec.Type.FindField("a")!.GetValue(rec));
    }

    [Fact]
    public void Unknown_and_host_type_names_are_the_callers_error()
    {
        Load();
        // Lookup errors reach the caller as exceptions: an unknown name as a missing key, a host
        // type as a failed cast.
        Assert.Throws<KeyNotFoundException>(() => BinaryReflection.Instance.GetFieldInfos("NoSuchConfig"));
        Assert.Throws<InvalidCastException>(() => BinaryReflection.Instance.GetFieldInfos("System.String"));
    }
}
