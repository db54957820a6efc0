/*
 * Builds the run's overlay once in the constructor, then repaints single parts of it from the
 * current values of the game it is given. Data comes one way: the game changes its own fields
 * first, then calls a Show method, directly or from its event listeners. Buttons go the other way,
 * calling the game, which decides and calls back to show the pause panel. The score, combo, level
 * and lives labels stay at their starting text until Refresh fills them, so the game calls it once
 * after construction.
 */
using Kesto.Engine;
using Kesto.Engine.UI;

/// <summary>What the star catcher shows over its field: score (counting up, with a pop), combo, level, lives, the
/// pause button and the pause and game-over panels. It reads the game; the game tells it when something changed.</summary>
public sealed class ArcadeHud
{
    /// <summary>
    /// The game's drag input also uses this: a press higher than 1920 - 220 = 1700 on the field
    /// doesn't move the catcher.
    /// </summary>
    public const float BarHeight = 220f;
    static readonly Color Gold = new Color(1f, 0.86f, 0.35f, 1f);
    static readonly Color Ink = new Color(0.93f, 0.95f, 1f, 1f);
    static readonly Color PanelTint = new Color(0.16f, 0.2f, 0.36f, 0.97f);

    readonly StarCatcher game;
    readonly Text score;
    readonly Text combo;
    readonly Text level;
    readonly Text lives;
    readonly Text banner;
    readonly RectTransform pausePanel;
    readonly RectTransform overPanel;
    readonly Text overBody;
    /// <summary>
    /// The number on screen while counting, kept as a float so that a new count can start from
    /// wherever the last one had got to.
    /// </summary>
    float shownScore;

    public ArcadeHud(StarCatcher game, Transform root)
    {
        this.game = game;
        var bar = ArcadeUi.Child(root, "Bar");
        bar.Set(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.zero, new Vector2(0f, BarHeight));
        ArcadeUi.Picture(bar, null, new Color(0.04f, 0.05f, 0.12f, 0.6f));
        score = ArcadeUi.Label(ArcadeUi.Pin(ArcadeUi.Child(bar, "Score"), new Vector2(0f, 1f), new Vector2(40f, -24f), new Vector2(420f, 90f)), "Text", "0", 72, TextAnchor.MiddleLeft, Gold);
        combo = ArcadeUi.Label(ArcadeUi.Pin(ArcadeUi.Child(bar, "Combo"), new Vector2(0f, 1f), new Vector2(44f, -118f), new Vector2(420f, 60f)), "Text", "", 36, TextAnchor.MiddleLeft, Ink);
        level = ArcadeUi.Label(ArcadeUi.Pin(ArcadeUi.Child(bar, "Level"), new Vector2(0.5f, 1f), new Vector2(0f, -36f), new Vector2(300f, 70f)), "Text", "", 44, TextAnchor.MiddleCenter, Ink);
        lives = ArcadeUi.Label(ArcadeUi.Pin(ArcadeUi.Child(bar, "Lives"), new Vector2(0.5f, 1f), new Vector2(0f, -118f), new Vector2(360f, 60f)), "Text", "", 44, TextAnchor.MiddleCenter, new Color(1f, 0.45f, 0.5f, 1f));
        ArcadeUi.Button(bar, "Pause", new Vector2(1f, 1f), new Vector2(-30f, -40f), new Vector2(250f, 110f), "暂停 Pause", new Color(0.3f, 0.36f, 0.7f, 1f), () => game.SetPaused(true));

        banner = ArcadeUi.Label(ArcadeUi.Pin(ArcadeUi.Child(root, "Banner"), new Vector2(0.5f, 0.5f), new Vector2(0f, 200f), new Vector2(900f, 140f)), "Text", "", 80, TextAnchor.MiddleCenter, Gold);

        // Panels are created after the bar and banner, so as later siblings they cover both.
        pausePanel = Panel(root, "PausePanel", "暂停 · Paused");
        ArcadeUi.Button(Window(pausePanel), "Resume", new Vector2(0.5f, 0f), new Vector2(0f, 190f), new Vector2(460f, 120f), "继续 Resume", new Color(0.25f, 0.6f, 0.35f, 1f), () => game.SetPaused(false));
        ArcadeUi.Button(Window(pausePanel), "Quit", new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(460f, 120f), "离开 Quit", new Color(0.6f, 0.3f, 0.3f, 1f), () => game.Close());
        pausePanel.SceneObject.SetActive(false);

        overPanel = Panel(root, "OverPanel", "游戏结束 · Game over");
        overBody = ArcadeUi.Label(ArcadeUi.Pin(ArcadeUi.Child(Window(overPanel), "Body"), new Vector2(0.5f, 1f), new Vector2(0f, -140f), new Vector2(640f, 130f)), "Text", "", 40, TextAnchor.MiddleCenter, Ink);
        // Again closes this run and opens another with a HUD of its own, so this panel is never
        // hidden again.
        ArcadeUi.Button(Window(overPanel), "Again", new Vector2(0.5f, 0f), new Vector2(0f, 190f), new Vector2(460f, 120f), "再来一局 Again", new Color(0.25f, 0.6f, 0.35f, 1f), () => game.Again());
        ArcadeUi.Button(Window(overPanel), "Quit", new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(460f, 120f), "离开 Quit", new Color(0.6f, 0.3f, 0.3f, 1f), () => game.Close());
        overPanel.SceneObject.SetActive(false);
    }

    /// <summary>A dimmed cover with a window in the middle: it takes the taps meant for the field below.</summary>
    static RectTransform Panel(Transform root, string name, string title)
    {
        var cover = ArcadeUi.Child(root, name);
        ArcadeUi.Stretch(cover);
        // Picture turns raycasts off, so the cover must turn them back on or the bar's Pause
        // button could still be pressed through it.
        ArcadeUi.Picture(cover, null, new Color(0f, 0f, 0.05f, 0.55f)).RaycastTarget = true;
        var window = ArcadeUi.Pin(ArcadeUi.Child(cover, "Window"), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(720f, 640f));
        ArcadeUi.Picture(window, ArcadeUi.Sprite("ui/common", "Panel"), PanelTint);
        ArcadeUi.Label(ArcadeUi.Pin(ArcadeUi.Child(window, "Title"), new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(640f, 90f)), "Text", title, 56, TextAnchor.MiddleCenter, Gold);
        return cover;
    }

    /// <summary>
    /// Finds the child by the name Panel gave it; the two strings must stay the same.
    /// </summary>
    static RectTransform Window(RectTransform panel) => (RectTransform)panel.Find("Window")!;

    public bool PauseShown => pausePanel.SceneObject.ActiveSelf;
    public bool OverShown => overPanel.SceneObject.ActiveSelf;
    public string ScoreText => score.Value;

    public void Refresh()
    {
        shownScore = game.Score;
        score.Value = game.Score.ToString();
        ShowLevel();
        ShowLives();
        ShowCombo();
    }

    /// <summary>The score counts up to the new value and gives a little pop.</summary>
    public void ShowScore()
    {
        ShowCombo();
        // Ends a count still running, or two tweens would write the label at once. SetTarget below
        // is what ties the count to this label. A catch worth 10 while 6 of 10 is showing counts
        // from 6 to 20.
        score.KillTweens();
        Tween.To(() => shownScore, v => { shownScore = v; score.Value = ((int)v).ToString(); }, game.Score, 0.3f).SetTarget(score);
        var t = score.Transform;
        t.KillTweens();
        t.LocalScale = new Vector3(1.18f, 1.18f, 1f);
        t.TweenScale(1f, 0.2f);
    }

    /// <summary>
    /// Hidden below two in a row. The multiplier steps at fives: a combo of 4 shows ×1, 5 shows ×2.
    /// </summary>
    void ShowCombo() => combo.Value = game.Combo >= 2 ? "连击 Combo " + game.Combo + " ×" + game.Multiplier : "";

    public void ShowLives()
    {
        // The game zeroes the combo before it reports a lost life, so the old combo text has to go
        // here too.
        ShowCombo();
        // Twelve lives still draw ten hearts. The test above zero also keeps a negative count from
        // reaching the string constructor, which would throw.
        lives.Value = game.Lives > 0 ? new string('♥', System.Math.Min(game.Lives, 10)) : "—";
    }

    public void ShowLevel()
    {
        level.Value = "第 " + game.Level + " 关 · Level " + game.Level;
        banner.Value = "Level " + game.Level;
        // The previous fade may be running or have left the banner transparent: stop it, restore
        // full alpha, then hold 0.6 s and fade over 1.2 s.
        banner.KillTweens();
        banner.Color = new Color(Gold.r, Gold.g, Gold.b, 1f);
        banner.TweenFade(0f, 1.2f).SetDelay(0.6f);
    }

    public void ShowPause(bool paused) => pausePanel.SceneObject.SetActive(paused);

    public void ShowOver(bool best)
    {
        overBody.Value = "得分 Score " + game.Score + "\n最高 Best " + GameState.Load().BestScore + (best ? " · 新纪录 New best!" : "");
        overPanel.SceneObject.SetActive(true);
    }
}
