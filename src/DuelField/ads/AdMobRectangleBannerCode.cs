using DuelField.Engine.Scenes;
using DuelField.Engine.Services.Ads;

namespace DuelField.Ads;

/// <summary>
/// The second ad network's three rectangle placements (0 and 1 at the bottom, 2 in the centre), on
/// "AdMobRectangleBannerCode". Each placement holds one view that is created hidden and loads in the background
/// until shown; after use it is thrown away and replaced, so every show has a freshly loaded advertisement. Nothing
/// happens before <see cref="callStart"/>; a failure of the network inside an operation is ignored.
/// </summary>
public sealed class AdMobRectangleBannerCode : Component
{
    public const int PLACEMENT_COUNT = 3;

    public IMediumRectangleView?[] bannerView = new IMediumRectangleView?[PLACEMENT_COUNT];
    public bool start_flag;

    private ISecondAdNetworkViews? Network => Host.Services.TryGet<ISecondAdNetworkViews>();

    public void callStart()
    {
        try
        {
            Network?.Initialize(() => { });
        }
        catch (Exception ex)
        {
            Log("#AdMobRectangleBanner:callStart failed: " + ex.Message);
        }
        start_flag = true;
    }

    public void init(int index)
    {
        if (!start_flag || !IsPlacement(index))
        {
            return;
        }
        Guarded("init", () => bannerView[index]?.Destroy());
        bannerView[index] = null;
        Guarded("init", () =>
        {
            var network = Network ?? throw new InvalidOperationException("the second ad network is not available");
            var view = network.CreateMediumRectangle(AdBuildSettings.ADMOB_RECTANGLE_ADUNIT_ID,
                index == 2 ? AdViewPosition.Centered : AdViewPosition.BottomCenter);
            bannerView[index] = view;
            view.LoadAd(createAdRequest());
            view.Hide();
        });
    }

    public void show(int index)
    {
        if (!start_flag)
        {
            return;
        }
        Log("#AdMobRectangleBanner:show");
        if (IsPlacement(index))
        {
            Guarded("show", () => bannerView[index]?.Show());
        }
    }

    public void hide(int index)
    {
        if (!start_flag)
        {
            return;
        }
        Log("#AdMobRectangleBanner:hide");
        if (IsPlacement(index))
        {
            Guarded("hide", () => bannerView[index]?.Hide());
        }
    }

    public void destroy(int index)
    {
        if (!start_flag)
        {
            return;
        }
        Log("#AdMobRectangleBanner:destroy");
        if (IsPlacement(index) && bannerView[index] is { } view)
        {
            bannerView[index] = null;
            Guarded("destroy", view.Destroy);
        }
    }

    // Every request carries the player's stored tracking choice.
    private static AdRequest createAdRequest() => Launch.AdMobAdRequestFactory.CreateAdRequest();

    private static bool IsPlacement(int index) => index is >= 0 and < PLACEMENT_COUNT;

    private void Guarded(string operation, Action call)
    {
        try
        {
            call();
        }
        catch (Exception ex)
        {
            Log($"#AdMobRectangleBanner:{operation} failed: {ex.Message}");
        }
    }
}
