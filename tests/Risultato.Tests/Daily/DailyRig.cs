using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Popups;
using Risultato.Game.SceneSetup;
using Risultato.Game.Screens;
using Risultato.Game.Launch;

namespace Risultato.Tests.Daily;

/// <summary>The real game scene on the headless host, with a wall clock set to a given UTC moment and helpers to play the wheel.</summary>
internal sealed class DailyRig : IDisposable
{
    public readonly HeadlessHost Host;

    private readonly bool ownDirectory;

    public DailyRig(DateTimeOffset utc, string? saveJson = null, string language = "en", string? dataDirectory = null)
    {
        ownDirectory = dataDirectory == null;
        dataDirectory ??= Path.Combine(Path.GetTempPath(), "risultato-daily-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDirectory);
        if (saveJson != null) File.WriteAllText(Path.Combine(dataDirectory, "save.json"), saveJson);
        Host = new HeadlessHost(s => LocalGame.Build(s, new GameLaunchOptions { NoAds = true }),
            new HeadlessOptions { DataDirectory = dataDirectory, StartWallClockMilliseconds = utc.ToUnixTimeMilliseconds(), DeviceLanguage = language });
        Host.Step();
        Host.Step();
    }

    public GameController Game => Host.Scene.Part<GameController>()!;
    public PopupManager Popups => Host.Scene.Part<PopupManager>()!;

    public T Popup<T>() where T : Popup
    {
        var list = new List<T>();
        Popups.popupContainer!.GetComponentsInChildren(list, includeInactive: true);
        return list.Single();
    }

    public GameObject Find(string name) => FindUnder(Host.Scene.RootObjects[0], name) ?? throw new InvalidOperationException("no " + name);

    private static GameObject? FindUnder(GameObject go, string name)
    {
        if (go.Name == name) return go;
        foreach (var child in go.Children)
        {
            var found = FindUnder(child, name);
            if (found != null) return found;
        }
        return null;
    }

    public GameObject FindIn(Component under, string name) => FindUnder(under.GameObject, name) ?? throw new InvalidOperationException("no " + name);

    public string SaveText => File.ReadAllText(Path.Combine(Host.DataDirectory, "save.json"));

    /// <summary>Types the shortest clean answer of the quiz on the wheel with the keyboard (places, operator, Enter); returns its tokens.</summary>
    public IReadOnlyList<string> TypeAnswer()
    {
        Host.Advance(1f); // the tokens fly in
        var quiz = Game.CurrentActiveLevel!.Quiz!;
        var answer = new Risultato.Rulebook.Solver().Solve(quiz.numbers, quiz.operatori, quiz.risultato).ShortestClean!;
        var keys = Host.Scene.RootObjects[0].GetComponentInChildren<Risultato.Game.Wheel.KeyboardPlay>(includeInactive: true)!;
        var used = new List<Risultato.Game.Wheel.LetterUI>();
        var wheel = Game.letterWheel!;
        var opText = answer.Tokens[answer.OperatorPosition];
        if (wheel.operatori.Count > 1)
        {
            // A row operator is brought into the centre before the selection starts, as a player does.
            Host.TypeChar("+-x:"["+-X:".IndexOf(opText, StringComparison.Ordinal)]);
            Host.Advance(1f);
        }
        foreach (var text in answer.Tokens)
        {
            int op = "+-X:".IndexOf(text, StringComparison.Ordinal);
            if (text.Length == 1 && op >= 0)
            {
                Host.TypeChar("+-x:"[op]);
                continue;
            }
            int slot = Enumerable.Range(0, 9).First(s => keys.TokenAtPlace(s) is { } t && t.Text == text && !used.Contains(t));
            used.Add(keys.TokenAtPlace(slot)!);
            Host.KeyDown(Key.D1 + slot);
        }
        Host.KeyDown(Key.Enter);
        return answer.Tokens;
    }

    /// <summary>Buys every hint of the quiz on the wheel (the last one solves it).</summary>
    public void SolveByHints()
    {
        Host.Advance(0.5f);
        int n = Game.CurrentActiveLevel!.Quiz!.Hints.Count;
        for (int i = 0; i < n; i++) Game.ShowHint();
    }

    public void Dispose()
    {
        string dir = Host.DataDirectory;
        Host.Dispose();
        if (ownDirectory)
            try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
