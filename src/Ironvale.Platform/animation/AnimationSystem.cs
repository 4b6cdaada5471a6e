using Ironvale.Platform.Engine;

namespace Ironvale.Platform.Animation;

/// <summary>Evaluates a world's enabled animators once per frame, after Update and before LateUpdate.</summary>
public sealed class AnimationSystem : WorldSystem
{
    private readonly List<Animator> animators = new();
    private Animator[] pass = Array.Empty<Animator>();

    public int animatorCount => animators.Count;

    internal void Add(Animator a)
    {
        if (!animators.Contains(a)) animators.Add(a);
    }

    internal void Remove(Animator a) => animators.Remove(a);

    protected internal override void Animate()
    {
        int n = animators.Count;
        if (n == 0) return;
        // Events may create or remove animators: walk a copy.
        if (pass.Length < n) pass = new Animator[Math.Max(n, pass.Length * 2)];
        animators.CopyTo(pass);
        float dt = World.Clock.deltaTime;
        for (int i = 0; i < n; i++)
        {
            var a = pass[i];
            pass[i] = null!;
            if (!a.live) continue;
            try { a.Evaluate(dt); }
            catch (Exception e) { World.Report(a, "Animate", e); }
        }
    }
}
