using System.Collections.Concurrent;

namespace Risultato.Engine;

/// <summary>
/// Where a scene's slow pure work runs: off the game thread on the desktop, at once in the headless
/// host (so a test sees the result at the next frame, always the same one).
/// </summary>
public interface IWorkRunner
{
    void Run(Action work);
}

/// <summary>The thread pool.</summary>
public sealed class ThreadPoolWorkRunner : IWorkRunner
{
    public void Run(Action work) => ThreadPool.UnsafeQueueUserWorkItem(static w => ((Action)w!)(), work);
}

/// <summary>Runs the work on the caller's thread before returning; the result still waits for the next frame.</summary>
public sealed class InlineWorkRunner : IWorkRunner
{
    public void Run(Action work) => work();
}

/// <summary>
/// Work handed off the game thread and its results handed back: <see cref="Scene.RunInBackground{T}"/>
/// runs a function through the scene's <see cref="IWorkRunner"/>; its result is delivered to the
/// callback on the game thread at the start of a later frame (right after input), never inside
/// the request. A failing function is reported like a failing component (logged, or thrown in tests) and delivers nothing. A scene torn down before the
/// delivery drops it.
/// </summary>
internal sealed class BackgroundWork
{
    private readonly Scene scene;
    private readonly ConcurrentQueue<Action> finished = new();

    public BackgroundWork(Scene scene) => this.scene = scene;

    public void Run<T>(Func<T> work, Action<T> done)
    {
        var runner = scene.Hosting.Work;
        runner.Run(() =>
        {
            T result;
            try
            {
                result = work();
            }
            catch (Exception e)
            {
                finished.Enqueue(() => scene.ReportException(e, null, "background work"));
                return;
            }
            finished.Enqueue(() => done(result));
        });
    }

    /// <summary>Delivers what finished before this frame began; results that finish meanwhile wait for the next frame.</summary>
    public void Deliver()
    {
        int n = finished.Count;
        for (int i = 0; i < n && finished.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                scene.ReportException(e, null, "background result");
            }
        }
    }
}
