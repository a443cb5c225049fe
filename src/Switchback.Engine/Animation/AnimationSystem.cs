namespace Switchback.Engine.Animation;

/// <summary>
/// The animation phase (phase 9): every enabled, active <see cref="Animator"/> plays its clips and runs its IK pass,
/// in the order the animators were enabled; a host that draws no picture poses only those marked
/// <see cref="Animator.PosesWithoutPicture"/>. Depends on Core, and reads renderer visibility for animator culling;
/// never draws.
/// </summary>
public sealed class AnimationSystem : IAnimationModule
{
    private readonly GameHost host;
    private readonly List<Animator> animators = new();
    private Animator[] running = new Animator[16];

    private AnimationSystem(GameHost host) => this.host = host;

    /// <summary>The host's animation system, created (and installed as its animation phase) on first use.</summary>
    public static AnimationSystem Of(GameHost host)
    {
        AnimationSystem system = host.Modules.GetOrAdd(host, static h => new AnimationSystem(h));
        host.Modules.Animation ??= system;
        return system;
    }

    public int AnimatorCount => animators.Count;

    internal void Register(Animator animator)
    {
        if (!animators.Contains(animator)) animators.Add(animator);
    }

    internal void Unregister(Animator animator) => animators.Remove(animator);

    public void Evaluate() => Evaluate(all: true);

    public void EvaluateWithoutPicture() => Evaluate(all: false);

    private void Evaluate(bool all)
    {
        int count = animators.Count;
        if (count == 0) return;
        // IK hooks may enable or disable animators: walk a copy, and skip any that stopped running meanwhile.
        if (running.Length < count) running = new Animator[Math.Max(count, running.Length * 2)];
        animators.CopyTo(running);
        float dt = host.Time.DeltaTime;
        for (int i = 0; i < count; i++)
        {
            Animator a = running[i];
            running[i] = null!;
            if (!a.IsActiveAndEnabled || !(all || a.PosesWithoutPicture)) continue;
            try
            {
                a.Evaluate(dt);
            }
            catch (Exception e)
            {
                host.Log.Error($"{a}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
    }
}
