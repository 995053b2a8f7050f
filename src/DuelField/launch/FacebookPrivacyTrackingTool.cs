using DuelField.Engine.Hosting;
using DuelField.Engine.Services.Social;

namespace DuelField.Launch;

/// <summary>The social network SDK and its ad network: automatic event logging and limited data use.</summary>
public sealed class FacebookPrivacyTrackingTool(GameHost host) : PrivacyTrackingToolBase(host)
{
    public const string LimitedDataUseOption = "LDU";

    public override void OptIn()
    {
        LogWord("FacebookOptIn");
        var sdk = Service<ISocialSdk>();
        if (sdk != null)
        {
            sdk.AutoLogAppEventsEnabled = true;
            sdk.SetDataProcessingOptions(Array.Empty<string>(), 0, 0);
        }
    }

    public override void OptOut()
    {
        LogWord("FacebookOptOut");
        var sdk = Service<ISocialSdk>();
        if (sdk != null)
        {
            sdk.AutoLogAppEventsEnabled = false;
            sdk.SetDataProcessingOptions([LimitedDataUseOption], 0, 0);
        }
    }

    /// <summary>Completes at once: when the SDK is still initialising, the choice follows in its completion handler.</summary>
    public override Task Init(bool isOptIn)
    {
        var sdk = Service<ISocialSdk>();
        if (sdk == null)
        {
            Opt(isOptIn);
            return Task.CompletedTask;
        }
        if (sdk.IsInitialized)
        {
            OptAndActivate(sdk, isOptIn);
        }
        else
        {
            sdk.Init(() => OptAndActivate(sdk, isOptIn));
        }
        return Task.CompletedTask;
    }

    private void OptAndActivate(ISocialSdk sdk, bool isOptIn)
    {
        Opt(isOptIn);
        sdk.ActivateApp();
    }
}
