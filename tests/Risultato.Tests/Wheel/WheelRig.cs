using System.Numerics;
using System.Text;
using Risultato.Engine;
using Risultato.Game.Display;
using Risultato.Game.Game;
using Risultato.Game.Seams;
using Risultato.Game.SceneSetup;
using Risultato.Game.Wheel;

namespace Risultato.Tests.Wheel;

/// <summary>Counts the draws the wheel makes, so tests can tell how many swaps a shuffle made.</summary>
internal sealed class CountingRandom : IRandomSource
{
    private readonly SeededRandom inner;
    public int RangeCalls;
    public CountingRandom(int seed) { inner = new SeededRandom(seed); }
    public int Range(int minInclusive, int maxExclusive) { RangeCalls++; return inner.Range(minInclusive, maxExclusive); }
    public float Value() => inner.Value();
}

/// <summary>
/// The real game scene with the game screen showing, a recording sound player and helpers to lay
/// one quiz of our own on the wheel and to drag a finger across its tokens.
/// </summary>
internal sealed class WheelRig : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly RecordingSoundPlayer Sound = new();
    public readonly CountingRandom Random;
    public readonly List<string> Updates = new();
    public readonly List<string> Finished = new();
    public readonly List<int> Targets = new();

    public WheelRig(int seed = 7)
    {
        Random = new CountingRandom(seed);
        Host = new HeadlessHost(s =>
        {
            s.Random = Random;
            return LocalGame.Build(s);
        });
        Host.Scene.Game.Substitute(g => g.Sound = Sound);
        var screens = Host.Scene.Find("Canvas/Screens")!;
        screens.Find("Screen_main")!.SetActive(false);
        screens.Find("Screen_game")!.SetActive(true);
        Host.Step();
        Wheel.OnSelectedNumbersUpdated += (text, target) => { Updates.Add(text); Targets.Add(target); };
        Wheel.OnNumberSelected += (text, target) => { Finished.Add(text); Targets.Add(target); };
    }

    public GameController Game => Host.Scene.Part<GameController>()!;
    public LetterWheel Wheel => Game.letterWheel!;
    public SelectedLetters Expression => Game.selectedLetters!;

    /// <summary>Starts a real level (the controller then sets the wheel up for it).</summary>
    public void StartLevel(int gameLevelNumber)
    {
        Game.StartLevel(gameLevelNumber);
        Host.Step();
    }

    /// <summary>Lays one quiz on the wheel as the controller would, in the given pack and category.</summary>
    public ActiveLevel Setup(string numbers, string operatori, int risultato = 10, string packName = "principiante", string category = "primi_passi")
    {
        var json = new StringBuilder();
        json.Append("{\"quiz\":[{\"risultato\":").Append(risultato)
            .Append(",\"numbers\":\"").Append(numbers).Append("\",\"operatori\":\"").Append(operatori).Append("\",\"hints\":[\"1\"]}]}");
        var pack = new PackInfo { packName = packName, color = Color.FromHex(0x2E9E5B), colorWheel = Color.FromHex(0xCDEBD8) };
        var categoryInfo = new CategoryInfo { displayName = category };
        pack.categoryInfos.Add(categoryInfo);
        var level = new ActiveLevel(pack, categoryInfo, new LevelData(json.ToString()));
        Game.startTimer = true;
        Wheel.Setup(level);
        Host.Step();
        return level;
    }

    public LetterUI Token(string text)
    {
        foreach (var t in Wheel.letterUIs) if (t.Text == text) return t;
        throw new InvalidOperationException("no token " + text);
    }

    public Vector2 ScreenOf(LetterUI token) => Host.ScreenPositionOf(token.GameObject);

    /// <summary>Screen point of a point in wheel coordinates.</summary>
    public Vector2 ScreenOfWheelPoint(Vector2 wheelPoint) =>
        Host.ScreenPositionOf(Wheel.RectTransform!.TransformPoint(wheelPoint));

    public void Down(LetterUI token) => Host.PointerDown(ScreenOf(token));
    public void Move(LetterUI token) => Host.PointerMove(ScreenOf(token));
    public void Up(LetterUI token) => Host.PointerUp(ScreenOf(token));

    /// <summary>Down on the first token, straight jumps to the others, up on the last.</summary>
    public void DragThrough(params LetterUI[] tokens)
    {
        Down(tokens[0]);
        for (int i = 1; i < tokens.Length; i++) Move(tokens[i]);
        Up(tokens[^1]);
    }

    public void Dispose() => Host.Dispose();
}
