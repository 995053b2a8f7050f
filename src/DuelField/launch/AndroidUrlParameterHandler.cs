using DuelField.Engine.Services;

namespace DuelField.Launch;

/// <summary>Asks the platform side for the query of the URL that opened or resumed the app.</summary>
public sealed class AndroidUrlParameterHandler
{
    private readonly ILaunchUrlSource? _platform;

    /// <param name="platform">The platform class; null on a build without one (no launch URL, the answer is "").</param>
    public AndroidUrlParameterHandler(ILaunchUrlSource? platform) => _platform = platform;

    /// <summary>The query as one string ("" when none). A failure of the platform call is passed on to the caller.</summary>
    public string GetUrlParameter() => _platform?.GetUrlParameter() ?? "";
}
