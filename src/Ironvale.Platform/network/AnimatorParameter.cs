namespace Ironvale.Platform.Network;

/// <summary>One animator parameter the synchronisation carries.</summary>
public readonly record struct AnimatorParameter(string Name, AnimatorParameterKind Kind);
