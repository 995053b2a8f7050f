using System.Numerics;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;

namespace DuelField.Presentation;

/// <summary>
/// Sets the texts of its children side by side on one line, the row centred on its object. A text picks one face
/// for all of its letters, so a sentence cut into pieces lets a Latin name inside Japanese keep the Latin face it has
/// everywhere else. Measured again only when the fonts or the pieces change.
/// </summary>
public sealed class InlineTextRow : Component
{
    private readonly List<UiText> _pieces = new();
    private ITextMeasurer? _measurer;
    private int _generation;
    private int _textsHash;

    protected override void Start() => Arrange();

    protected override void LateUpdate() => Arrange();

    /// <summary>Width of the whole row in local units, as last arranged.</summary>
    public float RowWidth { get; private set; }

    private void Arrange()
    {
        var measurer = Host.Services.TryGet<ITextMeasurer>() ?? ApproximateTextMeasurer.Instance;
        var hash = TextsHash();
        if (ReferenceEquals(measurer, _measurer) && measurer.Generation == _generation && hash == _textsHash)
        {
            return;
        }
        _measurer = measurer;
        _generation = measurer.Generation;
        _textsHash = hash;
        _pieces.Clear();
        SceneObject.GetComponentsInChildren(_pieces, includeInactive: false);
        var total = 0f;
        foreach (var piece in _pieces)
        {
            piece.WordWrap = false;
            total += piece.GetLayout(measurer).Width;
        }
        var x = -total / 2f;
        foreach (var piece in _pieces)
        {
            var width = piece.GetLayout(measurer).Width;
            // The box is the piece itself, so a centred piece starts where the one before it ends.
            piece.Width = width;
            piece.Transform.LocalPosition = new Vector3(x + width / 2f, piece.Transform.LocalPosition.Y, piece.Transform.LocalPosition.Z);
            x += width;
        }
        RowWidth = total;
    }

    private int TextsHash()
    {
        var hash = new HashCode();
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].SceneObject.GetComponent<UiText>() is { } t)
            {
                hash.Add(t.Text);
            }
        }
        return hash.ToHashCode();
    }
}
