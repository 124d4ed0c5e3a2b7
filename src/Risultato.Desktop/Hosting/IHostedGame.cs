using Risultato.Engine;

namespace Risultato.Desktop;

/// <summary>
/// What the desktop loop drives. Lifecycle: constructed once after the window and services exist;
/// then, every frame, <see cref="Step"/> (skipped while the window is minimised) followed by
/// <see cref="Render"/>; <see cref="Pause"/> brackets focus loss and minimising; <see cref="Shutdown"/>
/// is called exactly once, after a final Pause(true), before the window closes.
/// </summary>
public interface IHostedGame
{
    void Step(float dt, ReadOnlySpan<InputEvent> events);

    void Render(IRenderer renderer);

    void Pause(bool paused);

    void Shutdown();

    bool QuitRequested { get; }

    /// <summary>The program's exit code once the game has stopped (0 unless the game refused to start).</summary>
    int ExitCode => 0;
}
