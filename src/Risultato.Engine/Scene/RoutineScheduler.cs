/*
 * Runs a scene's coroutines and timed callbacks on its clock. Starting a routine runs its first
 * segment at once, while a delayed call is only queued; after that, Step resumes due routines
 * first and then fires due calls. Stopping or cancelling only marks an entry, and Sweep later
 * removes it and recycles the call objects. Both kinds belong to a component and are refused while
 * its object is inactive.
 */
using System.Collections;

namespace Risultato.Engine;

/// <summary>
/// The scene's routines and delayed calls, advanced in one step of the frame. Entries started during the
/// step wait for the next frame; finished entries are swept out after the step, so the lists are never
/// changed while they are walked.
/// </summary>
internal sealed class RoutineScheduler
{
    private readonly Scene scene;
    private readonly List<Routine> routines = new();
    private readonly List<DelayedCall> calls = new();
    private readonly Stack<DelayedCall> callPool = new();

    public RoutineScheduler(Scene scene) { this.scene = scene; }

    /// <summary>
    /// Includes finished routines that have not been swept yet.
    /// </summary>
    public int RoutineCount => routines.Count;

    public Routine Start(Component owner, string? name, IEnumerator body)
    {
        var r = new Routine(scene, owner, name, body);
        if (!owner.GameObject.activeInHierarchy || owner.destroyed)
        {
            scene.Log.Warning($"[Routine] cannot start '{name}' on inactive {owner}");
            // The caller gets a routine that is already done rather than null, so another routine
            // yielding it does not wait on it.
            r.Stop();
            return r;
        }
        // Listed before its first segment runs, so that segment can already be found by IsRunning
        // or stopped by name.
        routines.Add(r);
        r.Advance();
        return r;
    }

    public void StopByName(Component owner, string name)
    {
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (r.Owner == owner && r.Name == name) r.Stop();
        }
    }

    public void StopAll(Component owner)
    {
        for (int i = 0; i < routines.Count; i++)
            if (routines[i].Owner == owner) routines[i].Stop();
    }

    public bool IsRunning(Component owner, string name)
    {
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (!r.IsDone && r.Owner == owner && r.Name == name) return true;
        }
        return false;
    }

    public void Invoke(Component owner, string name, float delay, Action action)
    {
        if (!owner.GameObject.activeInHierarchy || owner.destroyed)
        {
            scene.Log.Warning($"[Invoke] cannot schedule '{name}' on inactive {owner}");
            return;
        }
        var call = callPool.Count > 0 ? callPool.Pop() : new DelayedCall();
        call.Owner = owner;
        call.Name = name;
        call.Action = action;
        // Due on scaled time: a delay of 0.5 set at time 2.0 fires in the first later step where
        // time is at least 2.5, and a time scale of 0 holds it back.
        call.DueAt = scene.Clock.Time + delay;
        call.ScheduledFrame = scene.Clock.FrameCount;
        call.Cancelled = false;
        calls.Add(call);
    }

    /// <summary>Cancels the owner's calls with that name, or all of them when name is null.</summary>
    public void CancelInvoke(Component owner, string? name)
    {
        for (int i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (c.Owner == owner && (name == null || c.Name == name)) c.Cancelled = true;
        }
    }

    public bool IsInvoking(Component owner, string name)
    {
        for (int i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (!c.Cancelled && c.Owner == owner && c.Name == name) return true;
        }
        return false;
    }

    /// <summary>Stops everything the component owns (its object was deactivated or destroyed).</summary>
    public void StopOwnedBy(Component owner)
    {
        StopAll(owner);
        CancelInvoke(owner, null);
    }

    public void Step()
    {
        var clock = scene.Clock;
        // The count is fixed here, so routines appended by a running segment are not visited in
        // this pass.
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            if (r.IsDone || !r.Owner.GameObject.activeInHierarchy) continue;
            if (r.ReadyToResume(clock)) r.Advance();
        }
        int m = calls.Count;
        for (int i = 0; i < m; i++)
        {
            var c = calls[i];
            // Calls queued by the routines above are already within this count, so the frame check
            // is what makes even a zero delay wait for the next frame.
            if (c.Cancelled || clock.FrameCount <= c.ScheduledFrame || clock.Time < c.DueAt) continue;
            // Marked before running, so IsInvoking no longer reports it inside its own action, and
            // a call that throws is swept instead of retried.
            c.Cancelled = true;
            try
            {
                c.Action!();
            }
            catch (Exception ex)
            {
                scene.ReportException(ex, c.Owner, $"delayed call '{c.Name}'");
            }
        }
        Sweep();
    }

    public void Sweep()
    {
        routines.RemoveAll(static r => r.IsDone);
        // Compacts in place and keeps order: with A, cancelled B, C, the third entry moves to
        // index 1, w ends at 2 and one tail slot is cut.
        int w = 0;
        for (int i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (c.Cancelled)
            {
                // Cleared so that a pooled call does not keep its component or closure alive.
                c.Action = null; c.Owner = null; c.Name = null;
                callPool.Push(c);
            }
            else calls[w++] = c;
        }
        calls.RemoveRange(w, calls.Count - w);
    }

    public void Clear()
    {
        // Stopped before being dropped, so anyone still holding a routine sees it as done.
        for (int i = 0; i < routines.Count; i++) routines[i].Stop();
        routines.Clear();
        calls.Clear();
    }

    private sealed class DelayedCall
    {
        public Component? Owner;
        public string? Name;
        public Action? Action;
        public double DueAt;
        public long ScheduledFrame;
        public bool Cancelled;
    }
}
