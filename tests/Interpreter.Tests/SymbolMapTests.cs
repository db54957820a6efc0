using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using Kesto.Interpreter.Debugging;

namespace Interpreter.Tests;

/// <summary>Breakpoint lines to code and code to lines through the corpus module's portable symbols (Debug build:
/// an opening brace has code of its own). The fixture is tests/Interpreter.Corpus/HostEnums.cs, whose method
/// AppendedToBuilder is declared on line 12, opens on 13 and has its statements on 14 and 15.</summary>
public class SymbolMapTests
{
    static readonly Lazy<(SymbolMap Map, MethodDefinitionHandle Method)> fixture = new(() =>
    {
        var pdb = MetadataReaderProvider.FromPortablePdbStream(File.OpenRead(CorpusModule.PathOf("Kesto.Corpus.Debug", ".pdb"))).GetMetadataReader();
        var pe = new PEReader(File.OpenRead(CorpusModule.PathOf("Kesto.Corpus.Debug", ".dll")));
        var md = pe.GetMetadataReader();
        var method = md.MethodDefinitions.Single(h =>
        {
            var m = md.GetMethodDefinition(h);
            return md.GetString(m.Name) == "AppendedToBuilder" && md.GetString(md.GetTypeDefinition(m.GetDeclaringType()).Name) == "HostEnums";
        });
        return (new SymbolMap(pdb), method);
    });

    static string FixturePath => fixture.Value.Map.Documents.Single(d => d.EndsWith("HostEnums.cs", StringComparison.Ordinal));

    [Theory]
    [InlineData(12, 13)]   // the declaration has no code: the breakpoint moves to the opening brace
    [InlineData(13, 13)]
    [InlineData(14, 14)]
    [InlineData(15, 15)]
    public void A_line_resolves_to_the_code_that_starts_on_it_or_after_it(int line, int stopsOn)
    {
        var (map, method) = fixture.Value;
        var place = map.Resolve(FixturePath, line);
        Assert.NotNull(place);
        Assert.Equal((method, stopsOn), (place!.Value.Method, place.Value.Line));
        // And back: the place's own offset maps to the same line, and a step may stop there.
        Assert.Equal(stopsOn, map.PlaceOf(method, place.Value.ILOffset)!.Value.Line);
        Assert.Contains(place.Value.ILOffset, map.StatementStarts(method));
    }

    [Fact]
    public void A_path_from_another_checkout_matches_by_file_name_and_unknown_places_resolve_to_nothing()
    {
        var map = fixture.Value.Map;
        Assert.Equal(14, map.Resolve(@"C:\elsewhere\tests\Interpreter.Corpus\HostEnums.cs", 14)!.Value.Line);
        Assert.Null(map.Resolve(FixturePath, 100_000));
        Assert.Null(map.Resolve("/nowhere/NoSuchFile.cs", 1));
    }
}
