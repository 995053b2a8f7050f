using System.Numerics;
using DuelField.Engine.Physics;
using DuelField.Game;
using DuelField.Input;
using Xunit.Abstractions;

namespace DuelField.Tests.Fight;

/// <summary>
/// A seeded bout plays the same wherever it runs in a test process: after other bouts, and while the process's
/// workers are busy (which slows the tuning download the title screen waits for).
/// </summary>
public sealed class ProcessHistoryTests(ITestOutputHelper output)
{
    // A thrust into a standing opponent and its knock-off; every body of both fighters afterwards.
    private List<Vector3> KnockOut()
    {
        using var bout = new GameBout(seed: 23);
        var main = bout.Main;
        var titleFrame = bout.Host.Clock.FrameCount;
        bout.GoToStage(1);
        bout.Start();
        bout.Finger(InputCode.INPUT_DOWN, 0);
        bout.Frame();
        bout.RunUntil(() => { bout.Finger(InputCode.INPUT_DOWNING, 0); return main.enemy_status == MainProcessCode.STATUS_FREE; }, 60 * 8);
        bout.RunUntil(() => { bout.Finger(InputCode.INPUT_DOWNING, 1.5f); return main.enemy_dead; }, 60 * 4);
        bout.RunUntil(() => { bout.Finger(InputCode.INPUT_DOWNING, 0); return false; }, 40);
        var enemy = main.objectEnemy[main.current_enemy]!;
        output.WriteLine($"title at frame {titleFrame}, knock-off at {enemy.FindRequired("RagdollRig").Transform.Position}");
        return enemy.GetComponentsInChildren<RigidBody>().Concat(main.objectPlayer!.GetComponentsInChildren<RigidBody>())
            .Select(b => b.Position).ToList();
    }

    [Fact]
    public async Task The_same_seeded_knock_out_repeats_after_other_bouts_and_with_busy_workers()
    {
        var first = KnockOut();
        HitTableTests.Run(HitTableTests.Case.Resisting, 0.5f, 11);
        Assert.Equal(first, KnockOut());

        // Workers held up for a while: a download revealed whenever it really ends would come frames later.
        using var release = new ManualResetEventSlim();
        var busy = Enumerable.Range(0, Environment.ProcessorCount * 4).Select(_ => Task.Run(() => release.Wait(400))).ToArray();
        try
        {
            Assert.Equal(first, KnockOut());
        }
        finally
        {
            release.Set();
            await Task.WhenAll(busy);
        }
    }
}
