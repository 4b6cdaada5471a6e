namespace Ironvale.Platform.Engine;

/// <summary>
/// A world's time. Game time advances by the frame time scaled by <see cref="timeScale"/> and capped at
/// <see cref="maximumDeltaTime"/>; physics steps of <see cref="fixedDeltaTime"/> catch up with it.
/// While physics steps run, <see cref="deltaTime"/> and <see cref="time"/> report the step's values.
/// </summary>
public sealed class WorldClock
{
    internal float frameTime;
    internal float frameDelta;
    internal float fixedTimeValue;
    internal bool inFixedStep;
    internal double accumulator;

    public float fixedDeltaTime { get; set; } = 0.02f;

    public float maximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Upper bound on physics steps in one frame, so a long stall cannot snowball.</summary>
    public int maxPhysicsStepsPerFrame { get; set; } = 20;

    public float timeScale { get; set; } = 1f;

    public float time => inFixedStep ? fixedTimeValue : frameTime;

    public float deltaTime => inFixedStep ? fixedDeltaTime : frameDelta;

    public float unscaledDeltaTime { get; internal set; }

    public float unscaledTime { get; internal set; }

    public float fixedTime => fixedTimeValue;

    public long frameCount { get; internal set; }

    public float realtimeSinceStartup => unscaledTime;
}

/// <summary>The clock of the world being stepped.</summary>
public static class Time
{
    private static WorldClock Clock => World.RequireCurrent().Clock;

    public static float time => Clock.time;
    public static float deltaTime => Clock.deltaTime;
    public static float unscaledDeltaTime => Clock.unscaledDeltaTime;
    public static float unscaledTime => Clock.unscaledTime;
    public static float fixedDeltaTime => Clock.fixedDeltaTime;
    public static float fixedTime => Clock.fixedTime;
    public static long frameCount => Clock.frameCount;
    public static float realtimeSinceStartup => Clock.realtimeSinceStartup;

    public static float timeScale
    {
        get => Clock.timeScale;
        set => Clock.timeScale = value;
    }
}
