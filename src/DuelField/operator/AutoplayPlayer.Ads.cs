using System.Numerics;

namespace DuelField.Operator;

// The autoplay player's eye on the advertising stand-ins drawn over the game.
public sealed partial class AutoplayPlayer
{
    private AdScreen? _ads;

    partial void LookAtAdvertisement(ref bool covered, ref Vector2? tap)
    {
        if (_ads == null)
        {
            _ads = new AdScreen(_host);
            Screen.PixelTaken = _ads.Takes;
        }
        covered = _ads.Covers(out tap);
    }
}
