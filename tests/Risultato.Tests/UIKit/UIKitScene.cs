/*
 * Gives the UI tests a headless engine whose root has a known size, so that a test can add sized
 * elements, advance time with Step and read the results; disposing the scene disposes the host.
 */
using System.Numerics;
using Risultato.Engine;
using EngineScene = Risultato.Engine.Scene;

namespace Risultato.Tests.UIKit;

/// <summary>An empty headless scene with one 1080 x 1920 root rectangle to hang test elements on.</summary>
internal sealed class UIKitScene : IDisposable
{
    public UIKitScene()
    {
        Host = new HeadlessHost(s => new EngineScene(s));
        Root = Host.Scene.CreateObject("root");
        Root.RectTransform!.SizeDelta = new Vector2(1080, 1920);
    }

    public HeadlessHost Host { get; }
    public GameObject Root { get; }
    public EngineScene Scene => Host.Scene;

    /// <summary>
    /// A null parent means the root; the size goes into SizeDelta.
    /// </summary>
    public RectTransform Element(string name, Vector2 size, GameObject? parent = null)
    {
        var go = Scene.CreateObject(name, parent ?? Root);
        go.RectTransform!.SizeDelta = size;
        return go.RectTransform!;
    }

    public void Step(float seconds) => Host.Step(seconds);

    public void Dispose() => Host.Dispose();
}
