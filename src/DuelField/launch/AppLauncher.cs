/*
 * Fills in the steps that LauncherBase leaves open for this game: the prompt object, the ordered
 * list of privacy tools and what happens once initialisation is done.
 */
using DuelField.Engine.Scenes;

namespace DuelField.Launch;

/// <summary>The game's launcher: the mediation SDK's prompt, the six services in their start order, then the scene "main".</summary>
public sealed class AppLauncher : LauncherBase
{
    public const string NextScene = "main";

    public AppLauncher(PrivacyTrackingDeveloperInfo? developerInfo, Template? consentDialogTemplate)
        : base(developerInfo, consentDialogTemplate)
    {
    }

    protected override IAtt GetAtt() => new MaxAtt(Host);

    /// <summary>
    /// Builds new tools on each call, so state kept in a tool is not shared between two calls.
    /// </summary>
    protected override IPrivacyTrackingTool[] GetPrivacyTrackingTools() =>
    [
        new AdMobPrivacyTrackingTool(Host),
        new FacebookPrivacyTrackingTool(Host),
        new GameAnalyticsPrivacyTrackingTool(Host),
        new TenjinPrivacyTrackingTool(Host),
        new MaxPrivacyTrackingTool(Host),
        new EngineAnalyticsPrivacyTrackingTool(Host),
    ];

    protected override void OnInitialized()
    {
        // The scene name is written out in this text, so a change to NextScene needs the same
        // change here.
        Log("#QXL : launch complete; loading \"main\"");
        Host.Scenes.LoadScene(NextScene);
    }
}
