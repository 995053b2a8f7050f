/*
 * Opens the consent dialog in a real start and taps its developer text through scripted touches.
 * The test turns a link's box into a screen point, checks the pointer area there, taps it and
 * reads what the URL opener received. It then taps away from the links and expects nothing more.
 */
using System.Numerics;
using DuelField.Engine.Rendering;

namespace DuelField.Tests.Launch;

/// <summary>The developer block's links: a tap on one opens its address through the URL opener; elsewhere nothing opens.</summary>
public sealed class DialogLinkTests(LoopbackFixture loopback) : IClassFixture<LoopbackFixture>
{
    [Fact]
    public void Tapping_a_link_opens_its_address_and_a_tap_beside_it_opens_nothing()
    {
        using var data = new TempFolder();
        using var rig = new LaunchRig(loopback.Http, data.Path, new LaunchStart { ConsentRegion = true });
        Assert.True(rig.RunUntil(() => rig.Dialog != null, 5));

        var developer = rig.Host.Scenes.Current.Find("ConsentDialog/card/developer")!;
        var text = developer.GetComponent<UiText>()!;
        var camera = rig.Host.Scenes.Current.Find("System/UI Camera")!.GetComponent<Camera>()!;
        Assert.Null(text.FindLinkAt(Vector2.Zero, camera));
        // Link boxes are in the text's local space, so the middle of the box goes through the
        // transform and then the camera to become pixels. Single throws unless exactly one box
        // carries the address.
        Vector2 ScreenOf(string id)
        {
            var (_, min, max) = text.LinkBoxes.Single(b => b.Id == id);
            var world = developer.Transform.TransformPoint(new Vector3((min + max) / 2f, 0));
            var p = camera.WorldToScreenPoint(world);
            return new Vector2(p.X, p.Y);
        }

        var privacy = ScreenOf("https://brightknot.example/duelfield/privacy/");
        // The pointer shows a hand over a link, not over the text beside it.
        var areas = Engine.Input.PressableAreas.Of(rig.Host);
        Assert.True(areas.IsPressable(rig.Host, privacy));
        Assert.False(areas.IsPressable(rig.Host, privacy + new Vector2(0, 200)));
        rig.Touches.Tap(privacy);
        rig.RunUntil(() => rig.Touches.Idle, 1);
        Assert.Equal(["https://brightknot.example/duelfield/privacy/"], rig.Links.Opened);

        rig.Touches.Tap(ScreenOf("https://brightknot.example/duelfield/terms/") + new Vector2(0, 200));
        rig.RunUntil(() => rig.Touches.Idle, 1);
        // The one entry is still that of the first tap.
        Assert.Single(rig.Links.Opened);
        // Neither tap may count as an answer to the consent question.
        Assert.False(rig.Dialog!.IsSelected);
    }
}
