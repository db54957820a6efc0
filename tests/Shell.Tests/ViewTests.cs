/*
 * Checks how the loading and download views carry their numbers and text to their progress bars.
 * The constructor instantiates the launch template and passes it to GameManager.Init, which binds
 * the views. Tests then set values on a view, call Update by hand in place of a frame, and read
 * the bar's fill, cursor and labels. ShowTip is the exception, as its text reaches the title
 * without an Update.
 */
using kesto.manager;
using kesto.view;
using Kesto.Engine;
using Kesto.Engine.UI;

namespace Shell.Tests;

/// <summary>The loading and download views bound to the launch canvas's progress bars.</summary>
public class ViewTests : ShellTest
{
    readonly GameManager game;
    readonly SceneObject top;

    public ViewTests()
    {
        top = Template.InstantiateFile(Path.Combine(AppContext.BaseDirectory, "Content", "launch.template"));
        game = GameManager.GetInstance();
        // Init must come after the template exists, because the bars the tests read belong to that
        // object tree.
        game.Init(top.Transform);
    }

    static string Percent(ProcessBar bar) => bar.tips!.Value;

    /// <summary>
    /// The percentage is cut off, not rounded, and capped: 0.456 gives 45% and 1.2 gives 100%. A
    /// total of 0 gives 0% instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(0.456f, 1f, "45%")]
    [InlineData(1.2f, 1f, "100%")]
    [InlineData(5f, 0f, "0%")]
    [InlineData(3f, 12f, "25%")]
    public void The_bar_draws_fill_cursor_title_and_percentage(float current, float total, string percent)
    {
        var view = game.loadingView;
        view.Reset();
        view.currentNum = current;
        view.totalNum = total;
        view.text = "title";
        view.Update();
        var bar = view._bar;
        float e = total == 0 ? 0 : current / total;
        // The cap applies to the label alone: for 1.2 of 1 the fill is expected to be 1.2, and the
        // cursor goes past the bar's end by the same factor.
        Assert.Equal(e, bar.m_bar!.FillAmount);
        Assert.Equal(percent, Percent(bar));
        Assert.Equal("title", bar.title!.Value);
        Assert.Equal(bar.posX + bar.imageWidth * e, bar.cursor!.AnchoredPosition.x, 3);
        Assert.Equal(bar.v, bar.cursor.AnchoredPosition);
    }

    [Fact]
    public void The_cursor_rides_the_fill_edge_of_the_bound_bar()
    {
        var bar = game.loadingView._bar;
        Assert.Equal(560f, bar.imageWidth);
        Assert.Equal(0f, bar.posX);
        Assert.Equal(0f, bar.scale.x);
        // posX 0 plus 560 × 0.25 puts the cursor at 140.
        bar.Update(0.25f, "");
        Assert.Equal(140f, bar.cursor!.AnchoredPosition.x);
    }

    [Fact]
    public void The_loading_view_draws_only_with_its_bar_switched_on_and_its_panel_shown()
    {
        var view = game.loadingView;
        view.currentNum = 0.5f;
        // The bar is not switched on yet, so nothing is drawn. The next step has the bar on but
        // the panel hidden, which must also leave the fill at 0.
        view.Update();
        Assert.Equal(0f, view._bar.m_bar!.FillAmount);
        view.SetProcessBarActive(true);
        view.SetActive(false);
        view.Update();
        Assert.Equal(0f, view._bar.m_bar.FillAmount);
        view.SetActive(true);
        view.Update();
        Assert.Equal(0.5f, view._bar.m_bar.FillAmount);
    }

    [Fact]
    public void The_automatic_advance_adds_its_delta_every_frame_and_per_call()
    {
        var view = game.loadingView;
        view.Reset();
        view.IsAuto = true;
        view.Delta = 0.01f;
        for (int i = 0; i < 10; i++) view.Update();
        // Ten frames of 0.01 make 0.1. Repeated float addition drifts, hence the comparison to
        // four decimals.
        Assert.Equal(0.1f, view._bar.m_bar!.FillAmount, 4);
        view.AutoUpdate();
        Assert.Equal(0.11f, view.currentNum, 4);
    }

    [Fact]
    public void Reset_keeps_the_total_and_tips_show_at_once()
    {
        var view = game.loadingView;
        view.totalNum = 40;
        view.currentNum = 9;
        view.text = "x";
        view.Reset();
        Assert.Equal((40f, 0f, ""), (view.totalNum, view.currentNum, view.text));
        Assert.True(view.IsShowProgressBar);
        view.ShowTip("tip");
        Assert.Equal("tip", view._bar.title!.Value);
        // This overload takes a finished fraction, so it puts the total back from 40 to 1.
        view.Update(0.3f, "t");
        Assert.Equal((1f, 0.3f, "t"), (view.totalNum, view.currentNum, view.text));
    }

    [Fact]
    public void The_download_view_draws_whenever_its_panel_is_shown()
    {
        var view = game.downloadView;
        view.currentNum = 0.7f;
        view.Update();
        Assert.Equal(0f, view._bar.m_bar!.FillAmount);
        // No SetProcessBarActive call is needed here, unlike in the loading view.
        view.SetActive(true);
        view.Update();
        // Its total starts at 0: 0% until a total is set.
        Assert.Equal("0%", Percent(view._bar));
        view.totalNum = 1;
        view.Update();
        Assert.Equal("70%", Percent(view._bar));
    }

    [Fact]
    public void Unbound_views_do_nothing()
    {
        var view = new LoadingView();
        view.Reset();
        view.ShowTip("t");
        view.SetActive(true);
        view.ShowLoading("ignored");
        view.Update();
        Assert.Equal("", view.text);
        var dv = new DownloadView();
        dv.Reset();
        dv.ShowTip("t");
        dv.Update();
        Assert.Equal("", dv.text);
    }
}
