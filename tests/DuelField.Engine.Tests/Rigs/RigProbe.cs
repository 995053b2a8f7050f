/*
 * Prints how far each muscle's body ends up from its target pose after two simulated seconds, for
 * several gravity and servo settings. It asserts nothing, so a run fails only if something throws.
 */
using System.Numerics;
using DuelField.Engine.Animation;
using DuelField.Engine.Rigs;
using DuelField.Engine.Tests.Physics;
using Xunit.Abstractions;

namespace DuelField.Engine.Tests.Rigs;

public sealed class RigProbe(ITestOutputHelper output)
{
    [Theory]
    [InlineData(-49.05f, false, 0.001f, 1.2f)]
    [InlineData(0f, false, 0.001f, 1.2f)]
    [InlineData(-49.05f, false, 0.001f, 2f)]
    public void Probe(float g, bool kinematic, float softness, float bias)
    {
        using var s = new PhysicsScene();
        s.World.Gravity = new Vector3(0, g, 0);
        // Without gravity the rig has nothing to stand on or fall to, so the floor is left out.
        if (g != 0) s.StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var (root, animator, rig) = TestHumanoid.Create(s.Scene, "f", new Vector3(0, 0, 0), 90);
        if (kinematic) rig.Mode = PuppetMode.Kinematic;
        rig.ServoSoftness = softness; rig.ServoBias = bias;
        s.Run(2);
        output.WriteLine($"g={g} kinematic={kinematic} soft={softness} bias={bias}");
        foreach (var m in rig.Muscles)
        {
            var (p, q) = rig.TargetPose(m);
            var bp = m.Body.Transform.Position;
            // The absolute value treats q and -q as the same rotation, and Min keeps rounding
            // above 1 from making Acos return NaN. A dot of 0.7071 gives 2 × 45 = 90 degrees.
            var angle = 2 * MathF.Acos(Math.Min(1, MathF.Abs(Quaternion.Dot(q, m.Body.Transform.Rotation)))) * 180 / MathF.PI;
            output.WriteLine($"  {m.Name,-12} err={Vector3.Distance(p, bp):F3} angle={angle:F1}");
        }
    }
}
