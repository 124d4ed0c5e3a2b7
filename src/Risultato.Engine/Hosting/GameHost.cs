namespace Risultato.Engine;

/// <summary>
/// Owns the running scene for a host program: steps and renders it, forwards pause, and shuts it down in
/// order (pause, then destroy, so the save store writes in both). The desktop builds the services, makes a
/// GameHost with the game's scene factory and loops Step / Render until <see cref="QuitRequested"/>.
/// The front end owns the audio device and keeps its music streaming once a frame, stepped or not (a
/// minimised window does not step the scene).
/// </summary>
public sealed class GameHost
{
    private bool quit;
    private bool shutDown;

    public GameHost(SceneHosting services, Func<SceneHosting, Scene> factory)
    {
        Hosting = services;
        Scene = factory(services);
    }

    public SceneHosting Hosting { get; }
    public Scene Scene { get; }

    /// <summary>True once something asked the program to end (the platform's request or <see cref="RequestQuit"/>).</summary>
    public bool QuitRequested => quit || Hosting.Platform.QuitRequested;

    public void RequestQuit() => quit = true;

    public void Step(float deltaTime, ReadOnlySpan<InputEvent> events)
    {
        if (shutDown) return;
        Scene.Step(deltaTime, events);
    }

    public void Render(IRenderer renderer)
    {
        if (shutDown) return;
        Scene.Render(renderer);
    }

    public void Pause(bool paused)
    {
        if (shutDown) return;
        Scene.Pause(paused);
    }

    public void Shutdown()
    {
        if (shutDown) return;
        Scene.Pause(true);
        Scene.Destroy();
        shutDown = true;
    }
}
