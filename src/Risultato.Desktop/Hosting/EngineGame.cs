using System.Numerics;
using Raylib_cs;
using Risultato.Engine;
using Risultato.Files;
using Risultato.Game.Game;
using Risultato.Game.Launch;
using Risultato.Game.Seams;
using Risultato.Game.Screens;
using Risultato.Game.SceneSetup;

namespace Risultato.Desktop;

/// <summary>Runs the game's scene in the window: the engine's host, fed with the window's size every frame.</summary>
public sealed class EngineGame : IHostedGame
{
    private readonly GameHost host;
    private readonly SceneHosting services;

    public EngineGame(DesktopHosting desktop)
    {
        var o = desktop.Options;
        services = new SceneHosting
        {
            Log = desktop.Log,
            Fonts = desktop.Fonts,
            Audio = desktop.Audio,
            Platform = desktop.Platform,
            Random = new SeededRandom(Environment.TickCount),
            ScreenSize = WindowSize(),
        };
        var launch = new GameLaunchOptions
        {
            Lang = o.Language,
            Challenge = o.Challenge,
            Autoplay = o.Autoplay,
            StartLevel = o.StartLevel,
            CaptureDir = o.CaptureDir,
            NoAds = o.NoAds,
            Open = o.Open,
            Server = o.Server,
            SignIn = o.SignIn,
        };
        var gamePlatform = ChooseFrontEnd(desktop);
        BuiltGame? built = null;
        host = new GameHost(services, s => (built = GameSceneFactory.BuildGame(s, gamePlatform, launch)).Scene);
        var game = built!.Controller;
        autoPlayer = built.AutoPlayer;

        // A level that the player cannot open yet, or a pack the catalogue lacks, is refused before the first frame.
        string? refusal = null;
        if (o.StartLevel is int n) refusal = StartupDirector.CheckStartLevel(game, n);
        if (refusal == null && o.Challenge is int k && k >= game.packInfos.Count)
            refusal = $"there is no pack {k} for the challenge: the packs are 0 to {game.packInfos.Count - 1}";
        if (refusal != null)
        {
            Console.Error.WriteLine("Risultato: " + refusal);
            desktop.Log.Error("[EngineGame] " + refusal);
            refused = true;
        }
    }

    private readonly bool refused;

    public bool QuitRequested => refused || host.QuitRequested;

    /// <summary>2 for a refused start, 1 when the autoplayer could not play every level asked for, else 0.</summary>
    public int ExitCode => refused ? 2 : AutoPlayerProblem != null ? 1 : 0;

    private string? AutoPlayerProblem => autoPlayer?.Problem;

    private readonly AutoPlayer? autoPlayer;

    public void Step(float dt, ReadOnlySpan<InputEvent> events)
    {
        services.ScreenSize = WindowSize();
        host.Step(dt, events);
    }

    public void Render(IRenderer renderer) => host.Render(renderer);

    public void Pause(bool paused) => host.Pause(paused);

    public void Shutdown() => host.Shutdown();

    /// <summary>
    /// The platform the desktop runs the game on: the game's own local services on the shipped files beside the
    /// program and the player's files in the data folder, with the online game-services client (local board
    /// until a server is chosen). This is the one place that picks them; a service the command line asks for
    /// replaces its member here (<c>with { GameServicesClient = ... }</c>).
    /// </summary>
    private static FrontEnd ChooseFrontEnd(DesktopHosting desktop) =>
        Risultato.Game.Services.Online.OnlineFrontEnd.For(
            new DirectoryAssetSource(ShippedFiles.ContentDirectory()), new DirectoryDataFileStore(desktop.Options.DataDir, desktop.Log))
        with
        { Art = desktop.Warmer.Art, Sounds = desktop.Warmer.Sounds };

    private static Vector2 WindowSize() =>
        Raylib.IsWindowReady() ? new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()) : new Vector2(1080, 1920);
}
