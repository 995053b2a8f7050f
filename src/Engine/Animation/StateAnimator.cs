using System.Numerics;
using DuelField.Engine.Scenes;

namespace DuelField.Engine.Animation;

/// <summary>An end effector of the humanoid IK pass.</summary>
public enum AvatarIKGoal
{
    LeftFoot,
    RightFoot,
    LeftHand,
    RightHand,
}

/// <summary>
/// Implemented by components on the animator's object that set IK goals: called once per frame (in the animator's
/// frame tick, after the state's time advanced) for each layer with the IK pass enabled. Goals set here are
/// applied after the state's pose every time the pose is written.
/// </summary>
public interface IAnimatorIKHandler
{
    void OnAnimatorIK(int layerIndex);
}

/// <summary>
/// A pose written on top of the state's pose, before the IK pass (breathing, a glance, a flinch). Called each time
/// the pose is written; call <see cref="StateAnimator.InvalidatePose"/> when the layer's output changes.
/// </summary>
public interface IPoseLayer
{
    void Apply(HumanoidPoser pose);
}

/// <summary>
/// A state animator: named states whose pose is a function of normalised time 0..1 (<see cref="PoseClip"/>) on
/// the humanoid skeleton of the model it sits on (its "metarig", bound on first use, or <see cref="Skeleton"/>).
/// The current state on layer 0 advances in the frame tick by scaled time × <see cref="Speed"/> / state length;
/// speed 0 holds the pose at the normalised time the game sets (the push duel scrubs "Attack" this way). A
/// non-looping state stops at 1. After the state's pose the IK pass applies hand, foot and gaze goals.
/// The bones are written in the late frame tick when anything changed, or at once by <see cref="ApplyPose"/>.
/// </summary>
public sealed class StateAnimator : Component
{
    private sealed record State(string Name, float Length, PoseClip? Clip);

    private struct Goal
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public float PositionWeight;
        public float RotationWeight;
    }

    private readonly Dictionary<string, State> _states = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Goal[] _goals = new Goal[4];
    private readonly List<Component> _scratch = new();
    private readonly List<IPoseLayer> _layers = new();
    private State? _current;
    private HumanoidSkeleton? _skeleton;
    private HumanoidPoser? _poser;
    private bool _triedBind;
    private float _normalizedTime;
    private Vector3 _lookAtPosition;
    private float _lookWeight;
    private float _lookBody;
    private float _lookHead = 1f;
    private float _lookEyes;
    private float _lookClamp = 0.5f;
    private long _appliedVersion = -1;

    public StateAnimator()
    {
        for (var i = 0; i < _goals.Length; i++)
        {
            _goals[i].Rotation = Quaternion.Identity;
        }
    }

    public string? CurrentState => _current?.Name;
    public float Speed { get; set; } = 1f;

    /// <summary>Normalised time of the current state: 0..1, growing past 1 for a looping state.</summary>
    public float NormalizedTime => _normalizedTime;

    /// <summary>Whether the IK pass (goals and <see cref="IAnimatorIKHandler"/> calls) runs on layer 0.</summary>
    public bool IkPassEnabled { get; set; } = true;

    /// <summary>Increases whenever the pose inputs change (state, time, IK goals); a rig re-reads the pose when it moves.</summary>
    public long PoseVersion { get; private set; }

    /// <summary>The skeleton the pose is written to; bound from the "metarig" under this object on first use when not set.</summary>
    public HumanoidSkeleton? Skeleton
    {
        get
        {
            if (_skeleton == null && !_triedBind)
            {
                _triedBind = true;
                if (SceneObject.Find("metarig") != null)
                {
                    Skeleton = HumanoidSkeleton.Bind(Transform);
                }
            }
            return _skeleton;
        }
        set
        {
            _skeleton = value;
            _poser = value == null ? null : new HumanoidPoser(value, _floats);
            PoseVersion++;
        }
    }

    /// <summary>Adds a layer applied after the state's pose, in the order added.</summary>
    public void AddLayer(IPoseLayer layer)
    {
        if (!_layers.Contains(layer))
        {
            _layers.Add(layer);
            PoseVersion++;
        }
    }

    public void RemoveLayer(IPoseLayer layer)
    {
        if (_layers.Remove(layer))
        {
            PoseVersion++;
        }
    }

    /// <summary>Marks the pose as changed, so it is written again (a layer's output moved).</summary>
    public void InvalidatePose() => PoseVersion++;

    /// <summary>Declares a state without a pose and its length in seconds at speed 1.</summary>
    public void AddState(string name, float lengthSeconds) => _states[name] = new State(name, Math.Max(1e-3f, lengthSeconds), null);

    /// <summary>Declares a state that plays <paramref name="clip"/> (named after the clip).</summary>
    public void AddState(PoseClip clip) => AddState(clip.Name, clip);

    public void AddState(string name, PoseClip clip) => _states[name] = new State(name, clip.Length, clip);

    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>
    /// Plays <paramref name="state"/>: from its start when switching to it, from where it is when it is already the
    /// current state (so a normalised time set just before is kept).
    /// </summary>
    public void Play(string state) => Play(state, 0, float.NegativeInfinity);

    /// <summary>
    /// Plays <paramref name="state"/> on <paramref name="layer"/> (only 0 exists) from <paramref name="normalizedTime"/>;
    /// negative infinity means "from the start, or from where it is if already playing".
    /// </summary>
    public void Play(string state, int layer, float normalizedTime)
    {
        if (!_states.TryGetValue(state, out var s))
        {
            throw new KeyNotFoundException($"Animator on '{SceneObject.Name}' has no state '{state}'.");
        }
        if (float.IsNegativeInfinity(normalizedTime))
        {
            normalizedTime = ReferenceEquals(s, _current) ? _normalizedTime : 0f;
        }
        _current = s;
        SetTime(normalizedTime);
        PoseVersion++;
    }

    /// <summary>
    /// Sets a named float parameter that clips read while they pose (<see cref="HumanoidPoser.Float"/>); a change
    /// poses the model again. Unset parameters read 0.
    /// </summary>
    public void SetFloat(string name, float value)
    {
        if (!float.IsFinite(value))
        {
            value = 0f;
        }
        if (!_floats.TryGetValue(name, out var old) || old != value)
        {
            _floats[name] = value;
            PoseVersion++;
        }
    }

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>Sets the normalised time of the current state on layer 0.</summary>
    public void SetNormalizedTime(float normalizedTime) => SetTime(normalizedTime);

    private void SetTime(float t)
    {
        if (!float.IsFinite(t))
        {
            t = 0f;
        }
        if (_current?.Clip is not { Loop: true })
        {
            t = Math.Clamp(t, 0f, 1f);
        }
        if (t != _normalizedTime)
        {
            _normalizedTime = t;
            PoseVersion++;
        }
    }

    // --- IK goals (world space), applied after the state's pose ---

    public void SetIKPosition(AvatarIKGoal goal, Vector3 worldPosition) => SetGoal(ref _goals[(int)goal].Position, worldPosition);

    public void SetIKRotation(AvatarIKGoal goal, Quaternion worldRotation) => SetGoal(ref _goals[(int)goal].Rotation, worldRotation);

    public void SetIKPositionWeight(AvatarIKGoal goal, float weight) => SetGoal(ref _goals[(int)goal].PositionWeight, Math.Clamp(weight, 0f, 1f));

    public void SetIKRotationWeight(AvatarIKGoal goal, float weight) => SetGoal(ref _goals[(int)goal].RotationWeight, Math.Clamp(weight, 0f, 1f));

    public Vector3 GetIKPosition(AvatarIKGoal goal) => _goals[(int)goal].Position;

    public Quaternion GetIKRotation(AvatarIKGoal goal) => _goals[(int)goal].Rotation;

    public float GetIKPositionWeight(AvatarIKGoal goal) => _goals[(int)goal].PositionWeight;

    public float GetIKRotationWeight(AvatarIKGoal goal) => _goals[(int)goal].RotationWeight;

    /// <summary>The point the head (and, by <c>bodyWeight</c>, the chest) turns toward.</summary>
    public void SetLookAtPosition(Vector3 worldPosition) => SetGoal(ref _lookAtPosition, worldPosition);

    /// <summary>Gaze weights, each 0..1: overall, body, head, eyes (the model has none) and clamp (0 = no limit).</summary>
    public void SetLookAtWeight(float weight, float bodyWeight = 0f, float headWeight = 1f, float eyesWeight = 0f, float clampWeight = 0.5f)
    {
        SetGoal(ref _lookWeight, Math.Clamp(weight, 0f, 1f));
        SetGoal(ref _lookBody, Math.Clamp(bodyWeight, 0f, 1f));
        SetGoal(ref _lookHead, Math.Clamp(headWeight, 0f, 1f));
        SetGoal(ref _lookEyes, Math.Clamp(eyesWeight, 0f, 1f));
        SetGoal(ref _lookClamp, Math.Clamp(clampWeight, 0f, 1f));
    }

    public float LookAtWeight => _lookWeight;
    public Vector3 LookAtPosition => _lookAtPosition;

    private void SetGoal<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (!field.Equals(value))
        {
            field = value;
            PoseVersion++;
        }
    }

    /// <summary>Writes the current state's pose and the IK goals onto the skeleton now.</summary>
    public void ApplyPose()
    {
        _appliedVersion = PoseVersion;
        var skeleton = Skeleton;
        if (skeleton == null || _poser == null)
        {
            return;
        }
        skeleton.ResetToRest();
        _poser.Begin();
        if (_current?.Clip is { } clip)
        {
            var t = clip.Loop ? _normalizedTime - MathF.Floor(_normalizedTime) : Math.Clamp(_normalizedTime, 0f, 1f);
            clip.Sample(_poser, t);
        }
        for (var i = 0; i < _layers.Count; i++)
        {
            _layers[i].Apply(_poser);
        }
        if (IkPassEnabled)
        {
            ApplyIk(skeleton);
        }
    }

    /// <summary>Writes the pose if it changed since it was last written.</summary>
    public void EnsurePose()
    {
        if (_appliedVersion != PoseVersion)
        {
            ApplyPose();
        }
    }

    private void ApplyIk(HumanoidSkeleton skeleton)
    {
        for (var g = 0; g < _goals.Length; g++)
        {
            ref var goal = ref _goals[g];
            if (goal.PositionWeight <= 0f && goal.RotationWeight <= 0f)
            {
                continue;
            }
            var limb = (AvatarIKGoal)g switch
            {
                AvatarIKGoal.LeftFoot => HumanLimb.LeftLeg,
                AvatarIKGoal.RightFoot => HumanLimb.RightLeg,
                AvatarIKGoal.LeftHand => HumanLimb.LeftArm,
                _ => HumanLimb.RightArm,
            };
            var (upper, lower, end) = HumanoidSkeleton.BonesOf(limb);
            var mid = skeleton[lower];
            var endBone = skeleton[end];
            if (mid == null || endBone == null)
            {
                continue;
            }
            if (goal.PositionWeight > 0f)
            {
                // Keep the bend plane the pose chose: hint through the current middle joint.
                TwoBoneIk.Solve(skeleton[upper], mid, endBone, goal.Position, mid.Position, goal.PositionWeight);
            }
            if (goal.RotationWeight > 0f)
            {
                endBone.Rotation = Quaternion.Slerp(endBone.Rotation, goal.Rotation, goal.RotationWeight);
            }
        }
        if (_lookWeight > 0f)
        {
            LookAt(skeleton[HumanBone.UpperChest] ?? skeleton[HumanBone.Chest], _lookWeight * _lookBody * 0.4f);
            LookAt(skeleton[HumanBone.Head], _lookWeight * _lookHead);
        }
    }

    private void LookAt(Transform? bone, float weight)
    {
        if (bone == null || weight <= 0f)
        {
            return;
        }
        var to = _lookAtPosition - bone.Position;
        if (to.LengthSquared() < 1e-8f)
        {
            return;
        }
        var forward = bone.Forward;
        var turn = TwoBoneIk.FromTo(forward, to);
        if (_lookClamp > 0f)
        {
            // Clamp 1 allows no turn, 0 any turn.
            weight *= 1f - _lookClamp;
        }
        bone.Rotation = Quaternion.Normalize(Quaternion.Slerp(Quaternion.Identity, turn, weight) * bone.Rotation);
    }

    protected internal override void Update()
    {
        if (_current != null && Speed != 0)
        {
            SetTime(_normalizedTime + Host.Clock.DeltaTime * Speed / _current.Length);
        }
        if (IkPassEnabled)
        {
            _scratch.Clear();
            // By index: an interface's enumerator is a new object every frame.
            var components = SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is IAnimatorIKHandler && c.IsActiveAndEnabled)
                {
                    _scratch.Add(c);
                }
            }
            foreach (var c in _scratch)
            {
                ((IAnimatorIKHandler)c).OnAnimatorIK(0);
            }
        }
    }

    protected internal override void LateUpdate() => EnsurePose();
}
