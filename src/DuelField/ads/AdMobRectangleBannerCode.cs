using DuelField.Engine.Scenes;

namespace DuelField.Ads;

/// <summary>The second ad network's three rectangle placements, on "AdMobRectangleBannerCode".</summary>
public sealed class AdMobRectangleBannerCode : Component
{
    public bool start_flag;

    public void callStart() { }
    public void init(int index) { }
    public void show(int index) { }
    public void hide(int index) { }
    public void destroy(int index) { }
}
