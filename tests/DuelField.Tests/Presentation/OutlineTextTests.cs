/*
 * Checks that an OutlineText component forms a text's outline from TextMesh copies set around it.
 * Build makes a one-text scene with a chosen number of children and hands back the host and the
 * objects under test. Each test runs frames first, then reads the copies through
 * outline.textMeshes and compares them with the base text and with the offsets in
 * OutlineText.fontPositions.
 */
using System.Numerics;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;
using DuelField.Presentation;
using DuelField.Tests.Support;

namespace DuelField.Tests.Presentation;

public sealed class OutlineTextTests
{
    /// <summary>
    /// The scene callback fills the captured locals while TestScenes.Create runs, so they are
    /// non-null at the return. The outline component is added last, when the text, its renderer and
    /// the children are already in place.
    /// </summary>
    private static (Engine.Hosting.GameHost Host, TextMesh Text, OutlineText Outline, Material Material) Build(int childTexts = 0, int plainChildren = 0)
    {
        TextMesh? text = null;
        OutlineText? outline = null;
        var material = new Material("font");
        var (host, _) = TestScenes.Create(scene =>
        {
            var o = scene.CreateObject("text_coin");
            o.AddComponent(new MeshRenderer { SharedMaterial = material });
            text = o.AddComponent(new TextMesh { Text = "123", Color = Color.White, CharacterSize = 0.2f, FontSize = 40 });
            // Plain children are created before the text children and so take the lower child
            // positions: with 6 plain and 3 texts, the texts stand at positions 6, 7 and 8.
            for (var i = 0; i < plainChildren; i++)
            {
                o.CreateChild("plain" + i);
            }
            for (var i = 0; i < childTexts; i++)
            {
                o.CreateChild("copy" + i).AddComponent<TextMesh>();
            }
            outline = o.AddComponent<OutlineText>();
        });
        return (host, text!, outline!, material);
    }

    [Fact]
    public void A_text_without_children_gets_eight_copies_around_and_behind_it()
    {
        var (host, text, outline, material) = Build();
        TestScenes.Frames(host);

        Assert.Equal(8, outline.textMeshes.Length);
        Assert.Same(text, outline.baseTextMesh);
        for (var i = 0; i < 8; i++)
        {
            var copy = outline.textMeshes[i];
            Assert.Equal("text_coin copy font", copy.SceneObject.Name);
            Assert.Same(text.SceneObject, copy.Transform.Parent!.SceneObject);
            Assert.Equal(Vector3.One, copy.Transform.LocalScale);
            // The offset is the outline size times the table entry, and 0.1 is the size when a
            // test leaves it alone. Copy 7 therefore stands at (-0.075, 0.075, 0.01).
            Assert.Equal(0.1f * OutlineText.fontPositions[i], copy.Transform.LocalPosition);
            Assert.True(copy.Transform.LocalPosition.Z > 0, "copies sit behind the text");
            var renderer = copy.SceneObject.GetComponent<MeshRenderer>()!;
            Assert.Same(material, renderer.SharedMaterial);
            Assert.False(renderer.CastShadows || renderer.ReceiveShadows);
            Assert.Equal("123", copy.Text);
            Assert.Equal(new Color(0, 0, 0, 1), copy.Color);
        }
        Assert.Equal(new Vector3(-0.75f, 0.75f, 0.1f), OutlineText.fontPositions[7]);
    }

    /// <summary>
    /// In the third case positions 0 to 5 are plain, so only the texts at 6 and 7 fall within the
    /// first eight children and the third text is left out.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 3)]
    [InlineData(10, 0, 8)]
    [InlineData(3, 6, 2)]
    public void Existing_child_texts_are_the_copies_when_there_are_any(int texts, int plainFirst, int expected)
    {
        var (host, text, outline, _) = Build(texts, plainFirst);
        TestScenes.Frames(host);
        // Only the first eight children are looked at; plain children take no index.
        Assert.Equal(expected, outline.textMeshes.Length);
        // An unchanged child count shows that no copies were created beside the existing ones.
        Assert.Equal(texts + plainFirst, text.Transform.ChildCount);
        for (var i = 0; i < expected; i++)
        {
            Assert.Equal("copy" + i, outline.textMeshes[i].SceneObject.Name);
            Assert.Equal(0.1f * OutlineText.fontPositions[i], outline.textMeshes[i].Transform.LocalPosition);
        }
    }

    [Fact]
    public void Copies_follow_content_and_style_in_the_same_frame_but_keep_the_outline_colour()
    {
        var (host, text, outline, _) = Build();
        TestScenes.Frames(host);
        // An empty text has to reach the copies too, or the old outline would stay visible around
        // nothing.
        text.Text = "";
        text.Color = new Color(1, 0, 0);
        text.Anchor = TextAnchor.UpperRight;
        text.Alignment = TextAlignment.Right;
        text.FontStyle = FontStyle.Bold;
        text.CharacterSize = 0.5f;
        text.FontSize = 12;
        text.LineSpacing = 1.4f;
        text.TabSize = 2;
        text.RichText = false;
        text.OffsetZ = 0.3f;
        text.Font = new FontRef("serif", NeedsJapanese: true);
        // The text turned red above, so blue copies show that their colour comes from outlineColor
        // and not from the text.
        outline.outlineColor = new Color(0, 0, 1);
        outline.size = 0.5f;
        TestScenes.Frames(host);
        foreach (var copy in outline.textMeshes)
        {
            Assert.Equal("", copy.Text);
            Assert.Equal(new Color(0, 0, 1), copy.Color);
            Assert.Equal((TextAnchor.UpperRight, TextAlignment.Right, FontStyle.Bold), (copy.Anchor, copy.Alignment, copy.FontStyle));
            Assert.Equal((0.5f, 12, 1.4f, 2f, false, 0.3f), (copy.CharacterSize, copy.FontSize, copy.LineSpacing, copy.TabSize, copy.RichText, copy.OffsetZ));
            Assert.Same(text.Font, copy.Font);
        }
        Assert.Equal(0.5f * OutlineText.fontPositions[2], outline.textMeshes[2].Transform.LocalPosition);
    }

    [Fact]
    public void Copies_go_with_their_text()
    {
        var (host, text, outline, _) = Build();
        TestScenes.Frames(host);
        text.SceneObject.Destroy();
        // Checked before another frame runs, so the copies must go within the Destroy call itself.
        // The frame afterwards must run without throwing although the text is gone.
        Assert.All(outline.textMeshes, c => Assert.True(c.SceneObject.IsDestroyed));
        TestScenes.Frames(host);
    }
}
