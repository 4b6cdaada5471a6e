using Ironvale.Platform.Engine;

namespace Brennic.Ironvale;

/// <summary>Forwards an animation event by method name to other objects, so a model's clip can drive behaviour elsewhere.</summary>
public class AnimEventDispatcher : Behaviour
{
    public List<GameObject>? targets;

    /// <summary>Calls <paramref name="method"/> on every component of each target that has it; the rest are skipped.</summary>
    public void AnimEvent(string method)
    {
        if (targets == null) return;
        foreach (var target in targets.ToArray())
        {
            if (target == null) continue;
            target.SendMessage(method);
        }
    }
}
