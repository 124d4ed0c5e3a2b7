using Risultato.Engine;
using Risultato.Files;
using Risultato.Game.Launch;
using Risultato.Game.SceneSetup;
using Risultato.Game.Services.Online;

namespace Risultato.Tests.Online;

/// <summary>The game headless against a server on loopback: the scene's clock stays virtual, only the worker's network part is awaited.</summary>
internal static class OnlineRig
{
    /// <summary>Short retries, so a server that comes back is found at once.</summary>
    public static readonly OnlineTiming Quick = new(TimeSpan.FromMilliseconds(50), TimeSpan.FromMilliseconds(400), TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(4));

    public static HeadlessHost StartGame(string dataDir, string? server, string? signIn = null, int? autoplay = null, int? challenge = null, bool realDate = false, OnlineTiming? timing = null,
        string language = "en", System.Numerics.Vector2? window = null)
    {
        var options = new HeadlessOptions { DataDirectory = dataDir, DeviceLanguage = language };
        if (window is { } size) options.ScreenSize = size;
        // The server takes a day's board only around its own date.
        if (realDate) options.StartWallClockMilliseconds = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        return new(s => GameSceneFactory.Build(s, OnlineFrontEnd.With(LocalGame.OnHostFolders(s)), new GameLaunchOptions
        {
            NoAds = true,
            Server = server,
            SignIn = signIn,
            Autoplay = autoplay,
            Challenge = challenge,
            OnlineTiming = timing ?? Quick,
        }), options);
    }

    /// <summary>The solver's answer to a level of the game's catalogue, and what the game pays for it in <paramref name="seconds"/>.</summary>
    public static (string[] Answer, long Pays) Play(HeadlessHost host, int level, float seconds)
    {
        var quiz = host.Scene.Part<Risultato.Game.Game.GameController>()!.Catalogue.FindLevel(level)!.Quiz!;
        var s = new Risultato.Rulebook.Solver().Solve(quiz.numbers, quiz.operatori, quiz.risultato);
        return (s.ShortestClean!.Tokens.ToArray(), Rules.BasePoints(level, quiz.numbers) + Rules.TimeBonus(seconds));
    }

    public static OnlineGameServicesClient Client(HeadlessHost host) =>
        host.Scene.Find("Canvas")!.GetComponentInChildren<OnlineGameServicesClient>(includeInactive: true)!;

    /// <summary>Waits (bounded) until the worker has sent everything and made the player's account, then runs a frame to deliver the answers.</summary>
    public static void Drain(HeadlessHost host)
    {
        host.Step();
        var connection = Client(host).Connection ?? throw new InvalidOperationException("no server");
        Assert.True(connection.WhenIdle.Wait(TimeSpan.FromSeconds(30)), "the outbox did not drain");
        host.Step();
    }

    /// <summary>Waits (bounded) for the board read or account change started last, then runs a frame to deliver its answer.</summary>
    public static void Answered(HeadlessHost host)
    {
        var connection = Client(host).Connection ?? throw new InvalidOperationException("no server");
        Assert.True(connection.LastOperation.Wait(TimeSpan.FromSeconds(30)), "the server's answer never came");
        host.Step();
    }

    public static string TempDir() => Directory.CreateTempSubdirectory("risultato-online-game-").FullName;
}

/// <summary>Tests that start the server on loopback before each test and give each test a data folder of its own.</summary>
public abstract class LoopbackGameTests : IAsyncLifetime
{
    protected readonly string dataDir = OnlineRig.TempDir();
    protected LoopbackServer server = null!;

    public async Task InitializeAsync() => server = await LoopbackServer.StartAsync();

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
