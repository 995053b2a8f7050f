namespace DuelField.Engine.Rendering;

/// <summary>
/// Something drawn in window pixels over the whole scene, after every camera, and so in screenshots too (an
/// outside service's own views, such as advertisements). Register it with the host's services; a window renderer
/// asks it once per frame.
/// </summary>
public interface IScreenOverlay
{
    /// <summary>What to draw now for a window of <paramref name="width"/> × <paramref name="height"/> pixels, back to front.</summary>
    IReadOnlyList<OverlayElement> Draw(int width, int height);
}
