using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Platform;
using Risultato.Game.SceneSetup;

namespace Risultato.Bench.Frames;

/// <summary>
/// One scripted situation of the real game. Lifecycle, driven by <see cref="FrameHarness"/>: the save
/// file is seeded, the scene built with <see cref="Launch"/>, <see cref="Prepare"/> navigates (it may
/// allocate and run frames), then <see cref="BeforeFrame"/> queues the input of every warm-up and measured
/// frame. BeforeFrame must not allocate: it runs between the frames that are measured.
/// </summary>
public abstract class Scenario
{
    protected Scenario(string name, bool idle, int? goalBytesPerFrame)
    {
        Name = name; Idle = idle; GoalBytesPerFrame = goalBytesPerFrame;
    }

    public string Name { get; }

    /// <summary>Nothing on screen is meant to change: every frame should allocate nothing.</summary>
    public bool Idle { get; }

    public int? GoalBytesPerFrame { get; }

    /// <summary>Why the script could not reach its situation (the game is missing a piece); null when it did.</summary>
    public string? Note { get; protected set; }

    public virtual GameLaunchOptions Launch(Catalogue catalogue) => new() { NoAds = true, Lang = "it", Seed = 7 };

    /// <summary>The save file to start from, or null for a first run.</summary>
    public virtual string? SeedSave(Catalogue catalogue) => null;

    public virtual void Prepare(GameDriver driver, Catalogue catalogue) { }

    /// <summary>Input for frame <paramref name="frame"/> (counting from the first warm-up frame).</summary>
    public virtual void BeforeFrame(GameDriver driver, int frame) { }

    /// <summary>Frames the first measured frame must wait for (one-shot scripts measure from their event on).</summary>
    public virtual bool MeasureFromStart => false;

    protected static string Save(int lastCompleted, int coins = 500, int points = 25000, int challengePack = 0) =>
        "{\"save\":{\"game_points\":" + points + ",\"num_levels_till_ad_shown\":99,\"preview_result\":true,\"coins\":" + coins +
        ",\"indexLevelSfida60\":" + challengePack + ",\"last_completed_level_number\":" + lastCompleted + "}}";

    protected static void Settle(GameDriver d, int frames = 45) => d.Frames(frames);

    public static List<Scenario> All() => new()
    {
        new HomeIdle(),
        new PackListScroll(),
        new LevelList(),
        new GameIdle(),
        new DragFiveTokens(),
        new LevelCompletePopup(),
        new ChallengeRun(),
    };
}

public sealed class HomeIdle : Scenario
{
    public HomeIdle() : base("home_idle", idle: true, goalBytesPerFrame: 0) { }

    public override string? SeedSave(Catalogue c) => Save(12);
}

/// <summary>The pack list, scrolled up and down by a finger over and over.</summary>
public sealed class PackListScroll : Scenario
{
    private Vector2 top, bottom;

    public PackListScroll() : base("pack_list_scroll", idle: false, goalBytesPerFrame: null) { }

    public override string? SeedSave(Catalogue c) => Save(150);

    public override void Prepare(GameDriver d, Catalogue c)
    {
        GamePlatform.Screens.Show("pack");
        Settle(d);
        if (GamePlatform.Screens.CurrentScreenId != "pack") Note = "no screen manager: the pack screen did not open";
        var scroll = new GameProbe(d.Scene).FindActive("ScrollRect");
        Vector2 centre = scroll != null ? d.ScreenOf(scroll.gameObject) : d.ScreenOfCanvas(new Vector2(540, 960));
        if (scroll == null) Note ??= "no scroll view on the pack screen";
        float span = d.Services.ScreenSize.Y * 0.2f;
        top = centre - new Vector2(0, span);
        bottom = centre + new Vector2(0, span);
    }

    // A 2 s cycle: press, drag up over 40 frames, release (the list coasts), press, drag down, release.
    public override void BeforeFrame(GameDriver d, int frame)
    {
        int f = frame % 120;
        if (f == 0) d.Queue(InputEvent.Down(bottom));
        else if (f < 40) d.Queue(InputEvent.Move(Vector2.Lerp(bottom, top, f / 40f)));
        else if (f == 40) d.Queue(InputEvent.Up(top));
        else if (f == 60) d.Queue(InputEvent.Down(top));
        else if (f > 60 && f < 100) d.Queue(InputEvent.Move(Vector2.Lerp(top, bottom, (f - 60) / 40f)));
        else if (f == 100) d.Queue(InputEvent.Up(bottom));
    }
}

/// <summary>The level list of the first category, left alone.</summary>
public sealed class LevelList : Scenario
{
    public LevelList() : base("level_list", idle: true, goalBytesPerFrame: 0) { }

    public override string? SeedSave(Catalogue c) => Save(12);

    public override void Prepare(GameDriver d, Catalogue c)
    {
        GamePlatform.Screens.Show("pack");
        Settle(d);
        var row = new GameProbe(d.Scene).FindActive("CategoryItemUI");
        if (row != null)
        {
            var p = d.ScreenOf(row.gameObject);
            d.Queue(InputEvent.Down(p)); d.Frame();
            d.Queue(InputEvent.Up(p)); d.Frame();
            Settle(d);
        }
        if (GamePlatform.Screens.CurrentScreenId != "level")
        {
            GamePlatform.Screens.Show("level");
            Settle(d);
            Note = row == null ? "no category row to press; the level screen was shown directly" : "the category row did not open the level list";
        }
    }
}

/// <summary>A level open and untouched: only the stopwatch moves.</summary>
public sealed class GameIdle : Scenario
{
    public GameIdle() : base("game_idle_stopwatch", idle: false, goalBytesPerFrame: 64) { }

    public override string? SeedSave(Catalogue c) => Save(40);

    public override GameLaunchOptions Launch(Catalogue c) => new() { NoAds = true, Lang = "it", Seed = 7, StartLevel = 41 };

    public override void Prepare(GameDriver d, Catalogue c)
    {
        Settle(d, 90);
        if (GamePlatform.Screens.CurrentScreenId != "game") Note = "the game screen did not open on the start level";
    }
}

/// <summary>A finger over five tokens and back over them (each step back takes one token off), looped.</summary>
public sealed class DragFiveTokens : Scenario
{
    private WheelPlayer? player;

    public DragFiveTokens() : base("drag_five_tokens", idle: false, goalBytesPerFrame: null) { }

    // A level with at least four numbers and one operator, deep enough that the player could be there.
    private static int PickLevel(Catalogue c)
    {
        foreach (var pack in c.PackInfos)
            foreach (var category in pack.categoryInfos)
                foreach (var level in category.LevelDatas)
                {
                    var q = level.OwnQuiz;
                    if (q != null && Rules.CountPieces(q.numbers) >= 4 && q.operatori.Trim().Length == 1) return level.GameLevelNumber;
                }
        return 1;
    }

    public override string? SeedSave(Catalogue c) => Save(PickLevel(c) - 1);

    public override GameLaunchOptions Launch(Catalogue c) => new() { NoAds = true, Lang = "it", Seed = 7, StartLevel = PickLevel(c) };

    public override void Prepare(GameDriver d, Catalogue c)
    {
        Settle(d, 90);
        player = new WheelPlayer(d);
        if (!player.Attach()) { Note = "no number wheel on the game screen"; player = null; return; }
        if (!player.PlanThereAndBack(5)) { Note = "fewer than two selectable tokens"; player = null; }
    }

    // One pass: down, a move per token out and back, up; then half a second of rest for the wrong-answer shake.
    public override void BeforeFrame(GameDriver d, int frame)
    {
        if (player == null) return;
        int cycle = player.PathLength + 1 + 30;
        if (frame % cycle == 0) player.Replay();
        player.Tick();
    }
}

/// <summary>The last level of the first category answered right: the popup, counted-up points, flying coins, confetti.</summary>
public sealed class LevelCompletePopup : Scenario
{
    private WheelPlayer? player;
    private bool started;

    public LevelCompletePopup() : base("level_complete_popup", idle: false, goalBytesPerFrame: null) { }

    private static int LastOfFirstCategory(Catalogue c) => c.PackInfos[0].categoryInfos[0].LevelDatas[^1].GameLevelNumber;

    public override bool MeasureFromStart => true;

    public override string? SeedSave(Catalogue c) => Save(LastOfFirstCategory(c) - 1);

    public override GameLaunchOptions Launch(Catalogue c) => new() { NoAds = true, Lang = "it", Seed = 7, StartLevel = LastOfFirstCategory(c) };

    public override void Prepare(GameDriver d, Catalogue c)
    {
        Settle(d, 90);
        player = new WheelPlayer(d);
        player.Learn(c.PackInfos, onlyPack: 0);
        if (!player.Attach()) { Note = "no number wheel on the game screen"; player = null; }
    }

    public override void BeforeFrame(GameDriver d, int frame)
    {
        if (player == null) return;
        if (!started)
        {
            started = true;
            if (!player.StartAnswer()) { Note = "the current quiz could not be answered on the wheel"; player = null; return; }
        }
        player.Tick();
    }
}

/// <summary>A timed run on the first pack, every quiz answered right about half a second after it appears.</summary>
public sealed class ChallengeRun : Scenario
{
    private WheelPlayer? player;
    private int idleFrames;
    private int answered, failed;

    public ChallengeRun() : base("challenge_run", idle: false, goalBytesPerFrame: null) { }

    public override string? SeedSave(Catalogue c) => Save(30);

    public override GameLaunchOptions Launch(Catalogue c) => new() { NoAds = true, Lang = "it", Seed = 7, Challenge = 0 };

    public override void Prepare(GameDriver d, Catalogue c)
    {
        player = new WheelPlayer(d);
        player.Learn(c.PackInfos, onlyPack: 0);
        Settle(d, 30);
        if (GamePlatform.Game?.StateGame != StateGame.Sfida20x60s) Note = "the timed run did not start";
        if (!player.Attach()) { Note = "no number wheel on the game screen"; player = null; }
    }

    public override void BeforeFrame(GameDriver d, int frame)
    {
        if (player == null) return;
        if (player.Busy) { player.Tick(); return; }
        if (++idleFrames < 30) return;
        idleFrames = 0;
        if (player.StartAnswer()) { answered++; player.Tick(); }
        else failed++;
    }

    public string Summary => $"{answered} answers started, {failed} times no answer could be planned";
}
