using System.Numerics;
using Switchback.Engine.Rendering;

namespace Switchback.Engine.Animation;

/// <summary>
/// Plays procedural clips (<see cref="IAnimationClip"/>) from named bool and float parameters, then runs the
/// inverse-kinematics pass: goal weights are cleared, <see cref="Component.OnIkPass"/> is raised on this object's
/// components (they set goals and hints), and each limb with a weighted goal is solved as a two-bone chain.
/// All of it happens in the animation phase (phase 9), while the animator is enabled and active.
/// Parameters are created by their first Set; reading an unknown name gives false or 0. With
/// <see cref="AnimatorCulling.CullWhenHidden"/> the animator rests while its culling renderers are all invisible
/// (the visibility phase runs just before, in the same frame, so a rider coming into view is posed before it is drawn).
/// </summary>
public sealed class Animator : Behaviour
{
    private const int GoalCount = 4;

    private readonly List<AnimatorParameter> bools = new();
    private readonly List<AnimatorParameter> floats = new();
    private readonly List<IAnimationClip> clips = new();
    private readonly IkLimb[] limbs = [new(), new(), new(), new()];
    private float speed = 1f;
    private Renderer[] cullingRenderers = [];

    [NonSerialized] private IkGoalState[] goals = new IkGoalState[GoalCount];

    /// <summary>Playback speed: multiplies the scaled frame time the clips advance by (1 = normal, 0 = frozen pose).</summary>
    public float Speed
    {
        get => speed;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "The playback speed is a finite number.");
            speed = value;
        }
    }

    /// <summary>Seconds of animation time played so far (scaled frame time times <see cref="Speed"/>).</summary>
    public float PlaybackTime { get; private set; }

    /// <summary>Whether the IK pass runs (hooks and solving); turned on by <see cref="SetLimb"/>.</summary>
    public bool IkPass { get; set; }

    public IReadOnlyList<IAnimationClip> Clips => clips;

    /// <summary>
    /// Poses also where no picture is drawn (headless). Poses are the picture's alone, except where the game reads
    /// what an animator moves: a camera rig's animator moves the view that decides which renderers count as seen.
    /// </summary>
    public bool PosesWithoutPicture { get; set; }

    /// <summary>Whether the animator rests while its culling renderers are hidden; always animates by default.</summary>
    public AnimatorCulling CullingMode { get; set; } = AnimatorCulling.AlwaysAnimate;

    /// <summary>The renderers showing what this animator moves; with none, culling never stops it.</summary>
    public IReadOnlyList<Renderer> CullingRenderers => cullingRenderers;

    /// <summary>Sets the renderers whose visibility <see cref="AnimatorCulling.CullWhenHidden"/> looks at.</summary>
    public void SetCullingRenderers(params Renderer[] renderers)
    {
        ArgumentNullException.ThrowIfNull(renderers);
        foreach (Renderer r in renderers) ArgumentNullException.ThrowIfNull(r, nameof(renderers));
        cullingRenderers = (Renderer[])renderers.Clone();
    }

    /// <summary>True when culling is on and every culling renderer was invisible in this frame's visibility phase.</summary>
    public bool IsCulled
    {
        get
        {
            if (CullingMode != AnimatorCulling.CullWhenHidden || cullingRenderers.Length == 0) return false;
            for (int i = 0; i < cullingRenderers.Length; i++)
            {
                if (cullingRenderers[i].IsVisible) return false;
            }
            return true;
        }
    }

    /// <summary>Adds a clip; clips play in the order added.</summary>
    public void AddClip(IAnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        clips.Add(clip);
    }

    public bool RemoveClip(IAnimationClip clip) => clips.Remove(clip);

    // ---- Parameters ----

    public void SetBool(string name, bool value) => Set(bools, name, value ? 1f : 0f);
    public bool GetBool(string name) => Get(bools, name) != 0f;
    public void SetFloat(string name, float value) => Set(floats, name, value);
    public float GetFloat(string name) => Get(floats, name);

    /// <summary>True when a parameter of that name has been set (as a bool or a float).</summary>
    public bool HasParameter(string name) => IndexOf(bools, name) >= 0 || IndexOf(floats, name) >= 0;

    private static void Set(List<AnimatorParameter> list, string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        int i = IndexOf(list, name);
        if (i >= 0) list[i] = new AnimatorParameter(name, value);
        else list.Add(new AnimatorParameter(name, value));
    }

    private static float Get(List<AnimatorParameter> list, string? name)
    {
        int i = name == null ? -1 : IndexOf(list, name);
        return i >= 0 ? list[i].Value : 0f;
    }

    // A handful of parameters per animator: a linear scan beats hashing and allocates nothing.
    private static int IndexOf(List<AnimatorParameter> list, string name)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (string.Equals(list[i].Name, name, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    // ---- Inverse kinematics ----

    /// <summary>
    /// Describes the limb that <paramref name="goal"/> moves: <paramref name="lower"/> must sit below
    /// <paramref name="upper"/> and <paramref name="end"/> below <paramref name="lower"/>. Turns <see cref="IkPass"/> on.
    /// </summary>
    public void SetLimb(IkGoal goal, Transform upper, Transform lower, Transform end)
    {
        ArgumentNullException.ThrowIfNull(upper);
        ArgumentNullException.ThrowIfNull(lower);
        ArgumentNullException.ThrowIfNull(end);
        if (lower == upper || !lower.IsChildOf(upper)) throw new ArgumentException("The lower bone must sit below the upper bone.", nameof(lower));
        if (end == lower || !end.IsChildOf(lower)) throw new ArgumentException("The end must sit below the lower bone.", nameof(end));
        IkLimb limb = limbs[GoalIndex(goal)];
        limb.Upper = upper;
        limb.Lower = lower;
        limb.End = end;
        IkPass = true;
    }

    public IkLimb GetLimb(IkGoal goal) => limbs[GoalIndex(goal)];

    /// <summary>Goal position in world space (metres). Call from the IK pass hook.</summary>
    public void SetIkPosition(IkGoal goal, Vector3 position) => goals[GoalIndex(goal)].Position = position;

    /// <summary>Goal rotation of the limb's end, world space.</summary>
    public void SetIkRotation(IkGoal goal, Quaternion rotation) => goals[GoalIndex(goal)].Rotation = rotation;

    /// <summary>How far the end moves to the goal position, [0, 1]; cleared to 0 before every IK pass.</summary>
    public void SetIkPositionWeight(IkGoal goal, float weight) => goals[GoalIndex(goal)].PositionWeight = Mathx.Clamp01(weight);

    /// <summary>How far the end turns to the goal rotation, [0, 1]; cleared to 0 before every IK pass.</summary>
    public void SetIkRotationWeight(IkGoal goal, float weight) => goals[GoalIndex(goal)].RotationWeight = Mathx.Clamp01(weight);

    /// <summary>World position the middle joint (knee, elbow) bends toward.</summary>
    public void SetIkHintPosition(IkHint hint, Vector3 position) => goals[HintIndex(hint)].HintPosition = position;

    /// <summary>How far the bend follows the hint, [0, 1]; cleared to 0 before every IK pass.</summary>
    public void SetIkHintWeight(IkHint hint, float weight) => goals[HintIndex(hint)].HintWeight = Mathx.Clamp01(weight);

    public Vector3 GetIkPosition(IkGoal goal) => goals[GoalIndex(goal)].Position;
    public Quaternion GetIkRotation(IkGoal goal) => goals[GoalIndex(goal)].Rotation;
    public float GetIkPositionWeight(IkGoal goal) => goals[GoalIndex(goal)].PositionWeight;
    public float GetIkRotationWeight(IkGoal goal) => goals[GoalIndex(goal)].RotationWeight;

    private static int GoalIndex(IkGoal goal) => (uint)goal < GoalCount ? (int)goal : throw new ArgumentOutOfRangeException(nameof(goal));
    private static int HintIndex(IkHint hint) => (uint)hint < GoalCount ? (int)hint : throw new ArgumentOutOfRangeException(nameof(hint));

    // ---- Frame ----

    protected internal override void OnEnabled() => AnimationSystem.Of(Host).Register(this);

    protected internal override void OnDisabled() => AnimationSystem.Of(Host).Unregister(this);

    /// <summary>Plays the clips for <paramref name="deltaTime"/> scaled seconds, then runs the IK pass.</summary>
    internal void Evaluate(float deltaTime)
    {
        float step = deltaTime * speed;
        PlaybackTime += step;
        if (IsCulled) return;
        for (int i = 0; i < clips.Count; i++) clips[i].Sample(this, PlaybackTime, step);
        if (!IkPass) return;

        for (int i = 0; i < GoalCount; i++)
        {
            goals[i].PositionWeight = 0f;
            goals[i].RotationWeight = 0f;
            goals[i].HintWeight = 0f;
        }
        Host.Dispatch(SceneObject, static c => c.OnIkPass(0));
        if (!IsActiveAndEnabled) return;
        for (int i = 0; i < GoalCount; i++)
        {
            ref IkGoalState g = ref goals[i];
            IkLimb limb = limbs[i];
            if ((g.PositionWeight <= 0f && g.RotationWeight <= 0f) || !limb.IsUsable) continue;
            TwoBoneIk.Solve(limb.Upper!, limb.Lower!, limb.End!, g.Position, g.PositionWeight, g.Rotation, g.RotationWeight, g.HintPosition, g.HintWeight);
        }
    }

    private struct IkGoalState
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public float PositionWeight;
        public float RotationWeight;
        public Vector3 HintPosition;
        public float HintWeight;
    }
}
