using System.Numerics;
using DuelField.Engine.Animation;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;
using DuelField.Game;

namespace DuelField.Fight;

/// <summary>
/// Keeps a fighter from standing like a statue: while its animator holds a pose it breathes (the trunk
/// and head rock by one or two degrees), sways a little from side to side, turns its head toward the fighter it faces,
/// and flinches when a hit lands (<see cref="Flinch"/>: a light flash on the body and the head and chest snapping
/// back). The motion never touches the push position, and the wrists and elbows are put back where the pose had
/// them, so the fists (and with them the contacts that decide hits) stay where the duel puts them; only the trunk,
/// neck and head move, by a few hundredths of a unit. Its timing comes from the game clock and a phase taken from
/// where the fighter first stood, never from the game's random source, so a seeded bout replays exactly.
/// </summary>
public sealed class FighterLife : Component, IPoseLayer
{
    /// <summary>Seconds of one breath and of one sway from side to side.</summary>
    public const float BreathPeriod = 3.4f;
    public const float SwayPeriod = 5.3f;

    /// <summary>Largest head turn toward the other fighter, degrees; beyond it the head turns only this far.</summary>
    public const float GazeLimitDegrees = 22f;

    /// <summary>Seconds the flinch and the flash last.</summary>
    public const float FlinchSeconds = 0.4f;
    public const float FlashSeconds = 0.2f;

    /// <summary>Push positions per second above which the pose counts as moving rather than held.</summary>
    public const float HoldSpeed = 0.6f;

    private static readonly Color FlashColor = new(0.95f, 0.9f, 0.85f, 0f);

    private StateAnimator? _animator;
    private readonly List<SkinnedMeshRenderer> _skins = new();
    private MainProcessCode? _main;
    private bool _mainResolved;
    private SceneObject? _facing;
    private Transform? _facingHead;
    private Vector3 _gaze;
    private bool _hasGaze;
    private float _time;
    private float _phase;
    private float _hold = 1f;
    private float _lastPush = float.NaN;
    private float _lastDt;
    private float _flinch = -1f;
    private float _flash = -1f;
    private int _flinches;
    private bool _live = true;

    /// <summary>Hits shown so far (flinches started).</summary>
    public int Flinches => _flinches;

    /// <summary>Starts the flinch and the flash of a landed hit (a new hit restarts them).</summary>
    public void Flinch()
    {
        _flinch = 0f;
        _flash = 0f;
        _flinches++;
        _animator?.InvalidatePose();
    }

    /// <summary>0..1: how far the flash of the latest hit is still lit.</summary>
    public float FlashLevel => _flash < 0f ? 0f : 1f - _flash / FlashSeconds;

    protected override void Awake()
    {
        _animator = SceneObject.GetComponent<StateAnimator>();
        _animator?.AddLayer(this);
    }

    protected override void OnDestroy() => _animator?.RemoveLayer(this);

    protected override void Start()
    {
        var x = Transform.Position.X;
        _phase = x * 0.173f - MathF.Floor(x * 0.173f);
        SceneObject.GetComponentsInChildren(_skins);
    }

    protected override void Update()
    {
        if (_animator == null)
        {
            return;
        }
        var live = InView();
        if (!live)
        {
            if (_live)
            {
                // Drop the layer once; the pose then stays still and costs nothing.
                _live = false;
                _animator.InvalidatePose();
            }
            return;
        }
        _live = true;
        var dt = Host.Clock.DeltaTime;
        _time += dt;
        if (_flinch >= 0f)
        {
            _flinch += dt;
            if (_flinch > FlinchSeconds)
            {
                _flinch = -1f;
            }
        }
        UpdateHold(dt);
        UpdateFlash(dt);
        UpdateGaze(dt);
        _animator.InvalidatePose();
    }

    // Breathing belongs to a held pose: it gives way within a tenth of a second when the push starts moving
    // (a thrust, a recoil, a counter) and comes back over half a second once the pose is held again.
    private void UpdateHold(float dt)
    {
        var push = _animator!.NormalizedTime;
        var moving = !float.IsNaN(_lastPush) && dt > 0f && MathF.Abs(push - _lastPush) > HoldSpeed * dt;
        _lastPush = push;
        _lastDt = dt;
        _hold = moving ? MathF.Max(0f, _hold - dt / 0.1f) : MathF.Min(1f, _hold + dt / 0.5f);
    }

    private void UpdateFlash(float dt)
    {
        if (_flash < 0f)
        {
            return;
        }
        _flash += dt;
        if (_flash > FlashSeconds)
        {
            _flash = -1f;
        }
        var glow = FlashColor with { R = FlashColor.R * FlashLevel, G = FlashColor.G * FlashLevel, B = FlashColor.B * FlashLevel };
        foreach (var skin in _skins)
        {
            skin.AddedEmission = glow;
        }
    }

    // The head follows the other fighter's head, eased so a lunge is tracked rather than snapped to.
    private void UpdateGaze(float dt)
    {
        var head = FacingHead();
        if (head == null)
        {
            _hasGaze = false;
            return;
        }
        var target = head.Position;
        if (!_hasGaze)
        {
            _gaze = target;
            _hasGaze = true;
            return;
        }
        _gaze = Vector3.Lerp(_gaze, target, 1f - MathF.Exp(-8f * dt));
    }

    private MainProcessCode? Main
    {
        get
        {
            if (!_mainResolved)
            {
                _mainResolved = true;
                _main = Host.Scenes.Find("System/MainProcessCode")?.GetComponent<MainProcessCode>();
            }
            return _main;
        }
    }

    // Rewriting a pose every frame costs tens of microseconds a fighter: the opponents waiting further down the
    // row, off the screen, hold still until they come within one place of the duel.
    private bool InView()
    {
        var main = Main;
        if (main == null)
        {
            return true;
        }
        var me = Transform.Root.SceneObject;
        for (var k = 0; k < main.objectEnemy.Length; k++)
        {
            if (ReferenceEquals(main.objectEnemy[k], me))
            {
                return k == main.current_enemy || k == main.current_enemy + 1;
            }
        }
        return true;
    }

    private Transform? FacingHead()
    {
        var main = Main;
        if (main == null)
        {
            return null;
        }
        var me = Transform.Root.SceneObject;
        SceneObject? other;
        if (ReferenceEquals(me, main.objectPlayer))
        {
            var k = main.current_enemy;
            other = k >= 0 && k < main.current_enemy_max && k < main.objectEnemy.Length ? main.objectEnemy[k] : null;
        }
        else
        {
            // Opponents (the next in the row too) watch the player.
            other = main.objectPlayer;
        }
        if (other == null || other.IsDestroyed)
        {
            _facing = null;
            _facingHead = null;
            return null;
        }
        if (!ReferenceEquals(other, _facing))
        {
            _facing = other;
            _facingHead = other.GetComponentInChildren<StateAnimator>(includeInactive: true)?.Skeleton?[HumanBone.Head];
        }
        return _facingHead;
    }

    void IPoseLayer.Apply(HumanoidPoser pose)
    {
        if (!Enabled || !_live)
        {
            return;
        }
        var skeleton = pose.Skeleton;
        var breath = _hold * MathF.Sin(MathF.Tau * (_time / BreathPeriod + _phase));
        var sway = _hold * MathF.Sin(MathF.Tau * (_time / SwayPeriod + _phase * 1.7f));
        var flinch = FlinchAmount();

        Span<Vector3> elbows = stackalloc Vector3[2];
        Span<Vector3> wrists = stackalloc Vector3[2];
        Span<Quaternion> hands = stackalloc Quaternion[2];
        Remember(skeleton, HumanLimb.LeftArm, out elbows[0], out wrists[0], out hands[0]);
        Remember(skeleton, HumanLimb.RightArm, out elbows[1], out wrists[1], out hands[1]);

        // Breathing: the chest rises (leans back a touch) as the belly leans in; the sway rolls the spine.
        pose.TurnBy(HumanBone.Spine, Transform.Euler(1.0f * breath, 0f, 2.0f * sway));
        pose.TurnBy(HumanBone.Chest, Transform.Euler(-1.4f * breath, 0f, 0f));
        pose.TurnBy(HumanBone.UpperChest, Transform.Euler(-1.6f * breath - 5f * flinch, 0f, -1.0f * sway));
        // The shoulders lift a little on the breath in (turning +x up toward +y raises the right one).
        pose.TurnBy(HumanBone.RightShoulder, Transform.Euler(0f, 0f, 2.5f * breath));
        pose.TurnBy(HumanBone.LeftShoulder, Transform.Euler(0f, 0f, -2.5f * breath));
        pose.TurnBy(HumanBone.Neck, Transform.Euler(0.8f * breath, 0f, -1.0f * sway));
        pose.TurnBy(HumanBone.Head, Transform.Euler(1.2f * breath - 16f * flinch, 0f, 0f));
        if (_hasGaze && skeleton[HumanBone.Head] is { } head)
        {
            LookToward(head, _gaze);
        }

        var lead = ThrustLead();
        wrists[0].Y -= lead;
        wrists[1].Y -= lead;
        elbows[0].Y -= lead;
        elbows[1].Y -= lead;
        Restore(pose, HumanLimb.LeftArm, elbows[0], wrists[0], hands[0]);
        Restore(pose, HumanLimb.RightArm, elbows[1], wrists[1], hands[1]);
    }

    /// <summary>Push positions per second from which a forward push counts as a full-speed thrust.</summary>
    public const float LeadFrom = 2f;
    public const float LeadFull = 4.5f;

    /// <summary>Faster than any thrust (5 per second at most): the pose was set, not pushed.</summary>
    public const float LeadUpTo = 7f;

    /// <summary>How far (units) the fists aim below the pose in a full-speed thrust.</summary>
    public const float LeadDrop = 1.2f;

    // The muscles have no feed-forward: in a full-speed thrust the hips lunge ahead of the lagging trunk, which tips
    // the arms up, and the fists would sail over the other guard. Aiming them lower by the push's speed keeps them level.
    private float ThrustLead()
    {
        if (float.IsNaN(_lastPush) || _lastDt <= 0f || _animator == null)
        {
            return 0f;
        }
        var rate = (_animator.NormalizedTime - _lastPush) / _lastDt;
        if (rate > LeadUpTo)
        {
            // A jump of the pose (a new bout's reset), not a thrust.
            return 0f;
        }
        return LeadDrop * Math.Clamp((rate - LeadFrom) / (LeadFull - LeadFrom), 0f, 1f);
    }

    // A quick snap back (the first 15 %) and a slower return.
    private float FlinchAmount()
    {
        if (_flinch < 0f)
        {
            return 0f;
        }
        var a = _flinch / FlinchSeconds;
        return a < 0.15f ? a / 0.15f : 1f - (a - 0.15f) / 0.85f;
    }

    private static void LookToward(Transform head, Vector3 target)
    {
        var to = target - head.Position;
        if (to.LengthSquared() < 1e-6f)
        {
            return;
        }
        var turn = TwoBoneIk.FromTo(head.Forward, to);
        var angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(turn.W), 0f, 1f)) * 180f / MathF.PI;
        if (angle > GazeLimitDegrees)
        {
            turn = Quaternion.Slerp(Quaternion.Identity, turn, GazeLimitDegrees / angle);
        }
        head.Rotation = Quaternion.Normalize(turn * head.Rotation);
    }

    private static void Remember(HumanoidSkeleton skeleton, HumanLimb arm, out Vector3 elbow, out Vector3 wrist, out Quaternion hand)
    {
        var (_, lower, end) = HumanoidSkeleton.BonesOf(arm);
        elbow = skeleton[lower]?.Position ?? Vector3.Zero;
        wrist = skeleton[end]?.Position ?? Vector3.Zero;
        hand = skeleton[end]?.Rotation ?? Quaternion.Identity;
    }

    // The arms reach back to where the pose put the wrists, bending through the same elbows.
    private static void Restore(HumanoidPoser pose, HumanLimb arm, Vector3 elbow, Vector3 wrist, Quaternion hand)
    {
        var skeleton = pose.Skeleton;
        var (upper, lower, end) = HumanoidSkeleton.BonesOf(arm);
        var endBone = skeleton[end];
        TwoBoneIk.Solve(skeleton[upper], skeleton[lower], endBone, wrist, elbow, 1f);
        if (endBone != null)
        {
            endBone.Rotation = hand;
        }
    }
}
