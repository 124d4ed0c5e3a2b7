using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Launch;
using Risultato.Game.Seams;
using Risultato.Game.SceneSetup;
using Risultato.Game.Screens;
using Risultato.Game.Wheel;

namespace Risultato.Tests.Keys;

/// <summary>The real scene without adverts, with helpers to start a level on the game screen and to play it by keys or by finger.</summary>
internal sealed class KeysRig : IDisposable
{
    public readonly HeadlessHost Host;

    public KeysRig(string? dataDirectory = null)
    {
        Host = new HeadlessHost(s => LocalGame.Build(s, new GameLaunchOptions { NoAds = true }),
            new HeadlessOptions { DataDirectory = dataDirectory });
        Host.AdvanceFrames(2);
    }

    public GameController Game => Host.Scene.Part<GameController>()!;
    public LetterWheel Wheel => Game.letterWheel!;
    public KeyboardPlay Play => Host.Scene.Find("Canvas/KeyboardPlay")!.GetComponent<KeyboardPlay>()!;
    public KeyboardNavigator Navigator => Host.Scene.Part<KeyboardNavigator>()!;
    public FirstLevelGuide Guide => Host.Scene.Find("Canvas/Controllers/FirstLevelGuide")!.GetComponent<FirstLevelGuide>()!;

    /// <summary>Starts a level the way the play button does and waits for the screen to slide in.</summary>
    public void StartLevel(int gameLevelNumber)
    {
        Game.stateGame = StateGame.Livelli;
        Game.StartLevel(gameLevelNumber);
        Host.Scene.Game.Screens.Show(ScreenId.Game);
        Host.Advance(0.5f);
    }

    public LetterUI Token(string text)
    {
        foreach (var t in Wheel.letterUIs) if (t.Text == text) return t;
        throw new InvalidOperationException("no token " + text);
    }

    /// <summary>The digit key of the place where this number token stands.</summary>
    public Key PlaceKeyOf(string text)
    {
        for (int slot = 0; slot < Wheel.NumberCount; slot++)
            if (Play.TokenAtPlace(slot)?.Text == text) return Key.D1 + slot;
        throw new InvalidOperationException("no place holds " + text);
    }

    public void PressPlaceOf(string text) => Host.KeyDown(PlaceKeyOf(text));

    public Vector2 ScreenOf(LetterUI token) => Host.ScreenPositionOf(token.GameObject);

    public void Dispose() => Host.Dispose();
}
