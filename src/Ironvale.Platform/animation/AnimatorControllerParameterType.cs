namespace Ironvale.Platform.Animation;

public enum AnimatorControllerParameterType
{
    Float,
    Int,
    Bool,
    /// <summary>A bool that a transition resets when it is taken because of it.</summary>
    Trigger,
}
