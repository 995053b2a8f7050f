using System.Numerics;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;

namespace DuelField.Presentation;

/// <summary>
/// Outlines a 3D text without a special shader: eight copies of it in <see cref="outlineColor"/>, shifted by
/// <see cref="size"/> in eight directions and slightly behind it. The copies follow the text's content and style in
/// every late frame tick, so a change made during a frame shows in the outline in the same frame.
/// </summary>
public sealed class OutlineText : Component
{
    /// <summary>The eight offset directions: four axes of length 1, four diagonals of 0.75, all 0.1 behind.</summary>
    public static readonly Vector3[] fontPositions =
    {
        new(-1f, 0f, 0.1f),
        new(1f, 0f, 0.1f),
        new(0f, 1f, 0.1f),
        new(0f, -1f, 0.1f),
        new(-0.75f, -0.75f, 0.1f),
        new(0.75f, -0.75f, 0.1f),
        new(0.75f, 0.75f, 0.1f),
        new(-0.75f, 0.75f, 0.1f),
    };

    public Color outlineColor = new(0f, 0f, 0f, 1f);
    public float size = 0.1f;
    public TextMesh? baseTextMesh;
    public TextMesh[] textMeshes = Array.Empty<TextMesh>();

    protected override void Start()
    {
        baseTextMesh = SceneObject.GetComponent<TextMesh>();
        if (baseTextMesh == null)
        {
            LogError($"OutlineText: '{SceneObject.Name}' has no 3D text");
            Enabled = false;
            return;
        }
        var found = new List<TextMesh>(fontPositions.Length);
        var children = Transform.Children;
        for (var i = 0; i < children.Count && i < fontPositions.Length; i++)
        {
            var text = children[i].SceneObject.GetComponent<TextMesh>();
            if (text != null)
            {
                found.Add(text);
            }
        }
        textMeshes = found.Count > 0 ? found.ToArray() : GenerateTextMeshes(baseTextMesh);
    }

    /// <summary>Creates the eight copies as children of the text's object, sharing its renderer's material and its font.</summary>
    public static TextMesh[] GenerateTextMeshes(TextMesh baseTextMesh)
    {
        var owner = baseTextMesh.SceneObject;
        var material = owner.GetComponent<MeshRenderer>()?.SharedMaterial ?? baseTextMesh.SharedMaterial;
        var result = new TextMesh[fontPositions.Length];
        for (var i = 0; i < fontPositions.Length; i++)
        {
            var copy = owner.CreateChild(owner.Name + " copy font");
            copy.Transform.LocalScale = Vector3.One;
            copy.AddComponent(new MeshRenderer { CastShadows = false, ReceiveShadows = false, SharedMaterial = material });
            var text = copy.AddComponent(new TextMesh { Font = baseTextMesh.Font, SharedMaterial = material });
            result[i] = text;
        }
        return result;
    }

    /// <summary>Copies font, text, alignment, anchor, character size, font size, font style, rich-text switch, tab size,
    /// line spacing and z offset; not the colour.</summary>
    public static void UpdateFont(TextMesh baseTextMesh, TextMesh newTextMesh)
    {
        newTextMesh.Font = baseTextMesh.Font;
        newTextMesh.Text = baseTextMesh.Text;
        newTextMesh.Alignment = baseTextMesh.Alignment;
        newTextMesh.Anchor = baseTextMesh.Anchor;
        newTextMesh.CharacterSize = baseTextMesh.CharacterSize;
        newTextMesh.FontSize = baseTextMesh.FontSize;
        newTextMesh.FontStyle = baseTextMesh.FontStyle;
        newTextMesh.RichText = baseTextMesh.RichText;
        newTextMesh.TabSize = baseTextMesh.TabSize;
        newTextMesh.LineSpacing = baseTextMesh.LineSpacing;
        newTextMesh.OffsetZ = baseTextMesh.OffsetZ;
    }

    protected override void LateUpdate()
    {
        if (baseTextMesh == null)
        {
            return;
        }
        for (var i = 0; i < textMeshes.Length && i < fontPositions.Length; i++)
        {
            var copy = textMeshes[i];
            if (copy == null)
            {
                continue;
            }
            UpdateFont(baseTextMesh, copy);
            copy.Color = outlineColor;
            copy.Transform.LocalPosition = size * fontPositions[i];
        }
    }
}
