using Risultato.Tests;
using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Launch;
using Risultato.Game.Seams;
using Risultato.Game.SceneSetup;
using Risultato.Game.Screens;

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

    /// <summary>After the measured frames: sets <see cref="Note"/> when the situation was not what the script meant.</summary>
    public virtual void Verify(GameDriver driver) { }

    protected void Expect(bool condition, string problem)
    {
        if (!condition) Note ??= problem;
    }

    /// <summary>Measured frames the script needs at least to show its whole situation.</summary>
    public virtual int MinimumFrames => 0;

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
        new LevelCompleteScene(),
        new ChallengeRun(),
    };
}

public sealed class HomeIdle : Scenario
{
    public HomeIdle() : base("home_idle", idle: true, goalBytesPerFrame: 0) { }

    public override string? SeedSave(Catalogue c) => Save(12);

    public override void Prepare(GameDriver d, Catalogue c) => Settle(d);

    public override void Verify(GameDriver d) =>
        Expect(d.Scene.Game.Screens.CurrentScreenId == ScreenId.Main && !d.Scene.Game.Popups.AnyPopupOpen, "the home screen was not showing on its own");
}

/// <summary>The pack list, opened from the home screen's levels button, scrolled up and down by a finger over and over.</summary>
public sealed class PackListScroll : Scenario
{
    private Vector2 top, bottom;
    private ScrollRect? scroll;
    private float lowest = float.MaxValue, highest = float.MinValue;

    public PackListScroll() : base("pack_list_scroll", idle: false, goalBytesPerFrame: null) { }

    public override string? SeedSave(Catalogue c) => Save(150);

    public override void Prepare(GameDriver d, Catalogue c)
    {
        Settle(d);
        var levels = d.Scene.Part<ScreenManager>()?.GetScreen(ScreenId.Main)?.FindChild("LevelsButton");
        if (levels != null) GameProbe.Tap(d, levels);
        Expect(d.Scene.Game.Screens.CurrentScreenId == ScreenId.Pack, "the levels button did not open the pack screen");
        scroll = GameProbe.ScrollOf(GameProbe.Ui(d.Scene)?.packListContainer);
        Expect(scroll?.content != null, "the pack list has no scroll view");
        Vector2 centre = scroll != null ? d.ScreenOf(scroll.GameObject) : d.ScreenOfCanvas(new Vector2(540, 960));
        float span = d.Hosting.ScreenSize.Y * 0.2f;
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
        if (scroll?.content is { } content)
        {
            float y = content.AnchoredPosition.Y;
            if (y < lowest) lowest = y;
            if (y > highest) highest = y;
        }
    }

    public override void Verify(GameDriver d) => Expect(highest - lowest > 50f, "the pack list did not move under the finger");
}

/// <summary>The level list of the first category, opened by pressing its row on the pack screen, left alone.</summary>
public sealed class LevelList : Scenario
{
    public LevelList() : base("level_list", idle: true, goalBytesPerFrame: 0) { }

    public override string? SeedSave(Catalogue c) => Save(12);

    public override void Prepare(GameDriver d, Catalogue c)
    {
        d.Scene.Game.Screens.Show(ScreenId.Pack);
        Settle(d);
        var row = GameProbe.FirstActive<CategoryItemUI>(GameProbe.Ui(d.Scene)?.packListContainer);
        Expect(row != null, "no category row on the pack screen");
        if (row != null) GameProbe.Tap(d, row.GameObject);
        Expect(d.Scene.Game.Screens.CurrentScreenId == ScreenId.Level, "the category row did not open the level list");
        Expect(GameProbe.ActiveChildren(GameProbe.Ui(d.Scene)?.levelListContainer) > 0, "the level list is empty");
    }

    public override void Verify(GameDriver d) => Expect(d.Scene.Game.Screens.CurrentScreenId == ScreenId.Level, "the level list closed");
}

/// <summary>A level open and untouched: only the stopwatch moves.</summary>
public sealed class GameIdle : Scenario
{
    private string? firstTimer;

    public GameIdle() : base("game_idle_stopwatch", idle: false, goalBytesPerFrame: 64) { }

    public override string? SeedSave(Catalogue c) => Save(40);

    public override GameLaunchOptions Launch(Catalogue c) => new() { NoAds = true, Lang = "it", Seed = 7, StartLevel = 41 };

    public override void Prepare(GameDriver d, Catalogue c)
    {
        Settle(d, 90);
        Expect(d.Scene.Game.Screens.CurrentScreenId == ScreenId.Game, "the game screen did not open on the start level");
        Expect(GameProbe.Game(d.Scene) is { startTimer: true }, "the stopwatch is not running");
        firstTimer = GameProbe.Game(d.Scene)?.letterWheel?.txtTimer?.Content;
    }

    public override void Verify(GameDriver d) =>
        Expect(firstTimer != null && GameProbe.Game(d.Scene)?.letterWheel?.txtTimer?.Content != firstTimer, "the stopwatch text did not change");
}

/// <summary>A finger over five tokens and back over them (each step back takes one token off), looped.</summary>
public sealed class DragFiveTokens : Scenario
{
    private WheelPlayer? player;
    private int mostSelected;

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
        if (!player.Attach() || !player.Ready) { Note = "no number wheel ready on the game screen"; player = null; return; }
        if (!player.PlanThereAndBack(5)) { Note = "fewer than two selectable tokens"; player = null; }
    }

    // One pass: down, a move per token out and back, up; then half a second of rest for the wrong-answer shake.
    public override void BeforeFrame(GameDriver d, int frame)
    {
        if (player == null) return;
        if (player.SelectedCount > mostSelected) mostSelected = player.SelectedCount;
        int cycle = player.PathLength + 1 + 30;
        if (frame % cycle == 0) player.Replay();
        player.Tick();
    }

    public override void Verify(GameDriver d) => Expect(mostSelected >= 5, "the drag never held five tokens (at most " + mostSelected + ")");
}

/// <summary>The last level of the first category answered right: the popup, counted-up points, flying coins, confetti.</summary>
public sealed class LevelCompleteScene : Scenario
{
    private WheelPlayer? player;
    private bool started, sawPopup, sawCoins, sawConfetti;

    public LevelCompleteScene() : base("level_complete_popup", idle: false, goalBytesPerFrame: null) { }

    private static int LastOfFirstCategory(Catalogue c) => c.PackInfos[0].categoryInfos[0].LevelDatas[^1].GameLevelNumber;

    public override bool MeasureFromStart => true;

    // The popup waits, counts up the points and the category bar, and only then sends the coins flying.
    public override int MinimumFrames => 540;

    public override string? SeedSave(Catalogue c) => Save(LastOfFirstCategory(c) - 1);

    public override GameLaunchOptions Launch(Catalogue c) => new() { NoAds = true, Lang = "it", Seed = 7, StartLevel = LastOfFirstCategory(c) };

    public override void Prepare(GameDriver d, Catalogue c)
    {
        Settle(d, 90);
        player = new WheelPlayer(d);
        player.Learn(onlyPack: 0);
        if (!player.Attach() || !player.Ready) { Note = "no number wheel ready on the game screen"; player = null; }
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
        sawPopup |= d.Scene.Game.Popups.IsShowing(PopupId.LevelComplete);
        sawCoins |= GameProbe.ActiveChildren(d.Scene.Part<CoinController>()?.animationContainer) > 0;
        sawConfetti |= d.Scene.Part<Confetti2Cycler>() is { play: true };
    }

    public override void Verify(GameDriver d)
    {
        Expect(sawPopup, "the level-complete popup never showed");
        Expect(sawCoins, "no coins flew");
        Expect(sawConfetti, "no confetti played");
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
        Settle(d, 30);
        player = new WheelPlayer(d);
        player.Learn(onlyPack: 0);
        Settle(d, 30);
        if (d.Scene.Game.Controller?.StateGame != StateGame.Sfida20x60s) Note = "the timed run did not start";
        if (!player.Attach()) { Note = "no number wheel on the game screen"; player = null; }
    }

    public override void BeforeFrame(GameDriver d, int frame)
    {
        if (player == null) return;
        if (player.Busy) { player.Tick(); return; }
        if (!player.Ready || ++idleFrames < 30) return;
        idleFrames = 0;
        if (player.StartAnswer()) { answered++; player.Tick(); }
        else failed++;
    }

    public override void Verify(GameDriver d) => Expect(answered > 3 && failed == 0, "the run was not played: " + Summary);

    public string Summary => $"{answered} answers started, {failed} times no answer could be planned";
}
