using System.Numerics;
using DuelField.Engine.Scenes;
using Jitter2;
using Jitter2.Dynamics;

namespace DuelField.Engine.Physics;

/// <summary>Receives the physics world's step: rigs set their muscle targets before a step and follow their bodies after it.</summary>
public interface IPhysicsStepHook
{
    /// <summary>Before the bodies are synced from their Transforms and the world steps <paramref name="dt"/> scaled seconds.</summary>
    void BeforeStep(float dt);

    /// <summary>After the step, before the bodies' Transforms take the new poses and before contacts are delivered.</summary>
    void AfterStep(float dt);
}

/// <summary>
/// The rigid-body world of one scene, on Jitter2. The host advances it with each frame's scaled time; it keeps
/// its own accumulator and steps <see cref="FixedStep"/> (0.02 scaled seconds) at a time, single-threaded and in
/// Jitter's deterministic solve mode; a body sleeps only when it asks to (<see cref="RigidBody.SleepWhenResting"/>). Per step: bodies follow Transforms moved by game
/// code, step hooks, speeds are sampled, the solver, hooks again, Transforms follow the bodies, then contacts that began in this step
/// are delivered to <see cref="IContactHandler"/> components (in a fixed order).
/// Get it with <see cref="Of"/>; the first rigid body or collider of a scene creates it.
/// </summary>
public sealed partial class PhysicsWorld : IFixedStepSystem, IDisposable
{
    public const float DefaultFixedStep = 0.02f;

    private readonly World _world;
    private readonly List<PhysicsBody> _bodies = new(256);
    private readonly List<IPhysicsStepHook?> _hooks = new();
    private float _accumulator;
    private int _nextGroup = 1;
    private bool _bodiesRemoved;
    private bool _hooksRemoved;
    private bool _bodiesAdded;
    private Vector3 _gravity = new(0, -9.81f, 0);

    public PhysicsWorld()
    {
        _world = new World
        {
            SubstepCount = 2,
            SolverIterations = (14, 4),
            SolveMode = SolveMode.Deterministic,
            // Only bodies that ask to sleep ever do (every other body's deactivation time is endless).
            AllowDeactivation = true,
            Gravity = _gravity.ToJ(),
            // Below this relative speed a part moves less than a tenth of a unit per step and cannot tunnel:
            // sweeping resting bodies would only cost time.
            CcdVelocityThreshold = 5f,
        };
        // Parts of one ragdoll overlap at every joint: keeping those pairs out of the tree's pair list spares the
        // broad phase a rejection per pair and step.
        _treeFilter = TreePairFilter;
        _world.DynamicTree.Filter = _treeFilter;
        _world.NarrowPhaseFilter = new NarrowPhaseRecorder(this);
        _world.BroadPhaseFilter = new PairFilter();
        _rayPreFilter = RayPreFilter;
    }

    /// <summary>The scene's world, created and added to the scene's fixed-step systems on first use.</summary>
    public static PhysicsWorld Of(Scene scene)
    {
        var existing = scene.GetSystem<PhysicsWorld>();
        if (existing != null)
        {
            return existing;
        }
        var world = new PhysicsWorld();
        scene.AddFixedStepSystem(world);
        return world;
    }

    internal World Jitter => _world;

    public bool IsDisposed { get; private set; }

    /// <summary>Gravity in world units per scaled second squared (default (0, −9.81, 0); the game sets (0, −49.05, 0)).</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            _world.Gravity = value.ToJ();
        }
    }

    /// <summary>Length of one step in scaled seconds.</summary>
    public float FixedStep { get; set; } = DefaultFixedStep;

    /// <summary>At most this many steps run per frame; time beyond them is dropped (a long frame does not stall the game).</summary>
    public int MaxStepsPerAdvance { get; set; } = 8;

    /// <summary>Substeps per step (2: ragdolls stand still at the game's gravity).</summary>
    public int SubstepCount
    {
        get => _world.SubstepCount;
        set => _world.SubstepCount = value;
    }

    /// <summary>Solver and relaxation iterations per substep (14, 4: stiff muscles need them).</summary>
    public (int Solver, int Relaxation) SolverIterations
    {
        get => _world.SolverIterations;
        set => _world.SolverIterations = value;
    }

    /// <summary>Relative surface speed (units per scaled second) above which continuous collision detection sweeps a pair.</summary>
    public float CcdVelocityThreshold
    {
        get => _world.CcdVelocityThreshold;
        set => _world.CcdVelocityThreshold = value;
    }

    /// <summary>Bodies that fall below this height stop there (their velocity is cleared), so a body knocked into the void stays finite.</summary>
    public float KillPlaneY { get; set; } = -1000f;

    /// <summary>
    /// Friction of static colliders. A touching pair uses the larger of its two frictions, so this is the least any
    /// body slides with on a platform: low enough that a fighter standing up can drag its feet back under it.
    /// </summary>
    public float StaticFriction { get; set; } = 0.4f;

    /// <summary>Steps taken since creation.</summary>
    public long StepCount { get; private set; }

    /// <summary>Scaled seconds simulated since creation.</summary>
    public double SimulatedTime { get; private set; }

    /// <summary>Wall-clock seconds spent in <see cref="Step"/> since creation (benchmarks read it; no game rule may).</summary>
    internal double StepSeconds => System.Diagnostics.Stopwatch.GetElapsedTime(0, _stepTicks).TotalSeconds;

    private long _stepTicks;

    /// <summary>Bodies in the world (rigid bodies and static collider holders).</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>A fresh collision group: rigid bodies that share it never collide with each other.</summary>
    public int NewCollisionGroup() => _nextGroup++;

    private readonly Func<Jitter2.Collision.IDynamicTreeProxy, Jitter2.Collision.IDynamicTreeProxy, bool> _treeFilter;

    private static bool TreePairFilter(Jitter2.Collision.IDynamicTreeProxy proxyA, Jitter2.Collision.IDynamicTreeProxy proxyB)
    {
        if (!World.DefaultDynamicTreeFilter(proxyA, proxyB))
        {
            return false;
        }
        if (proxyA is Jitter2.Collision.Shapes.RigidBodyShape { RigidBody.Tag: PhysicsBody { Component: { } ca } }
            && proxyB is Jitter2.Collision.Shapes.RigidBodyShape { RigidBody.Tag: PhysicsBody { Component: { } cb } }
            && (ca.TouchesOnlyStatic || cb.TouchesOnlyStatic))
        {
            return false;
        }
        if (proxyA is Jitter2.Collision.Shapes.RigidBodyShape { RigidBody.Tag: PhysicsBody { Component: { CollisionGroup: not 0 and var group } } }
            && proxyB is Jitter2.Collision.Shapes.RigidBodyShape { RigidBody.Tag: PhysicsBody { Component.CollisionGroup: var other } })
        {
            return group != other;
        }
        return true;
    }

    // The tree judges a pair once, when its boxes begin to overlap: a body that changes group has its pairs judged again.
    internal void CollisionGroupChanged()
    {
        if (!IsDisposed)
        {
            _world.DynamicTree.Filter = _treeFilter;
        }
    }

    public void AddStepHook(IPhysicsStepHook hook)
    {
        if (!_hooks.Contains(hook))
        {
            _hooks.Add(hook);
        }
    }

    public void RemoveStepHook(IPhysicsStepHook hook)
    {
        var i = _hooks.IndexOf(hook);
        if (i >= 0)
        {
            _hooks[i] = null;
            _hooksRemoved = true;
        }
    }

    /// <summary>Advances by a frame's scaled time: as many fixed steps as the accumulated time holds (at most <see cref="MaxStepsPerAdvance"/>).</summary>
    public void Advance(float scaledDeltaSeconds)
    {
        if (IsDisposed || !(scaledDeltaSeconds > 0) || !float.IsFinite(scaledDeltaSeconds))
        {
            return;
        }
        _accumulator += scaledDeltaSeconds;
        var steps = 0;
        // A hair of slack so 0.02 + 0.02 + ... lands on whole steps despite rounding.
        while (_accumulator >= FixedStep - 1e-6f)
        {
            if (steps == MaxStepsPerAdvance)
            {
                _accumulator = 0;
                break;
            }
            _accumulator -= FixedStep;
            Step();
            steps++;
        }
        if (_accumulator < 0)
        {
            _accumulator = 0;
        }
    }

    /// <summary>Runs one fixed step now (tests and warm-up; the host uses <see cref="Advance"/>).</summary>
    public void Step()
    {
        if (IsDisposed)
        {
            throw new ObjectDisposedException(nameof(PhysicsWorld));
        }
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var dt = FixedStep;
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.Removed)
            {
                b.PreStep();
            }
        }
        for (var i = 0; i < _hooks.Count; i++)
        {
            _hooks[i]?.BeforeStep(dt);
        }
        // After the hooks: a rig's kinematic parts have their velocities for this step by now.
        for (var i = 0; i < _bodies.Count; i++)
        {
            _bodies[i].SampleSpeed();
        }
        BeginContactStep();
        if (_spinLimited.Count > 0)
        {
            LimitSpinBeforeStep(dt);
        }
        _world.Step(dt, false);
        StepCount++;
        SimulatedTime += dt;

        for (var i = 0; i < _hooks.Count; i++)
        {
            _hooks[i]?.AfterStep(dt);
        }
        SortByDepth();
        var clamped = false;
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.Removed)
            {
                clamped |= ClampToKillPlane(b);
                b.WriteTransform();
            }
        }
        if (clamped)
        {
            SleepAtKillPlane();
        }
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.Removed)
            {
                b.ReadBackTransform();
                b.Component?.AfterStep();
            }
        }
        DeliverContacts();
        Compact();
        _stepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
    }

    private bool ClampToKillPlane(PhysicsBody b)
    {
        var j = b.Jitter;
        if (j == null || b.IsStatic || b.Parked || !j.IsActive || j.Position.Y >= KillPlaneY)
        {
            return false;
        }
        var p = j.Position;
        p.Y = KillPlaneY;
        j.Position = p;
        j.Velocity = Jitter2.LinearMath.JVector.Zero;
        j.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
        return true;
    }

    // Joints pull the parts of a flattened ragdoll back up a little: within this of the plane a body counts as lying on it.
    private const float KillPlaneRestHeight = 2f;

    // A group of bodies lying on the kill plane would be pulled under and put back every step, for good: once every
    // moving body of its island lies there, the island sleeps until something wakes it (a move by game code, a force).
    private void SleepAtKillPlane()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var j = _bodies[i].Jitter;
            if (j == null || !j.IsActive || j.MotionType == MotionType.Static || j.Position.Y > KillPlaneY)
            {
                continue;
            }
            var island = j.Island;
            var all = true;
            foreach (var other in island.Bodies)
            {
                if (other.MotionType != MotionType.Static && other.Position.Y > KillPlaneY + KillPlaneRestHeight)
                {
                    all = false;
                    break;
                }
            }
            if (all)
            {
                _world.ForceSleepIsland(island);
            }
        }
    }

    // Parents before children, so writing a parent's pose never moves a child that was already placed.
    // Depths are recomputed when a body joins or its object changes parent.
    private void SortByDepth()
    {
        var changed = _bodiesAdded;
        _bodiesAdded = false;
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var parent = b.Owner.Transform.Parent;
            if (b.DepthValid && ReferenceEquals(parent, b.DepthParent))
            {
                continue;
            }
            var depth = 0;
            for (var t = parent; t != null; t = t.Parent)
            {
                depth++;
            }
            b.Depth = depth;
            b.DepthParent = parent;
            b.DepthValid = true;
            changed = true;
        }
        if (!changed)
        {
            return;
        }
        // Insertion sort: stable and linear when little changed.
        for (var i = 1; i < _bodies.Count; i++)
        {
            var item = _bodies[i];
            var j = i - 1;
            while (j >= 0 && _bodies[j].Depth > item.Depth)
            {
                _bodies[j + 1] = _bodies[j];
                j--;
            }
            _bodies[j + 1] = item;
        }
    }

    internal void Register(PhysicsBody body)
    {
        _bodies.Add(body);
        _bodiesAdded = true;
    }

    internal void Unregister(PhysicsBody body)
    {
        if (body.Removed)
        {
            return;
        }
        body.Removed = true;
        body.Destroy();
        _bodiesRemoved = true;
    }

    internal void AttachStaticCollider(Collider c)
    {
        foreach (var other in c.SceneObject.Components)
        {
            if (other != c && other is Collider sibling && sibling.Body is { IsStatic: true, Removed: false } body)
            {
                body.AddCollider(c);
                return;
            }
        }
        var holder = new PhysicsBody(this, c.SceneObject, null);
        Register(holder);
        holder.AddCollider(c);
    }

    private void Compact()
    {
        if (_bodiesRemoved)
        {
            _bodies.RemoveAll(static b => b.Removed);
            _bodiesRemoved = false;
        }
        if (_hooksRemoved)
        {
            _hooks.RemoveAll(static h => h == null);
            _hooksRemoved = false;
        }
    }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }
        foreach (var b in _bodies)
        {
            b.Removed = true;
        }
        _bodies.Clear();
        _hooks.Clear();
        IsDisposed = true;
        _world.Dispose();
    }
}
