/*
 * Checks how GameManager shows, queues and answers its dialogs and its indicator on the launch
 * template. The constructor fills the language table, instantiates the template and calls Init,
 * which binds the panels the tests read. Each test then calls the Show methods, presses buttons or
 * feeds keys, and compares active flags, label texts and what the callbacks recorded. The last
 * test resets the world first, to get a manager on which Init has not been called.
 */
using kesto;
using kesto.manager;
using Kesto.Engine;
using Kesto.Engine.UI;

namespace Shell.Tests;

/// <summary>The dialog and indicator on the launch canvas loaded from its template.</summary>
public class DialogTests : ShellTest
{
    readonly GameManager game;

    /// <summary>
    /// xUnit constructs the class anew for each test case, so every InlineData row gets its own
    /// template instance and a fresh Init call.
    /// </summary>
    public DialogTests()
    {
        // The fallback labels asserted below come from here: CONFIRM gives "OK" and CANCEL gives
        // "NO". The spaces around the equals sign are not part of the key or the value.
        LangManager.getInstance().LoadData("CONFIRM = OK\nCANCEL = NO\nRESET = AGAIN");
        var top = Template.InstantiateFile(Path.Combine(AppContext.BaseDirectory, "Content", "launch.template"));
        game = GameManager.GetInstance();
        game.Init(top.Transform);
    }

    /// <summary>
    /// Reads the caption from the button's direct child named "Text"; a template without that child
    /// fails here with a null reference instead of an assert.
    /// </summary>
    static string Label(Component button) => button.Transform.Find("Text")!.GetComponent<Text>()!.Value;

    /// <summary>
    /// okButton and confirmButton are one and the same button, "1". A one-button dialog and a
    /// question therefore differ in whether button "0", the cancel, is active, and the shared
    /// button's listener has to be replaced for each dialog.
    /// </summary>
    [Fact]
    public void Init_binds_the_launch_panels_by_their_paths()
    {
        Assert.Equal("Mask", game.mask!.Name);
        Assert.Equal("DialogPanel", game.dialog!.Name);
        Assert.Equal("Text", game.dialogText!.SceneObject.Name);
        Assert.Equal("0", game.cancelButton!.SceneObject.Name);
        Assert.Same(game.confirmButton, game.okButton);
        Assert.Equal("1", game.okButton!.SceneObject.Name);
        Assert.Equal("IndicatorPanel", game.indicator!.Name);
        Assert.NotNull(game.canvas);
        Assert.Equal("InnerLoadingPanel", game.loadingView._root!.Name);
        Assert.Equal("DownloadPanel", game.downloadView._root!.Name);
        Assert.NotNull(game.loadingView._bar.cursor);
        Assert.NotNull(game.downloadView._bar.tips);
    }

    // Keys as the window feeds them: Enter presses the focused button (the one of a one-button dialog, the confirm of a
    // question), Escape answers a question's cancel and leaves a one-button dialog open.
    [Fact]
    public void Enter_and_Escape_from_the_window_answer_the_dialogs()
    {
        new SceneObject("EventSystem").AddComponent<Kesto.Engine.EventSystems.EventSystem>();
        var input = new Kesto.Engine.Desktop.Input();
        // Each key is followed by exactly one step of 1/30 second, so an answer has to take effect
        // within a single frame.
        void Key(Raylib_cs.KeyboardKey k) { input.Feed(Kesto.Engine.Desktop.InputEvent.KeyPress(k)); World.Step(1f / 30f); }
        var calls = new List<string>();

        game.ShowOKDialog("retry?", () => calls.Add("ok"), "");
        Key(Raylib_cs.KeyboardKey.Escape);
        Assert.True(game.IsOnShow);
        Key(Raylib_cs.KeyboardKey.Enter);
        Assert.False(game.IsOnShow);

        game.ShowDialog("update?", () => calls.Add("yes"), () => calls.Add("no"), "", "");
        Key(Raylib_cs.KeyboardKey.Escape);
        Assert.False(game.IsOnShow);
        // The same question can be asked again here because the first one has been answered;
        // repeats are ignored only while the request is waiting or shown.
        game.ShowDialog("update?", () => calls.Add("yes"), () => calls.Add("no"), "", "");
        Key(Raylib_cs.KeyboardKey.Enter);
        Assert.False(game.IsOnShow);
        Assert.Equal(["ok", "no", "yes"], calls);
    }

    /// <summary>
    /// An empty label falls back to the CONFIRM text; any other label is shown as passed. "AGAIN"
    /// is already the finished text, not a key to look up.
    /// </summary>
    [Theory]
    [InlineData("", "OK")]
    [InlineData("AGAIN", "AGAIN")]
    public void An_ok_dialog_shows_one_button_with_its_label(string label, string shown)
    {
        int calls = 0;
        game.ShowOKDialog("message", () => calls++, label);
        Assert.True(game.IsOnShow);
        Assert.True(game.dialog!.ActiveSelf);
        Assert.True(game.mask!.ActiveSelf);
        Assert.Equal("message", game.dialogText!.Value);
        Assert.False(game.cancelButton!.SceneObject.ActiveSelf);
        Assert.True(game.okButton!.SceneObject.ActiveSelf);
        Assert.Equal(shown, Label(game.okButton!));
        Press(game.okButton);
        Assert.Equal(1, calls);
        Assert.False(game.IsOnShow);
        Assert.False(game.dialog.ActiveSelf);
        Assert.False(game.mask.ActiveSelf);
    }

    [Fact]
    public void A_request_while_one_is_shown_waits_its_turn_and_its_callback_runs()
    {
        // Pressing the button of "first" brings up "second" in the same call, so IsOnShow stays
        // true between queued dialogs and turns false only after "third".
        var calls = new List<string>();
        game.ShowOKDialog("first", () => calls.Add("first"), "");
        game.ShowOKDialog("second", () => calls.Add("second"), "");
        // The cancel callback may be null; the cancel button is still shown, as asserted once this
        // request gets its turn.
        game.ShowConfirmDialog("third", () => calls.Add("third"), null);
        // A caller that asks again while its dialog waits or shows adds nothing.
        game.ShowOKDialog("second", () => calls.Add("second again"), "");
        game.ShowOKDialog("first", () => calls.Add("first again"), "");
        Assert.Equal("first", game.dialogText!.Value);
        Press(game.okButton!);
        Assert.True(game.IsOnShow);
        Assert.Equal("second", game.dialogText!.Value);
        Press(game.okButton!);
        Assert.Equal("third", game.dialogText!.Value);
        Assert.True(game.cancelButton!.SceneObject.ActiveSelf);
        Press(game.confirmButton!);
        Assert.False(game.IsOnShow);
        // With nothing on show, another press must add no fourth entry: an answered dialog's
        // callback runs once.
        Press(game.okButton!);
        Assert.Equal(new[] { "first", "second", "third" }, calls);
    }

    /// <summary>
    /// The callback must see IsOnShow as false. If the dialog closed after the callback, that late
    /// close would also hide "two", the dialog just opened from inside it.
    /// </summary>
    [Fact]
    public void Closing_comes_before_the_callback_so_it_may_open_the_next_dialog()
    {
        bool wasShown = true;
        game.ShowOKDialog("one", () =>
        {
            wasShown = game.IsOnShow;
            game.ShowOKDialog("two", null, "");
        }, "");
        Press(game.okButton!);
        Assert.False(wasShown);
        Assert.True(game.IsOnShow);
        Assert.Equal("two", game.dialogText!.Value);
    }

    [Theory]
    [InlineData("", "", "OK", "NO")]
    [InlineData("Yes", "Later", "Yes", "Later")]
    public void A_two_button_dialog_runs_the_pressed_buttons_callback(string confirm, string cancel, string okLabel, string cancelLabel)
    {
        var calls = new List<string>();
        game.ShowDialog("both", () => calls.Add("ok"), () => calls.Add("cancel"), confirm, cancel);
        Assert.True(game.cancelButton!.SceneObject.ActiveSelf);
        Assert.Equal((okLabel, cancelLabel), (Label(game.okButton!), Label(game.cancelButton!)));
        Press(game.cancelButton);
        Assert.Equal(new[] { "cancel" }, calls);
        // An OK dialog afterwards hides the cancel button again and replaces the confirm listener.
        game.ShowOKDialog("single", () => calls.Add("single"), "");
        Assert.False(game.cancelButton.SceneObject.ActiveSelf);
        Press(game.okButton!);
        Assert.Equal(new[] { "cancel", "single" }, calls);
    }

    /// <summary>
    /// The mask keeps no count of its users: whichever of the two closes switches it off, even
    /// while the other stays visible. Both orders are checked, first the indicator closing under an
    /// open dialog, then the dialog closing beside a visible indicator.
    /// </summary>
    [Fact]
    public void The_mask_is_shared_by_the_dialog_and_the_indicator()
    {
        game.ShowIndicator(true);
        Assert.True(game.mask!.ActiveSelf && game.indicator!.ActiveSelf);
        game.ShowOKDialog("m", null, "");
        game.ShowIndicator(false);
        Assert.False(game.mask.ActiveSelf);
        Assert.True(game.dialog!.ActiveSelf);
        game.ShowIndicator(true);
        Press(game.okButton!);
        Assert.False(game.mask.ActiveSelf);
        Assert.True(game.indicator!.ActiveSelf);
    }

    /// <summary>
    /// After the reset the manager has no panels, so requests must return without throwing,
    /// queueing a visible dialog or running a callback.
    /// </summary>
    [Fact]
    public void Without_a_bound_dialog_requests_do_nothing()
    {
        World.Reset();
        var bare = GameManager.GetInstance();
        bool ran = false;
        bare.ShowOKDialog("m", () => ran = true, "");
        bare.ShowDialog("m", () => ran = true, () => ran = true, "", "");
        bare.ShowIndicator(true);
        Assert.False(bare.IsOnShow);
        Assert.False(ran);
    }
}
