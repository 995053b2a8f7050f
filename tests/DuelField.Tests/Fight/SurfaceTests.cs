using System.Numerics;
using DuelField.Engine.Physics;
using DuelField.Engine.Scenes;
using DuelField.Engine.Timing;
using DuelField.Game;
using Xunit.Abstractions;

namespace DuelField.Tests.Fight;

/// <summary>
/// The stage's solid surfaces over real knock-outs on each of the five grounds: the controller's own operations
/// make the opponent limp, launch it and burst coins (and, every fifth time, the treasure); every body part and
/// coin is watched frame by frame against every solid box of the ground.
/// </summary>
public sealed class SurfaceTests(ITestOutputHelper output)
{
    private const int KnockOuts = 20;

    // A part may sink this far into a surface it rests on before it counts as passing through.
    private const float Tolerance = 0.5f;

    private readonly record struct Surface(SceneObject Box, string Path, Vector3 Min, Vector3 Max);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    // Knock-out 4 on this ground: the right hand parts from its forearm (15 units off, near 300 units/s) and lands inside the deck.
    [InlineData(3)]
    [InlineData(4)]
    public void No_body_part_or_coin_passes_through_a_solid_surface_in_knock_outs(int ground)
    {
        using var bout = new GameBout(seed: 40 + (ulong)ground);
        var main = bout.Main;
        var data = main.dataCode!;
        const int stage = 6;
        data.BONUS_STAGE[stage] = 0;
        data.STAGE_TYPE[stage] = ground;
        Array.Fill(data.LEVEL_DESIGN_ENEMY_DEAD_COUNT, int.MaxValue);
        Array.Fill(data.LEVEL_DESIGN_ENEMY_PLAYER_COUNT, int.MaxValue);
        bout.GoToStage(stage);
        Assert.Equal(ground, main.getStageType(stage));
        bout.Start();

        var surfaces = SolidSurfaces(main.objectGrounds[ground]!);
        Assert.NotEmpty(surfaces);
        var rng = new Rng(7 + (ulong)ground);
        var previous = new Dictionary<RigidBody, Vector3>();
        var violations = new List<string>();
        var lowest = new List<float>();
        var fallTimes = new List<float>();
        var worstStretch = (By: 0f, At: "");
        for (var k = 0; k < KnockOuts; k++)
        {
            // The duel runs a little, from a different moment each time, then the knock-out as the flow does it.
            bout.RunUntil(() => false, (int)rng.Range(10f, 30f));
            var enemy = main.objectEnemy[main.current_enemy]!;
            main.invoke_enemy_pm_dead_0();
            bout.Frame();
            main.invoke_enemy_air_single();
            main.addCoin(data.NORMAL_ENEMY_COIN, 0);
            if (k % 5 == 4)
            {
                main.invoke_chest_open();
                main.addTresureCoin(data.TRESURE_COIN);
            }
            previous.Clear();
            var joints = Joints(enemy);
            var rig = enemy.FindRequired("RagdollRig").Transform;
            var low = float.MaxValue;
            var fell = -1;
            for (var f = 0; f < 100; f++)
            {
                bout.Frame();
                low = MathF.Min(low, rig.Position.Y);
                if (fell < 0 && rig.Position.Y < MainProcessCode.FALL_SPLASH_HEIGHT)
                {
                    fell = f + 1;
                }
                foreach (var body in Watched(main))
                {
                    var p = body.Position;
                    if (previous.TryGetValue(body, out var before))
                    {
                        foreach (var s in surfaces)
                        {
                            // A pier plank that has given way is no surface while it is open.
                            if (s.Box.ActiveInHierarchy && PassedThrough(s, before, p))
                            {
                                violations.Add($"knock-out {k} frame {f}: {SceneObject.PathOf(body.SceneObject)} {before:F2} -> {p:F2} through {s.Path}");
                            }
                        }
                    }
                    previous[body] = p;
                }
                foreach (var (part, parent, rest) in joints)
                {
                    var stretch = Vector3.Distance(part.Position, parent.Position) - rest;
                    if (stretch > worstStretch.By)
                    {
                        worstStretch = (stretch, $"knock-out {k} frame {f}: {part.SceneObject.Name}");
                    }
                }
            }
            lowest.Add(low);
            fallTimes.Add(fell < 0 ? float.NaN : fell * GameBout.ScaledFrame);
            // Back on its feet at its place for the next knock-out.
            main.invoke_enemy_pm_kinematic();
            main.reset(main.current_enemy, main.current_enemy_max, false, false);
            bout.Frame();
            main.invoke_enemy_pm_active();
        }
        output.WriteLine($"ground {ground}: {surfaces.Count} solid boxes; lowest rig heights {string.Join(" ", lowest.Select(v => v.ToString("F1")))}");
        output.WriteLine($"ground {ground}: seconds from the launch to below {MainProcessCode.FALL_SPLASH_HEIGHT}: {string.Join(" ", fallTimes.Select(v => v.ToString("F2")))}");
        output.WriteLine($"ground {ground}: a part left its joint by at most {worstStretch.By:F2} ({worstStretch.At})");
        Assert.True(violations.Count == 0, string.Join("\n", violations.Take(10)));
        // A limp body tumbles in one piece: no part is torn off its joint by the launch.
        Assert.True(worstStretch.By < MaxJointStretch, $"a part left its joint by {worstStretch.By:F2} ({worstStretch.At})");
        // Thrown clear: nearly every knock-off has left the stage below the water line within 2.5 game seconds.
        Assert.True(lowest.Count(y => y < MainProcessCode.FALL_SPLASH_HEIGHT) >= 18, $"lowest rig heights {string.Join(" ", lowest)}");
    }

    // Each body part with the part it hangs from and their distance in the standing pose.
    private static List<(RigidBody Part, RigidBody Parent, float RestLength)> Joints(SceneObject fighter)
    {
        var list = new List<(RigidBody, RigidBody, float)>();
        foreach (var part in fighter.GetComponentsInChildren<RigidBody>())
        {
            for (var up = part.SceneObject.Transform.Parent; up != null; up = up.Parent)
            {
                if (up.SceneObject.GetComponent<RigidBody>() is { } parent)
                {
                    list.Add((part, parent, Vector3.Distance(part.Position, parent.Position)));
                    break;
                }
            }
        }
        return list;
    }

    // Joints give up to ~1.8 units in the launch's first steps; a torn-off part ends 15 units away or more.
    private const float MaxJointStretch = 2.5f;

    // Inside a box (beyond the tolerance), or across its top from above to below while over its outline.
    private static bool PassedThrough(Surface s, Vector3 before, Vector3 now)
    {
        var overNow = now.X > s.Min.X && now.X < s.Max.X && now.Z > s.Min.Z && now.Z < s.Max.Z;
        var overBefore = before.X > s.Min.X && before.X < s.Max.X && before.Z > s.Min.Z && before.Z < s.Max.Z;
        var inside = overNow && now.Y < s.Max.Y - Tolerance && now.Y > s.Min.Y + Tolerance
            && now.X > s.Min.X + Tolerance && now.X < s.Max.X - Tolerance && now.Z > s.Min.Z + Tolerance && now.Z < s.Max.Z - Tolerance;
        var crossed = overNow && overBefore && before.Y >= s.Max.Y && now.Y < s.Min.Y;
        return inside || crossed;
    }

    private static IEnumerable<RigidBody> Watched(MainProcessCode main)
    {
        foreach (var fighter in main.objectEnemy.Append(main.objectPlayer))
        {
            if (fighter is { IsDestroyed: false })
            {
                foreach (var body in fighter.GetComponentsInChildren<RigidBody>())
                {
                    yield return body;
                }
            }
        }
        foreach (var coin in main.objectCoins.Concat(main.objectTresureCoins))
        {
            if (coin is { IsDestroyed: false } && coin.GetComponent<RigidBody>() is { } body)
            {
                yield return body;
            }
        }
    }

    // Every static box of the ground that is shown (the ground's own collider boxes are axis-aligned).
    private static List<Surface> SolidSurfaces(SceneObject ground)
    {
        var list = new List<Surface>();
        foreach (var box in ground.GetComponentsInChildren<BoxCollider>())
        {
            var o = box.SceneObject;
            if (!o.ActiveInHierarchy || o.GetComponent<RigidBody>() != null)
            {
                continue;
            }
            var half = Vector3.Abs(box.Size * o.Transform.LossyScale) / 2f;
            var centre = Vector3.Transform(box.Center, o.Transform.LocalToWorldMatrix);
            list.Add(new Surface(o, SceneObject.PathOf(o), centre - half, centre + half));
        }
        return list;
    }
}
