/*
 * Samples the fighters' attack, jump and cheer clips at chosen times and compares bone positions.
 * The constructor builds a skeleton on an unturned model at the origin and gives its animator the
 * three clips; no frame is ever run. Each check goes through At, which plays a state at a time,
 * applies the pose at once and reads one bone. Forward is +z, so a larger Z means closer to the
 * opponent.
 */
using System.Numerics;
using DuelField.Engine.Animation;
using DuelField.Engine.Hosting;
using DuelField.Engine.Scenes;
using DuelField.Scenes.Fighters;

namespace DuelField.Tests.Fighters;

/// <summary>The clips as poses, without physics: model space of an unturned skeleton at the origin.</summary>
public sealed class FighterClipTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so animator parameters set by
    /// one case do not reach the next.
    /// </summary>
    private readonly GameHost _host = new(1);
    private readonly StateAnimator _animator;
    private readonly HumanoidSkeleton _skeleton;

    public FighterClipTests()
    {
        _host.Scenes.Register("clips", _ => { });
        var scene = _host.Scenes.LoadImmediately("clips");
        var model = scene.CreateObject("model");
        _skeleton = HumanoidSkeletonBuilder.Build(model);
        _animator = model.AddComponent<StateAnimator>();
        _animator.AddState(FighterClips.CreateAttack());
        _animator.AddState(FighterClips.CreateJump());
        _animator.AddState(FighterClips.CreateGet());
        // Time comes only from the value handed to Play; the clips do not advance by themselves.
        _animator.Speed = 0;
    }

    public void Dispose() => _host.Shutdown();

    private Vector3 At(string state, float t, HumanBone bone)
    {
        // The pose has to be applied before the bone is read, since the skeleton is shared and
        // still holds the previous sample. The result is a copied vector, so later calls do not
        // change it.
        _animator.Play(state, 0, t);
        _animator.ApplyPose();
        return _skeleton[bone]!.Position;
    }

    [Fact]
    public void Attack_draws_back_rests_and_lunges_with_the_feet_planted()
    {
        var back = At("Attack", 0f, HumanBone.RightHand);
        var rest = At("Attack", 0.5f, HumanBone.RightHand);
        var full = At("Attack", 1f, HumanBone.RightHand);
        Assert.True(back.Z < rest.Z && rest.Z < full.Z);
        // Fighters stand 10 apart: a lunge's wrist reaches the guard's (fists 0.55 in radius), never one drawn back.
        Assert.InRange(rest.Z, 2.8f, 3.6f);
        // The opponent mirrors this model 10 units away, so its guard wrist is at 10 - rest.Z; the
        // lunge gets there once full.Z exceeds that.
        Assert.True(full.Z + rest.Z > 10f, $"lunge {full.Z} + guard {rest.Z}");
        // Equivalent to full.Z + back.Z < 8: more than 2 units stay between the two wrists, room
        // for two fists of radius 0.55.
        Assert.True(full.Z + back.Z + 1f < 9f, $"lunge {full.Z} + drawn back {back.Z}");
        Assert.InRange(full.Y, 6.0f, 8.8f);
        Assert.InRange(rest.Y, 8.0f, 9.2f);

        foreach (var foot in new[] { HumanBone.LeftFoot, HumanBone.RightFoot })
        {
            var a = At("Attack", 0f, foot);
            var b = At("Attack", 1f, foot);
            // The back foot may drag a little at the deepest lunge.
            Assert.True(Vector3.Distance(a, b) < 0.15f, $"{foot} moved {Vector3.Distance(a, b)}");
            Assert.InRange(a.Y, 0.55f, 0.7f);
        }
        // The lunge leans the head forward of the hips; drawn back, it leans away.
        Assert.True(At("Attack", 1f, HumanBone.Head).Z > At("Attack", 1f, HumanBone.Hips).Z + 1f);
        Assert.True(At("Attack", 0f, HumanBone.Head).Z < At("Attack", 0f, HumanBone.Hips).Z);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(0.5f)]
    public void Yielding_drops_the_guard_and_never_reaches_further(float p)
    {
        // The hands must stay at indices 0 and 1, because the last check reads them by position.
        var bones = new[] { HumanBone.RightHand, HumanBone.LeftHand, HumanBone.Head, HumanBone.UpperChest };
        _animator.SetFloat(FighterClips.YieldParameter, 0f);
        // ToArray samples now, while the yield parameter is 0. Left lazy, the query would run
        // after the parameter has become 1 and compare the yielding pose with itself.
        var plain = bones.Select(b => At("Attack", p, b)).ToArray();
        _animator.SetFloat(FighterClips.YieldParameter, 1f);
        var shy = bones.Select(b => At("Attack", p, b)).ToArray();
        // Nothing comes closer to the other fighter (+z).
        for (var i = 0; i < bones.Length; i++)
        {
            // The 0.05 allows a slight forward shift, at any of the four bones, before it counts
            // as reaching further.
            Assert.True(shy[i].Z <= plain[i].Z + 0.05f, $"{bones[i]} at {p}: {shy[i].Z} yielding, {plain[i].Z} plain");
        }
        // Readable at a glance: fists well below the guard.
        Assert.True(plain[0].Y - shy[0].Y > 1f && plain[1].Y - shy[1].Y > 1f, $"fists at {shy[0].Y}/{shy[1].Y}, guard {plain[0].Y}");
    }

    [Fact]
    public void Jump_hops_off_the_ground_and_lands_in_the_guard()
    {
        // The middle of the attack clip is the guard pose, used here both as the height to hop
        // from and as the pose to land in.
        var restHips = At("Attack", 0.5f, HumanBone.Hips);
        var topHips = At("Jump", 0.42f, HumanBone.Hips);
        var topFoot = At("Jump", 0.42f, HumanBone.LeftFoot);
        Assert.True(topHips.Y > restHips.Y + 1.5f);
        Assert.True(topFoot.Y > 1.5f);
        Assert.True(topHips.Z > restHips.Z + 0.3f);
        Assert.True(Vector3.Distance(At("Jump", 1f, HumanBone.Hips), restHips) < 0.05f);
    }

    [Fact]
    public void Get_cheers_with_both_hands_above_the_head_and_loops()
    {
        var head = At("Get", 0.3f, HumanBone.Head);
        Assert.True(At("Get", 0.3f, HumanBone.LeftHand).Y > head.Y);
        Assert.True(At("Get", 0.3f, HumanBone.RightHand).Y > head.Y);
        // The two times are exactly one cycle apart, so a looping clip puts the hand in the same
        // place, while one that stopped at its end would not.
        Assert.True(Vector3.Distance(At("Get", 0.3f, HumanBone.RightHand), At("Get", 1.3f, HumanBone.RightHand)) < 1e-3f);
    }
}
