namespace Ironvale.Platform.Animation;

/// <summary>
/// A call by name at a moment of a state, in seconds from its start. The method is called on every
/// component of the animator's object that has it, with <see cref="parameter"/> when one is given.
/// </summary>
public sealed record AnimationEvent(float time, string functionName, object? parameter = null);
