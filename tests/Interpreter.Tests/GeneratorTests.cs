using Interpreter.Tests.Generator;

namespace Interpreter.Tests;

/// <summary>
/// Random well-typed methods (a fixed range of seeds) compiled in Debug and Release: the interpreted result or
/// thrown exception type must be the native one. bench/InterpreterGen runs many more seeds.
/// </summary>
public class GeneratorTests
{
    public static IEnumerable<object[]> Seeds() => Enumerable.Range(1, 8).Select(s => new object[] { s });

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Generated_methods_run_as_natively(int seed)
    {
        var results = Differential.RunSeed(seed, 12);
        Assert.NotEmpty(results);
        var bad = results.Where(r => r.Mismatch).Take(3).ToList();
        Assert.True(bad.Count == 0, string.Join("\n\n", bad.Select(r =>
            $"seed {r.Seed} {r.Build} {r.Method}\nnative:      {r.Native}\ninterpreted: {r.Interpreted}\n{r.Source}")));
    }
}
