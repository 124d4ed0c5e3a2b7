using System.Collections;

namespace Risultato.Engine;

/// <summary>
/// A running routine: an iterator advanced once per frame in the scene's routine step until it ends or is
/// stopped. Yielding another iterator runs it nested (its first segment at once); yielding a Routine waits
/// for it to end. Any value other than the wait types waits one frame, like null.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new(2);
    private readonly Scene scene;
    internal WaitKind waitKind;
    internal double resumeAt;
    internal long yieldFrame;
    internal object? waitObject;

    internal Routine(Scene scene, Component owner, string? name, IEnumerator body)
    {
        this.scene = scene;
        Owner = owner;
        Name = name;
        stack.Push(body);
    }

    public Component Owner { get; }
    public string? Name { get; }

    /// <summary>True once the routine finished or was stopped.</summary>
    public bool IsDone { get; private set; }

    public void Stop()
    {
        IsDone = true;
        stack.Clear();
        waitObject = null;
    }

    internal bool ReadyToResume(GameClock clock)
    {
        if (clock.FrameCount <= yieldFrame) return false;
        switch (waitKind)
        {
            case WaitKind.Scaled: return clock.Time >= resumeAt;
            case WaitKind.Realtime: return clock.UnscaledTime >= resumeAt;
            case WaitKind.Until: return ((WaitUntil)waitObject!).Condition();
            case WaitKind.While: return !((WaitWhile)waitObject!).Condition();
            case WaitKind.Routine: return ((Routine)waitObject!).IsDone;
            default: return true;
        }
    }

    /// <summary>Runs segments until the routine yields a wait or ends.</summary>
    internal void Advance()
    {
        var clock = scene.Clock;
        while (!IsDone && stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Stop();
                scene.ReportException(ex, Owner, "routine");
                return;
            }
            if (IsDone) return;
            if (!moved)
            {
                stack.Pop();
                continue;
            }
            var current = top.Current;
            yieldFrame = clock.FrameCount;
            waitObject = null;
            switch (current)
            {
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    waitKind = WaitKind.Scaled;
                    resumeAt = clock.Time + w.Seconds;
                    break;
                case WaitForSecondsRealtime w:
                    waitKind = WaitKind.Realtime;
                    resumeAt = clock.UnscaledTime + w.Seconds;
                    break;
                case WaitUntil w:
                    waitKind = WaitKind.Until;
                    waitObject = w;
                    break;
                case WaitWhile w:
                    waitKind = WaitKind.While;
                    waitObject = w;
                    break;
                case Routine r when !r.IsDone:
                    waitKind = WaitKind.Routine;
                    waitObject = r;
                    break;
                default:
                    waitKind = WaitKind.NextFrame;
                    break;
            }
            return;
        }
        IsDone = true;
    }

    internal enum WaitKind { NextFrame, Scaled, Realtime, Until, While, Routine }
}
