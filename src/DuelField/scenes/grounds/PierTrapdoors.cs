using System.Numerics;
using DuelField.Engine.Physics;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;
using static DuelField.Scenes.Grounds;

namespace DuelField.Scenes;

/// <summary>
/// The water stage's pier, laid plank by plank, where a beaten fighter falls through: the planks under it drop away
/// at once as a pair of trapdoor leaves swinging down from the hole's ends, and swing back up and hold again once the
/// body is below the pier (or after <see cref="MaxOpenSeconds"/>, or at once on <see cref="CloseAll"/>).
/// </summary>
/// <remarks>
/// The boards ("board…", one per unit, their edges on half units of x) are drawn only; the solid part is a static box
/// collider ("plank…") under each run of boards between two joints, so the boards can swing while the collider is
/// simply switched off. The joints lie where the holes around the fighters' stances begin and end.
/// </remarks>
public sealed class PierTrapdoors : Component
{
    /// <summary>How long the leaves take to swing down, scaled seconds: fast enough that nothing rests on them.</summary>
    public const float OpenSeconds = 0.12f;

    public const float CloseSeconds = 0.3f;

    /// <summary>A hole closes at the latest this long after it opened, well before the walk to the next stance.</summary>
    public const float MaxOpenSeconds = 1.6f;

    /// <summary>How far down the leaves hang, degrees.</summary>
    public const float SwingDegrees = 100f;

    /// <summary>How far below the pier's underside every watched body must be before the hole closes over it.</summary>
    public const float ClearBelow = 1.5f;

    // The hole around a beaten fighter, world x from its stance: each reaches about 3.5 units to either side in its
    // stance; an opponent drops nearly straight, the player is thrown back along -x, so its hole reaches further back.
    public const float EnemyHoleBehind = 2.5f;
    public const float EnemyHoleAhead = 3.5f;
    public const float PlayerHoleBehind = 7.5f;
    public const float PlayerHoleAhead = 3.5f;

    /// <summary>The stances around each fight's mark: the player this far before it, the opponent this far past it.</summary>
    public const float StanceOffset = 5f;

    /// <summary>Where the holes begin and end, world x modulo the fights' spacing.</summary>
    public static readonly float[] Joints =
    [
        StanceOffset - EnemyHoleBehind, StanceOffset + EnemyHoleAhead, -StanceOffset - PlayerHoleBehind, -StanceOffset + PlayerHoleAhead,
    ];

    private readonly List<Plank> _planks = [];
    private readonly List<Hole> _holes = [];

    // A run of boards under one collider, between two joints where a hole may begin or end.
    private sealed class Plank(SceneObject collider, float from, float to)
    {
        public SceneObject Collider { get; } = collider;
        public List<Board> Boards { get; } = [];
        public float From { get; } = from;
        public float To { get; } = to;
        public Hole? Hole { get; set; }

        // The run's ends in world x (the markers carry no turn and unit world scale along x).
        public float WorldFrom => Collider.Transform.Parent!.Position.X + From;
        public float WorldTo => Collider.Transform.Parent!.Position.X + To;
    }

    private sealed record Board(SceneObject Object, Vector3 RestPosition);

    private sealed class Hole(List<Plank> planks, IReadOnlyList<RigidBody> watched)
    {
        public List<Plank> Planks { get; } = planks;
        public IReadOnlyList<RigidBody> Watched { get; } = watched;
        public float Age { get; set; }
        public float Closing { get; set; } = -1f;
    }

    /// <summary>
    /// Lays the walkway of one marker, from local x <paramref name="from"/> to <paramref name="to"/>: a board per
    /// unit, and a collider per run of boards between the <paramref name="joints"/> (world x modulo
    /// <paramref name="period"/>), the only places a hole begins or ends. Fewer colliders, fewer contacts to solve.
    /// </summary>
    public void Lay(SceneObject marker, float from, float to, GroundTheme theme, float markerX, IReadOnlyList<float> joints, float period)
    {
        var t = theme.DeckThickness;
        var y = DeckTop - t / 2f;
        var x = from;
        var run = from;
        var boards = new List<Board>();
        var b = 0;
        while (x < to - 1e-3f)
        {
            // Next half-unit edge in world x.
            var next = MathF.Min(MathF.Floor(markerX + x + 0.5f + 1e-3f) + 0.5f - markerX, to);
            var centre = new Vector3((x + next) / 2f, y, 0);
            var board = Box(marker, "board" + b++, centre, new Vector3(next - x - 0.07f, t, DeckDepth), theme.Deck);
            board.GetComponent<MeshRenderer>()!.ReceiveShadows = true;
            var trim = Box(board, "trim", new Vector3(0, 0.5f - 0.08f / t, -0.5f - 0.06f / DeckDepth),
                new Vector3(1f, 0.16f / t, 0.12f / DeckDepth), theme.Trim);
            trim.GetComponent<MeshRenderer>()!.CastShadows = false;
            boards.Add(new Board(board, centre));
            x = next;
            if (x >= to - 1e-3f || IsJoint(markerX + x, joints, period))
            {
                var collider = marker.CreateChild("plank" + _planks.Count);
                collider.Transform.LocalPosition = new Vector3((run + x) / 2f, y, 0);
                collider.AddComponent<BoxCollider>().Size = new Vector3(x - run, t, DeckDepth);
                var plank = new Plank(collider, run, x);
                plank.Boards.AddRange(boards);
                _planks.Add(plank);
                boards.Clear();
                run = x;
            }
        }
    }

    private static bool IsJoint(float worldX, IReadOnlyList<float> joints, float period)
    {
        foreach (var j in joints)
        {
            var d = (worldX - j) / period;
            if (MathF.Abs(d - MathF.Round(d)) * period < 1e-3f)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Opens the pier between world x <paramref name="from"/> and <paramref name="to"/> (every shown plank whose
    /// middle lies there and that no other hole holds) and keeps it open until every body of
    /// <paramref name="watched"/> is below it. Returns how many planks gave way.
    /// </summary>
    public int Open(float from, float to, IReadOnlyList<RigidBody> watched)
    {
        var planks = new List<Plank>();
        foreach (var p in _planks)
        {
            var middle = (p.WorldFrom + p.WorldTo) / 2f;
            if (p.Hole == null && middle > from && middle < to && p.Collider.ActiveInHierarchy)
            {
                planks.Add(p);
            }
        }
        if (planks.Count == 0)
        {
            return 0;
        }
        var hole = new Hole(planks, watched);
        foreach (var p in planks)
        {
            p.Hole = hole;
            // Gone at once: the body must meet nothing on its way down.
            p.Collider.SetActive(false);
        }
        _holes.Add(hole);
        Pose(hole, 0f);
        return planks.Count;
    }

    /// <summary>Every plank back in place and solid, now.</summary>
    public void CloseAll()
    {
        foreach (var hole in _holes)
        {
            Restore(hole);
        }
        _holes.Clear();
    }

    protected override void Update()
    {
        if (_holes.Count == 0)
        {
            return;
        }
        var dt = Host.Clock.DeltaTime;
        for (var h = _holes.Count - 1; h >= 0; h--)
        {
            var hole = _holes[h];
            hole.Age += dt;
            if (hole.Closing < 0)
            {
                if (hole.Age >= MaxOpenSeconds || Clear(hole))
                {
                    hole.Closing = 0f;
                    // Solid again as the leaves rise, so coins coming down land on the pier, not through it.
                    foreach (var p in hole.Planks)
                    {
                        p.Collider.SetActive(true);
                    }
                }
                Pose(hole, MathF.Min(1f, hole.Age / OpenSeconds));
                continue;
            }
            hole.Closing += dt;
            if (hole.Closing >= CloseSeconds)
            {
                Restore(hole);
                _holes.RemoveAt(h);
                continue;
            }
            Pose(hole, 1f - hole.Closing / CloseSeconds);
        }
    }

    // Every watched body has dropped clear of the pier's underside (or is gone).
    private static bool Clear(Hole hole)
    {
        var underside = DeckTop - hole.Planks[0].Collider.GetComponent<BoxCollider>()!.Size.Y - ClearBelow;
        foreach (var body in hole.Watched)
        {
            if (body.SceneObject is { IsDestroyed: false } && body.Position.Y > underside)
            {
                return false;
            }
        }
        return true;
    }

    private static void Restore(Hole hole)
    {
        foreach (var p in hole.Planks)
        {
            foreach (var b in p.Boards)
            {
                b.Object.Transform.LocalPosition = b.RestPosition;
                b.Object.Transform.LocalRotation = Quaternion.Identity;
            }
            p.Collider.SetActive(true);
            p.Hole = null;
        }
    }

    // The hole's planks as two leaves hinged at its ends, swung down by the share `open` of the full swing.
    private static void Pose(Hole hole, float open)
    {
        var from = float.MaxValue;
        var to = float.MinValue;
        foreach (var p in hole.Planks)
        {
            from = MathF.Min(from, p.WorldFrom);
            to = MathF.Max(to, p.WorldTo);
        }
        var middle = (from + to) / 2f;
        // Eased: a quick drop that settles into its hang.
        var eased = 1f - (1f - open) * (1f - open);
        var angle = SwingDegrees * MathF.PI / 180f * eased;
        foreach (var p in hole.Planks)
        {
            var parentX = p.Collider.Transform.Parent!.Position.X;
            foreach (var b in p.Boards)
            {
                var left = parentX + b.RestPosition.X < middle;
                var hinge = new Vector3((left ? from : to) - parentX, DeckTop, 0);
                var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, left ? -angle : angle);
                b.Object.Transform.LocalPosition = hinge + Vector3.Transform(b.RestPosition - hinge, turn);
                b.Object.Transform.LocalRotation = turn;
            }
        }
    }
}
