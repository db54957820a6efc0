using System.Collections.Generic;
using System.Text;
using kesto.manager;
using Kesto.Engine;
using Kesto.Engine.UI;

/// <summary>How the next star catcher run starts: its seed, its first level, its lives and, for a replay, the recorded
/// input it plays instead of the player's.</summary>
public sealed class StarCatcherSetup
{
    public int Seed = 1;
    public int Level = 1;
    public int Lives = StarCatcher.StartLives;
    public string? Input;
    /// <summary>No waves: only what <see cref="StarCatcher.Drop"/> lets fall (a drill, a test).</summary>
    public bool Quiet;
}

/// <summary>"Star catcher", the arcade game of the star area: stars, star dust and meteors fall in waves over the lake;
/// the player drags the catcher (or steers it with the arrow keys) to catch stars and dust and dodge meteors. A caught
/// star scores by the combo, a missed star or a caught meteor costs a life, and every level brings bigger waves. Each
/// falling thing is a behaviour of its own on a pooled picture; catches come from the engine's 2D contacts, the waves
/// from the timer manager and the score from events.</summary>
public class StarCatcher : MonoBehaviour
{
    public const string Bundle = "ui/star";
    public const float Width = 1080f, Height = 1920f;
    public const float CatcherY = 300f, CatcherWidth = 240f, CatcherHeight = 44f;
    public const float KeySpeed = 1500f, DragSpeed = 3200f;
    public const int StartLives = 5;
    public const int TopLevel = 8;
    public const float LevelSeconds = 12f;
    public const float WaveSeconds = 0.5f;
    public const int FallerCapacity = 1500, SparkCapacity = 300;
    public const int SparksPerCatch = 6;
    /// <summary>The top of the band above the catcher where falling things take part in contacts.</summary>
    public const float Band = 160f;

    /// <summary>The set-up the next run takes (the star area's button, a test or the tour may change it first).</summary>
    public static StarCatcherSetup Next = new StarCatcherSetup();
    public static StarCatcher? Current { get; private set; }

    /// <summary>Sets up the next run; <paramref name="input"/> is a recording to replay, or none for the player's.</summary>
    public static void Configure(int seed, int level, int lives, string? input) =>
        Next = new StarCatcherSetup { Seed = seed, Level = level, Lives = lives, Input = input };

    /// <summary>Sets up a drill: no waves, only what is dropped.</summary>
    public static void ConfigureQuiet(int seed, int lives) =>
        Next = new StarCatcherSetup { Seed = seed, Lives = lives, Quiet = true };

    public int Seed;
    public int Score;
    public int Combo;
    public int BestCombo;
    public int Lives;
    public int Level;
    public int Caught;
    public int Frame;
    public int Waves;
    public int Spawned;
    public float Clock;
    public bool Paused;
    public bool Over;
    /// <summary>This frame's step in seconds; zero while paused.</summary>
    public float Step;
    /// <summary>The pull on everything in the air, design units a second a second (a number: see Faller's fields).</summary>
    public float GravityY;
    public float BandTop;
    public float CatcherX;
    public float CatcherScale;

    // A script behaviour is made without running its constructor: everything is set in Begin.
    List<Faller> fallers = null!;
    List<Spark> sparks = null!;
    InputTape recording = null!;
    InputTape? replay;
    Rng rng = null!;
    RectTransform? playField;
    RectTransform? catcher;
    BoxCollider2D? catcherShape;
    ArcadeHud? hud;
    bool pauseKeyHeld;
    float widenLeft;

    /// <summary>Before its first timer tick the run waits, so its waves keep step with its frames in every run.</summary>
    public bool Waiting;
    public bool Halted => Paused || Over || Waiting;
    public int LiveCount => fallers.Count;
    public int SparkCount => sparks.Count;
    public BoxCollider2D CatcherShape => catcherShape!;
    public Sprite? StarPicture;
    public Sprite? SparkPicture;
    public RectTransform Field => playField!;
    public ArcadeHud Hud => hud!;

    /// <summary>Falling things in one wave at <paramref name="level"/>.</summary>
    public static int WaveSize(int level) => 18 * level;

    /// <summary>Falling things a second at the current level.</summary>
    public float SpawnRate => WaveSize(Level) / WaveSeconds;

    /// <summary>Builds the game under <paramref name="parent"/> (the star area's canvas) and starts a run.</summary>
    public static StarCatcher Open(Transform parent, StarCatcherSetup setup)
    {
        var root = ArcadeUi.Child(parent, "StarCatcher");
        ArcadeUi.Stretch(root);
        var game = root.SceneObject.AddComponent<StarCatcher>();
        game.Begin(setup);
        // Back ends the run first, as quitting does; the next back leaves the lake.
        BackKey.Handle(root.SceneObject, game.Close);
        return game;
    }

    void Begin(StarCatcherSetup setup)
    {
        Current = this;
        fallers = new List<Faller>();
        sparks = new List<Spark>();
        recording = new InputTape();
        GravityY = -90f;
        BandTop = CatcherY + Band;
        CatcherX = Width / 2;
        CatcherScale = 1f;
        Seed = setup.Seed;
        rng = new Rng(setup.Seed);
        Lives = setup.Lives;
        Level = Mathf.Clamp(setup.Level, 1, TopLevel);
        Clock = (Level - 1) * LevelSeconds;
        replay = setup.Input != null ? InputTape.Parse(setup.Input) : null;

        StarPicture = ArcadeUi.Sprite("ui/items", "icon_star");
        SparkPicture = ArcadeUi.Sprite("ui/common", "Spark");
        var pools = ResourceManager.Instance;
        pools.InitPool(Bundle, "Falling", "", FallerCapacity, null, PoolInflationType.INCREMENT);
        pools.InitPool(Bundle, "Sparkle", "", SparkCapacity, null, PoolInflationType.INCREMENT);

        var shade = ArcadeUi.Child(Transform, "Shade");
        ArcadeUi.Stretch(shade);
        ArcadeUi.Picture(shade, null, new Color(0.02f, 0.03f, 0.09f, 0.45f));
        // The field is the design's size, centred: the game's rules are measured in it whatever the window.
        playField = ArcadeUi.Child(Transform, "Field");
        playField.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(-Width / 2, -Height / 2), new Vector2(Width, Height));

        catcher = ArcadeUi.Child(playField, "Catcher");
        catcher.Set(Vector2.zero, Vector2.zero, new Vector2(0.5f, 0.5f), new Vector2(CatcherX, CatcherY), new Vector2(CatcherWidth, CatcherHeight));
        ArcadeUi.Picture(catcher, ArcadeUi.Sprite("ui/common", "Button"), new Color(0.55f, 0.82f, 1f, 1f)).Type = ImageType.Sliced;
        catcherShape = catcher.SceneObject.AddComponent<BoxCollider2D>();
        catcherShape.Size = new Vector2(CatcherWidth, CatcherHeight);
        catcherShape.IsTrigger = true;
        var body = catcher.SceneObject.AddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.Kinematic;

        hud = new ArcadeHud(this, Transform);
        EventManager.Instance.AddListener(GameEvents.StarCaught, OnCaught);
        EventManager.Instance.AddListener(GameEvents.LifeLost, OnLifeLost);
        quiet = setup.Quiet;
        Waiting = true;
        TimerManager.AddDelayHandler(Go, 0.01f, 1, false);
        hud.Refresh();
        GameManager.Write("starcatcher seed " + Seed + " level " + Level + (replay != null ? " replay" : ""));
    }

    bool quiet;

    void Go(float tick)
    {
        TimerManager.RemoveHandler(Go);
        if (playField == null) return;
        Waiting = false;
        if (!quiet) TimerManager.AddDelayHandler(SpawnWave, WaveSeconds, int.MaxValue, true);
    }

    protected override void Update()
    {
        if (playField == null) return;
        PollPause();
        if (Halted)
        {
            Step = 0f;
            return;
        }
        // A long frame (a window drag, a stall) is played as a short one, so nothing jumps through the catcher.
        Step = Mathf.Min(Time.DeltaTime, 0.05f);
        Frame++;
        Clock += Step;
        var input = replay != null ? replay.At(Frame) : ReadPlayer();
        recording.Record(Frame, input);
        MoveCatcher(input);
        if (widenLeft > 0f)
        {
            widenLeft -= Step;
            if (widenLeft <= 0f) Widen(1f);
        }
        if (Level < TopLevel && Clock >= Level * LevelSeconds) LevelUp();
    }

    void PollPause()
    {
        bool down = Kesto.Engine.Input.GetKey(KeyCode.P);
        if (down && !pauseKeyHeld && !Over) SetPaused(!Paused);
        pauseKeyHeld = down;
    }

    PlayInput ReadPlayer()
    {
        int dir = (Kesto.Engine.Input.GetKey(KeyCode.RightArrow) ? 1 : 0) - (Kesto.Engine.Input.GetKey(KeyCode.LeftArrow) ? 1 : 0);
        if (!Kesto.Engine.Input.GetMouseButton(0)) return new PlayInput(dir, false, 0f);
        var local = playField!.InverseTransformPoint(Kesto.Engine.Input.MousePosition);
        // The top bar's buttons are pressed, not dragged across.
        if (local.y > Height - ArcadeHud.BarHeight || local.y < 0f) return new PlayInput(dir, false, 0f);
        return new PlayInput(dir, true, (float)System.Math.Round(local.x));
    }

    void MoveCatcher(PlayInput input)
    {
        float x = CatcherX;
        if (input.Dragging) x = Toward(x, input.DragX, DragSpeed * Step);
        else x += input.Direction * KeySpeed * Step;
        float half = CatcherWidth * CatcherScale / 2;
        CatcherX = Mathf.Clamp(x, half, Width - half);
        catcher!.AnchoredPosition = new Vector2(CatcherX, CatcherY);
    }

    static float Toward(float from, float to, float most)
    {
        float d = to - from;
        if (d > most) return from + most;
        if (d < -most) return from - most;
        return to;
    }

    /// <summary>The wave timer: a row of falling things above the top edge.</summary>
    void SpawnWave(float tick)
    {
        if (Halted) return;
        Waves++;
        int count = WaveSize(Level);
        for (int i = 0; i < count; i++)
        {
            FallerKind kind;
            if (i == 0 && Waves % 2 == 1) kind = FallerKind.Star;
            else if (rng.Value() < 0.1f + 0.02f * Level) kind = FallerKind.Meteor;
            else kind = FallerKind.Dust;
            Spawn(kind);
        }
#if GAME_MODULE_2
        // The update's power-up: a comet now and then from level 2 on widens the catcher.
        if (Level >= 2 && Waves % 16 == 0) Spawn(FallerKind.Comet);
#endif
    }

    /// <summary>Takes a picture from the pool and lets it fall; nothing when the pool's share is used up.</summary>
    public Faller? Spawn(FallerKind kind)
    {
        if (fallers.Count >= FallerCapacity - 1) return null;
        var go = ResourceManager.Instance.GetObjectFromPool(Bundle, "Falling", "", false, 0);
        if (go == null) return null;
        var f = go.GetComponent<Faller>() ?? go.AddComponent<Faller>();
        go.Transform.SetParent(playField, false);
        float x = rng.Range(40f, Width - 40f);
        float y = Height + rng.Range(20f, 260f);
        float drift = rng.Range(-30f, 30f);
        float sway = rng.Range(0f, 24f);
        float speed;
        float size;
        Color color;
        switch (kind)
        {
            case FallerKind.Star:
                speed = rng.Range(260f, 360f); size = 72f; color = new Color(1f, 0.86f, 0.3f, 1f); break;
            case FallerKind.Meteor:
                speed = rng.Range(380f, 520f); size = 64f; color = new Color(1f, 0.38f, 0.22f, 1f); break;
            case FallerKind.Comet:
                speed = 300f; size = 84f; color = new Color(0.45f, 1f, 0.6f, 1f); break;
            default:
                speed = rng.Range(220f, 420f); size = 34f; color = new Color(0.7f, 0.85f, 1f, 0.9f); break;
        }
        f.Launch(this, kind, new Vector2(x, y), new Vector2(drift, -speed), sway, size, color);
        f.Slot = fallers.Count;
        fallers.Add(f);
        Spawned++;
        go.SetActive(true);
        return f;
    }

    /// <summary>Lets one thing of <paramref name="kind"/> fall straight down at <paramref name="x"/>, from just above
    /// the catcher's band.</summary>
    public Faller? Drop(int kind, float x)
    {
        var f = Spawn((FallerKind)kind);
        if (f == null) return null;
        f.Launch(this, f.Kind, new Vector2(x, BandTop + 200f), new Vector2(0f, -300f), 0f, 72f, new Color(1f, 1f, 1f, 1f));
        return f;
    }

    /// <summary>Whether the picture is back in its pool, idle.</summary>
    public static bool IsPooled(Faller f) => f.Slot < 0 && f.SceneObject.GetComponent<PoolObject>() is { isPooled: true };

    /// <summary>A falling thing touched the catcher.</summary>
    public void Catch(Faller f)
    {
        var kind = f.Kind;
        var at = f.Position;
        Recycle(f);
        switch (kind)
        {
            case FallerKind.Meteor:
                Combo = 0;
                Burst(at, new Color(1f, 0.4f, 0.2f, 1f));
                LoseLife("meteor");
                return;
            case FallerKind.Comet:
                Widen(1.6f);
                widenLeft = 6f;
                GameManager.Write("starcatcher comet");
                break;
            case FallerKind.Star:
                Caught++;
                Combo++;
                if (Combo > BestCombo) BestCombo = Combo;
                Burst(at, new Color(1f, 0.9f, 0.45f, 1f));
                break;
        }
        int points = kind == FallerKind.Dust ? 1 : 10 * Multiplier;
        Score += points;
        EventManager.Instance.DispatchEvent(GameEvents.StarCaught, this, points);
    }

    /// <summary>Score per star: one more for every five stars in a row.</summary>
    public int Multiplier => 1 + Combo / 5;

    /// <summary>A falling thing left the field at the bottom.</summary>
    public void Miss(Faller f)
    {
        var kind = f.Kind;
        Recycle(f);
        if (kind != FallerKind.Star) return;
        Combo = 0;
        LoseLife("missed star");
    }

    void LoseLife(string why)
    {
        if (Over) return;
        Lives--;
        GameManager.Write("starcatcher life lost (" + why + "), " + Lives + " left");
        EventManager.Instance.DispatchEvent(GameEvents.LifeLost, this, Lives);
        if (Lives <= 0) End();
    }

    void End()
    {
        Over = true;
        Step = 0f;
        bool best = GameState.Load().OfferScore(Score);
        GameManager.Write("starcatcher over score " + Score + (best ? " best" : ""));
        hud!.ShowOver(best);
    }

    void LevelUp()
    {
        Level++;
        GameManager.Write("starcatcher level " + Level);
        hud!.ShowLevel();
    }

    void Widen(float scale)
    {
        CatcherScale = scale;
        catcher!.SizeDelta = new Vector2(CatcherWidth * scale, CatcherHeight);
        catcherShape!.Size = new Vector2(CatcherWidth * scale, CatcherHeight);
    }

    void Recycle(Faller f)
    {
        if (!FieldPiece.Remove(fallers, f)) return;
        f.Shape.Enabled = false;
        ResourceManager.Instance.ReturnObjectToPool(f.SceneObject);
    }

    void Burst(Vector2 at, Color color)
    {
        for (int i = 0; i < SparksPerCatch; i++)
        {
            if (sparks.Count >= SparkCapacity - 1) return;
            var go = ResourceManager.Instance.GetObjectFromPool(Bundle, "Sparkle", "", false, 0);
            if (go == null) return;
            var s = go.GetComponent<Spark>() ?? go.AddComponent<Spark>();
            go.Transform.SetParent(playField, false);
            float angle = (i + rng.Value()) * (6.2831853f / SparksPerCatch);
            float speed = rng.Range(240f, 520f);
            s.Launch(this, at, new Vector2(Mathf.Cos(angle) * speed, Mathf.Sin(angle) * speed + 200f), color);
            s.Slot = sparks.Count;
            sparks.Add(s);
            go.SetActive(true);
        }
    }

    /// <summary>A spark burnt out.</summary>
    public void Expire(Spark s)
    {
        if (!FieldPiece.Remove(sparks, s)) return;
        ResourceManager.Instance.ReturnObjectToPool(s.SceneObject);
    }

    void OnCaught(string type, object? sender, object? data)
    {
        if (sender == this) hud!.ShowScore();
    }

    void OnLifeLost(string type, object? sender, object? data)
    {
        if (sender == this) hud!.ShowLives();
    }

    /// <summary>Stops or restarts the game's clock: falling things, sparks, waves and the level clock.</summary>
    public void SetPaused(bool paused)
    {
        if (Over || paused == Paused) return;
        Paused = paused;
        TimerManager.Pause = paused;
        hud!.ShowPause(paused);
        GameManager.Write(paused ? "starcatcher paused" : "starcatcher resumed");
    }

    /// <summary>Called once the game is off the screen (not for a run replaced by another).</summary>
    public System.Action? Closed;

    /// <summary>Another run in the same place, with the next seed.</summary>
    public void Again()
    {
        var parent = Transform.Parent!;
        var setup = new StarCatcherSetup { Seed = Seed + 1, Level = 1, Lives = StartLives };
        var closed = Closed;
        Closed = null;
        Close();
        Open(parent, setup).Closed = closed;
    }

    /// <summary>Ends the run and takes the game off the screen.</summary>
    public void Close()
    {
        Release();
        EngineObject.Destroy(SceneObject);
        var closed = Closed;
        Closed = null;
        closed?.Invoke();
    }

    void Release()
    {
        if (playField == null) return;
        while (fallers.Count > 0) Recycle(fallers[fallers.Count - 1]);
        while (sparks.Count > 0) Expire(sparks[sparks.Count - 1]);
        TimerManager.RemoveHandler(SpawnWave);
        TimerManager.RemoveHandler(Go);
        if (Paused) TimerManager.Pause = false;
        EventManager.Instance.RemoveListener(GameEvents.StarCaught, OnCaught);
        EventManager.Instance.RemoveListener(GameEvents.LifeLost, OnLifeLost);
        playField = null;
        if (Current == this) Current = null;
    }

    protected override void OnDestroy() => Release();

    /// <summary>The player's input so far, in the form <see cref="StarCatcherSetup.Input"/> replays.</summary>
    public string Recording() => recording.ToString();

    /// <summary>The state of this frame on one line: counters, then, with <paramref name="positions"/>, every live
    /// falling thing's kind and place in design units to one decimal, in the game's own order.</summary>
    public string TraceLine(bool positions)
    {
        var line = new StringBuilder();
        line.Append("f=").Append(Frame).Append(" t=").Append(Clock.ToString("F2", System.Globalization.CultureInfo.InvariantCulture))
            .Append(" waves=").Append(Waves).Append(" spawned=").Append(Spawned).Append(" level=").Append(Level).Append(" score=").Append(Score)
            .Append(" combo=").Append(Combo).Append(" lives=").Append(Lives).Append(" live=").Append(fallers.Count)
            .Append(" sparks=").Append(sparks.Count).Append(" paused=").Append(Paused ? 1 : 0).Append(" over=").Append(Over ? 1 : 0)
            .Append(" catcher=").Append(CatcherX.ToString("F1", System.Globalization.CultureInfo.InvariantCulture));
        if (!positions) return line.ToString();
        for (int i = 0; i < fallers.Count; i++)
        {
            var f = fallers[i];
            line.Append(i == 0 ? " |" : ";").Append((int)f.Kind).Append(':')
                .Append(f.Position.x.ToString("F1", System.Globalization.CultureInfo.InvariantCulture)).Append(',').Append(f.Position.y.ToString("F1", System.Globalization.CultureInfo.InvariantCulture));
        }
        return line.ToString();
    }
}
