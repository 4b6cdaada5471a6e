/*
 * Runs a world's delayed method calls and coroutines from inside its frame. World calls
 * RunAfterFixedStep after each physics step, then RunDueCalls and RunCoroutines once the Update
 * callbacks are done. StartCoroutine and both coroutine passes go through Advance, which runs a
 * routine to its next yield and records on the Coroutine what it waits for. Stopping sets IsDone,
 * and RunCoroutines drops finished entries at its end, so the list does not shrink while it is
 * being walked.
 */
using System.Collections;

namespace Ironvale.Platform.Engine;

/// <summary>A world's delayed calls by name and its coroutines.</summary>
public sealed class Scheduler
{
    private readonly World world;
    private readonly List<PendingCall> calls = new();
    private readonly List<Coroutine> coroutines = new();
    private long callSequence;

    private readonly record struct PendingCall(float Due, long Sequence, Behaviour Target, string Method);

    internal Scheduler(World world) => this.world = world;

    public int PendingInvokes => calls.Count;

    /// <summary>Calls the method after a delay. A later call does not cancel an earlier one.</summary>
    public void Invoke(Behaviour target, string methodName, float delay)
    {
        // A negative delay counts as zero. Even then the method does not run here but in the next
        // RunDueCalls.
        calls.Add(new PendingCall(world.Clock.time + MathF.Max(0f, delay), callSequence++, target, methodName));
    }

    /// <summary>
    /// A null method name cancels all pending calls of the target.
    /// </summary>
    public void CancelInvoke(Behaviour target, string? methodName)
        => calls.RemoveAll(c => ReferenceEquals(c.Target, target) && (methodName == null || c.Method == methodName));

    public bool IsInvoking(Behaviour target, string methodName)
        => calls.Exists(c => ReferenceEquals(c.Target, target) && c.Method == methodName);

    /// <summary>Runs the calls whose time has come, earliest first; calls scheduled meanwhile wait for a later frame.</summary>
    internal void RunDueCalls()
    {
        if (calls.Count == 0) return;
        float now = world.Clock.time;
        List<PendingCall>? due = null;
        // Walks backwards so that RemoveAt does not shift entries still to be visited. Due calls
        // leave the list before any of them runs, so a method may schedule new ones freely.
        for (int i = calls.Count - 1; i >= 0; i--)
        {
            if (calls[i].Due <= now)
            {
                (due ??= new()).Add(calls[i]);
                calls.RemoveAt(i);
            }
        }
        if (due == null) return;
        // List.Sort is not stable and the walk above collected in reverse, so the sequence number
        // restores scheduling order for equal times.
        due.Sort((a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence));
        foreach (var c in due)
        {
            // The target may have been destroyed since scheduling, or by an earlier call in this
            // same batch.
            if (c.Target.destroyed || c.Target.gameObject.destroyed) continue;
            MessageDispatch.Call(c.Target, c.Method);
        }
    }

    public Coroutine StartCoroutine(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        // The returned coroutine is already done, so another one that yields on it does not wait
        // forever.
        if (!owner.gameObject.activeInHierarchy)
        {
            world.Log.Write(LogLevel.Warning, $"Coroutine not started: {owner.name} is inactive");
            co.IsDone = true;
            return co;
        }
        coroutines.Add(co);
        // The first section runs before StartCoroutine returns, not on the next frame.
        Advance(co);
        return co;
    }

    public void StopCoroutine(Coroutine? co)
    {
        if (co == null) return;
        co.IsDone = true;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var co in coroutines)
            if (ReferenceEquals(co.Owner, owner)) co.IsDone = true;
    }

    internal void StopAllOn(GameObject go)
    {
        foreach (var co in coroutines)
            if (co.Owner.gameObject == go || co.Owner.destroyed) co.IsDone = true;
    }

    /// <summary>Resumes coroutines waiting for a frame or for time.</summary>
    internal void RunCoroutines()
    {
        float now = world.Clock.time;
        // Coroutines started during the pass have already run their first section, so they are
        // left out of it.
        int count = coroutines.Count;
        for (int i = 0; i < count; i++)
        {
            var co = coroutines[i];
            if (co.IsDone || co.waitFixed) continue;
            // A parent precedes its nested coroutine in the list. If the nested one ends in frame
            // 10, the parent was already checked and resumes in frame 11.
            if (co.waitFor != null && !co.waitFor.IsDone) continue;
            if (co.resumeAt > now || co.resumeFrame > world.Clock.frameCount) continue;
            Advance(co);
        }
        coroutines.RemoveAll(c => c.IsDone);
    }

    /// <summary>Resumes coroutines that waited for the physics step just finished.</summary>
    internal void RunAfterFixedStep()
    {
        // The count is fixed, so a coroutine started here that waits for a physics step gets the
        // next step, not this one.
        int count = coroutines.Count;
        for (int i = 0; i < count; i++)
        {
            var co = coroutines[i];
            if (co.IsDone || !co.waitFixed) continue;
            co.waitFixed = false;
            Advance(co);
        }
    }

    private void Advance(Coroutine co)
    {
        // Checked on every resume, so a routine does not run on for a destroyed or inactive owner.
        if (co.Owner.destroyed || !co.Owner.gameObject.activeInHierarchy) { co.IsDone = true; return; }
        co.waitFor = null;
        co.waitFixed = false;
        co.resumeAt = 0f;
        // Default wait: a routine advanced in frame 7 can resume in frame 8 at the earliest. The
        // switch below adds further conditions, so WaitForSeconds with 0 still skips to the next
        // frame.
        co.resumeFrame = world.Clock.frameCount + 1;
        bool more;
        // An exception is logged and ends this coroutine; the others in the pass still run.
        try { more = co.Routine.MoveNext(); }
        catch (Exception e)
        {
            world.Log.Write(LogLevel.Error, $"Coroutine of {co.Owner.GetType().Name} failed: {e.Message}");
            more = false;
        }
        if (!more) { co.IsDone = true; return; }
        switch (co.Routine.Current)
        {
            case WaitForSeconds w: co.resumeAt = world.Clock.time + w.Seconds; break;
            case WaitForFixedUpdate: co.waitFixed = true; break;
            case Coroutine other: co.waitFor = other; break;
            // The nested routine gets the same owner and runs its first section at once. Even if
            // that finishes it, the parent resumes on a later frame.
            case IEnumerator nested: co.waitFor = StartCoroutine(co.Owner, nested); break;
            default: break; // next frame
        }
    }
}
