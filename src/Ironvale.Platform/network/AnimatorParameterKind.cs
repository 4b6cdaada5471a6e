/*
 * Selects which typed getter and setter NetworkAnimatorView uses for a parameter.
 */
namespace Ironvale.Platform.Network;

public enum AnimatorParameterKind { Float, Bool, Int, Trigger }
