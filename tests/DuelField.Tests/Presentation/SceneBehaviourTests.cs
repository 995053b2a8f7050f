/*
 * Exercises small scene components by building a minimal scene for each, running frames and
 * looking at the result. The video tests share BuildVideo, which wires a VideoCode to a player, a
 * surface and a button and records opened addresses. Their flow is playRandom, which picks a clip
 * at once, then a frame in which the player finishes preparing it, then stop or link. The other
 * tests cover the bundled clips, rotation, survival across scene loads and gizmo drawing.
 */
using System.Numerics;
using DuelField.Engine.Hosting;
using DuelField.Engine.Media;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;
using DuelField.Engine.Services;
using DuelField.Presentation;
using DuelField.Tests.Support;

namespace DuelField.Tests.Presentation;

public sealed class SceneBehaviourTests
{
    /// <summary>
    /// Index i belongs to clip i, so an opened address tells which choice link() used.
    /// </summary>
    private static readonly string[] Urls = { "https://example.com/a", "https://example.com/b", "https://example.com/c" };

    /// <summary>
    /// Surface and button both start hidden, so a test that finds them visible knows the component
    /// showed them. The seed goes to the host and fixes the sequence of random choices.
    /// </summary>
    private static (GameHost Host, VideoCode Video, MeshRenderer Surface, SceneObject Button, VideoPlayer Player, RecordingUrlOpener Opener) BuildVideo(ulong seed = 1)
    {
        VideoCode? video = null;
        MeshRenderer? surface = null;
        SceneObject? button = null;
        VideoPlayer? player = null;
        var (host, _) = TestScenes.Create(scene =>
        {
            var o = scene.CreateObject("video_base").CreateChild("VideoCode");
            surface = o.AddComponent(new MeshRenderer { Mesh = Mesh.Quad, Enabled = false });
            player = o.AddComponent<VideoPlayer>();
            // Each component gets its own clone of the addresses, so a change to its array can't
            // leak into the shared expected values.
            video = o.AddComponent(new VideoCode { clips = ProjectVideoClips.Create(), urls = (string[])Urls.Clone() });
            button = o.CreateChild("INPUT_BUTTON_VIDEO");
            button.SetActive(false);
        }, seed: seed);
        var opener = new RecordingUrlOpener();
        host.Services.Register<IUrlOpener>(opener);
        return (host, video!, surface!, button!, player!, opener);
    }

    [Fact]
    public void The_video_panel_shows_only_from_a_completed_preparation_until_stop()
    {
        var (host, video, surface, button, player, opener) = BuildVideo();
        TestScenes.Frames(host);
        video.playRandom();
        Assert.False(surface.Enabled || button.ActiveSelf, "nothing shows before the preparation completes");
        // The choice and the player's clip are set inside playRandom itself; only showing the
        // picture waits for the preparation.
        Assert.Same(video.clips[video.choice], player.Clip);

        TestScenes.Frames(host);
        Assert.True(surface.Enabled && button.ActiveSelf && player.IsPlaying);
        Assert.Same(player.Texture, surface.SharedMaterial!.MainTexture);
        // The texture object stays the same while playing, so a growing version number is what
        // reveals new frames.
        var version = player.Texture!.Version;
        TestScenes.Frames(host, 30);
        Assert.True(player.Texture.Version > version, "the picture changes while playing");

        video.stop();
        Assert.False(surface.Enabled || button.ActiveSelf || player.IsPlaying);
        // stop() hides the panel but keeps the choice, so link() still opens the address of the
        // clip last picked.
        video.link();
        Assert.Equal(new[] { Urls[video.choice] }, opener.Opened);
    }

    /// <summary>
    /// No frames run between the draws, since playRandom sets the choice at once. With 300 draws
    /// over three clips about 100 each are expected, and 70 to 130 leaves room for chance. The
    /// fixed seed makes the outcome repeatable, and a second host with the same seed must give the
    /// same sequence.
    /// </summary>
    [Fact]
    public void Choices_are_uniform_over_the_three_clips_and_follow_the_seed()
    {
        var (host, video, _, _, _, _) = BuildVideo(seed: 7);
        TestScenes.Frames(host);
        var seen = new int[3];
        var sequence = new List<int>();
        for (var i = 0; i < 300; i++)
        {
            video.playRandom();
            Assert.InRange(video.choice, 0, 2);
            seen[video.choice]++;
            sequence.Add(video.choice);
        }
        Assert.All(seen, n => Assert.InRange(n, 70, 130));
        var (host2, video2, _, _, _, _) = BuildVideo(seed: 7);
        TestScenes.Frames(host2);
        var again = new List<int>();
        for (var i = 0; i < 300; i++)
        {
            video2.playRandom();
            again.Add(video2.choice);
        }
        Assert.Equal(sequence, again);
    }

    /// <summary>
    /// With nothing played yet the choice still points at index 0, so the first address is opened.
    /// </summary>
    [Fact]
    public void Link_before_any_clip_opens_the_first_address()
    {
        var (host, video, _, _, _, opener) = BuildVideo();
        TestScenes.Frames(host);
        video.link();
        Assert.Equal(new[] { Urls[0] }, opener.Opened);
    }

    [Fact]
    public void A_new_clip_while_showing_replaces_the_picture_when_it_is_prepared()
    {
        var (host, video, surface, _, player, _) = BuildVideo();
        TestScenes.Frames(host);
        video.playRandom();
        TestScenes.Frames(host);
        var first = player.PreparedClip;
        // A random draw may pick the clip already showing, so drawing goes on until a different
        // one is chosen; otherwise the replacement could not be observed.
        do
        {
            video.playRandom();
        }
        while (video.clips[video.choice] == first);
        // Until the next frame the old clip stays prepared and the surface stays on, so the panel
        // doesn't go blank between clips.
        Assert.Same(first, player.PreparedClip);
        Assert.True(surface.Enabled);
        TestScenes.Frames(host);
        Assert.Same(video.clips[video.choice], player.PreparedClip);
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void A_clip_that_cannot_be_made_reports_an_error_and_shows_nothing()
    {
        var (host, video, surface, button, player, _) = BuildVideo();
        var errors = new List<string>();
        player.ErrorReceived += (_, why) => errors.Add(why);
        // The frame callback throws, which makes the preparation fail. The clip fills all three
        // slots so that it is hit whichever index is drawn.
        var broken = new VideoClip("broken", 8, 8, 4, 10, (_, _) => throw new InvalidDataException("bad frame"));
        video.clips = new VideoClip?[] { broken, broken, broken };
        TestScenes.Frames(host);
        video.playRandom();
        TestScenes.Frames(host, 2);
        // Exactly one entry after two frames: the exception's message is passed on as the reason,
        // and the failure is not reported again on the second frame.
        Assert.Equal(new[] { "bad frame" }, errors);
        Assert.False(surface.Enabled || button.ActiveSelf || player.IsPrepared);
    }

    [Fact]
    public void The_three_clips_loop_seamlessly_and_differ()
    {
        var clips = ProjectVideoClips.Create();
        Assert.Equal(3, clips.Length);
        var firsts = new List<byte[]>();
        foreach (var clip in clips)
        {
            Assert.InRange(clip.Length, 2f, 6f);
            // Four bytes for each pixel; the buffers must have this size for RenderFrame to fill
            // them.
            var a = new byte[clip.Width * clip.Height * 4];
            var b = new byte[a.Length];
            var last = new byte[a.Length];
            clip.RenderFrame(0, a);
            clip.RenderFrame(clip.FrameCount / 4, b);
            clip.RenderFrame(clip.FrameCount - 1, last);
            Assert.False(a.AsSpan().SequenceEqual(b), $"{clip.Name} is animated");
            // The last frame is one step from the first: close, not a jump.
            var diff = 0L;
            for (var i = 0; i < a.Length; i++)
            {
                diff += Math.Abs(a[i] - last[i]);
            }
            // The mean difference per byte, on a scale of 0 to 255, must stay below 20. The sum is
            // kept in a long and divided as a double so that no fraction is lost.
            Assert.True(diff / (double)a.Length < 20, $"{clip.Name} loops without a jump ({diff / (double)a.Length:F1})");
            firsts.Add(a);
        }
        Assert.False(firsts[0].AsSpan().SequenceEqual(firsts[1]) || firsts[1].AsSpan().SequenceEqual(firsts[2]));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 90f)]
    [InlineData(2f, 180f)]
    public void Rotator_turns_about_its_own_axes_by_direction_times_speed_per_second(float speed, float degreesAfterOneSecond)
    {
        SceneObject? o = null;
        var (host, _) = TestScenes.Create(scene =>
        {
            o = scene.CreateObject("coin");
            // The object starts tilted by 90 degrees about X, so its own Z axis differs from the
            // world's and a turn about the wrong one would be noticed.
            o.Transform.LocalRotation = Transform.Euler(90f, 0f, 0f);
            o.AddComponent(new Rotator { direction = new Vector3(0f, 0f, 90f), speed = speed });
        });
        var before = o!.Transform.LocalRotation;
        // Sixty frames make up one second here: a direction of 90 at speed 1 gives 90 degrees, and
        // at speed 2 it gives 180.
        TestScenes.Frames(host, 60);
        // Concatenate applies its first argument first, so the spin happens in the object's own
        // space and the starting tilt comes after it.
        var expected = Quaternion.Concatenate(Transform.Euler(0f, 0f, degreesAfterOneSecond), before);
        // A quaternion and its negative are the same rotation, hence the absolute value. The limit
        // 0.9999 allows about 1.6 degrees for rounding summed over the frames.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, o.Transform.LocalRotation)) > 0.9999f, $"{o.Transform.LocalEulerAngles}");
        if (speed == 0)
        {
            Assert.Equal(before, o.Transform.LocalRotation);
        }
    }

    [Fact]
    public void DontDestroyCode_keeps_its_object_across_scene_loads()
    {
        SceneObject? keep = null;
        SceneObject? drop = null;
        var (host, _) = TestScenes.Create(scene =>
        {
            keep = scene.CreateObject("MaxCode");
            keep.AddComponent<DontDestroyCode>();
            drop = scene.CreateObject("other");
        });
        // The next scene is empty, so an object found after the load can only have been carried
        // over.
        host.Scenes.Register("next", _ => { });
        host.Scenes.LoadScene("next");
        TestScenes.Frames(host);
        Assert.False(keep!.IsDestroyed);
        Assert.True(drop!.IsDestroyed);
        Assert.Same(keep, host.Scenes.Find("MaxCode"));
    }

    /// <summary>
    /// Stores each call as a tuple, which compares by value, so a test can check position, radius
    /// and colour in one assertion.
    /// </summary>
    private sealed class RecordingGizmos : IGizmoDrawer
    {
        public List<(Vector3, float, Color)> Spheres { get; } = new();

        public void WireSphere(Vector3 center, float radius, Color color) => Spheres.Add((center, radius, color));
    }

    [Fact]
    public void Gizmo_draws_a_yellow_wire_sphere_only_when_an_overlay_asks()
    {
        Gizmo? gizmo = null;
        var (host, _) = TestScenes.Create(scene =>
        {
            var o = scene.CreateObject("CameraTarget");
            o.Transform.Position = new Vector3(1, 2, 3);
            gizmo = o.AddComponent<Gizmo>();
        });
        TestScenes.Frames(host, 5);
        var drawer = new RecordingGizmos();
        gizmo!.OnDrawGizmos(drawer);
        Assert.Equal(new[] { (new Vector3(1, 2, 3), 0.3f, new Color(1f, 0.92f, 0.016f, 1f)) }, drawer.Spheres);
    }
}
