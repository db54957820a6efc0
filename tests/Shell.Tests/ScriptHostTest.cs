using kesto;

namespace Shell.Tests;

/// <summary>Base of script host tests: a data directory of the test's own, given back to the platform afterwards.</summary>
public abstract class ScriptHostTest : ShellTest
{
    protected string DataDir => Sub("data");

    public override void Dispose()
    {
        Util.UseDataDir(null);
        base.Dispose();
    }
}
