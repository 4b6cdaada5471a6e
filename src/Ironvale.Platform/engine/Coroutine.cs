using System.Collections;

namespace Ironvale.Platform.Engine;

/// <summary>A running coroutine; yield null for the next frame, or one of the waits below.</summary>
public sealed class Coroutine
{
    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
    }

    internal Behaviour Owner { get; }
    internal IEnumerator Routine { get; }
    internal float resumeAt;
    internal long resumeFrame;
    internal bool waitFixed;
    internal Coroutine? waitFor;

    public bool IsDone { get; internal set; }
}

/// <summary>Resumes the coroutine after the given game seconds.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>Resumes the coroutine right after the next physics step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}
