namespace Ironvale.Platform.Engine;

/// <summary>
/// A subsystem that lives in one world and takes part in its frame: physics, animation, input,
/// the network client and the services each hook in here. Phases run in frame order; within a
/// phase, systems run by <see cref="Order"/>, then in the order they were added.
/// </summary>
public abstract class WorldSystem
{
    public World World { get; internal set; } = null!;

    public virtual int Order => 0;

    /// <summary>Once, when the system joins its world.</summary>
    protected internal virtual void Attached() { }

    /// <summary>Start of the frame: deliver network and service callbacks.</summary>
    protected internal virtual void Deliver() { }

    /// <summary>After the FixedUpdate calls of each physics step.</summary>
    protected internal virtual void FixedStep() { }

    /// <summary>Before Start and Update: take in this frame's input.</summary>
    protected internal virtual void Input() { }

    /// <summary>After Update, delayed calls and coroutines: advance animation.</summary>
    protected internal virtual void Animate() { }

    /// <summary>After LateUpdate: send what the frame produced.</summary>
    protected internal virtual void Send() { }

    /// <summary>After a scene has been built and activated.</summary>
    protected internal virtual void SceneLoaded(string sceneName) { }

    /// <summary>When the world is disposed: release sockets, files and threads.</summary>
    protected internal virtual void Shutdown() { }
}
