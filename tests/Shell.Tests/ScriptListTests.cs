using kesto;
using kesto.manager;
using Kesto.Interpreter;

namespace Shell.Tests;

/// <summary>A recycling list fed and drawn by script objects of the enciphered test module.</summary>
public class ScriptListTests : ListFixture
{
    public override void Dispose()
    {
        Util.UseDataDir(null);
        base.Dispose();
    }

    [Fact]
    public void A_script_cell_source_and_renderer_drive_a_recycling_list()
    {
        var h = ScriptModuleFixture.LoadFixtures(Sub("scripts"));
        var source = (IScrollerDelegate)h.domain!.ToHost(h.domain.Invoke("Cells", "Source", null, 3), typeof(IScrollerDelegate))!;
        var list = Vertical();
        list.SetHandler(source);
        list.RefillCells(0);
        Assert.Equal([0, 1, 2], Indices(list));
        var trace = ScriptModuleFixture.Trace(h).Split('|');
        // The source gets the list itself and each index; the renderer it gives each cell (named by the pool) draws its row.
        Assert.Equal(["NameOfCellPrefab:True:0", "OnCellCreate:Cell(Clone)", "OnCellVisiable:0", "Initialization:ui/cellsCell", "DoRenderer:row0"], trace[..5]);
        Assert.Contains("OnCellVisiable:2", trace);
        Assert.Contains("DoRenderer:row2", trace);
    }
}
