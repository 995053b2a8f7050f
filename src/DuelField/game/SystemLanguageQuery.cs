using DuelField.Engine.Hosting;
using DuelField.Engine.Services;

namespace DuelField.Game;

/// <summary>The one question the game asks of the system language: is it Japanese?</summary>
public static class SystemLanguageQuery
{
    public static bool IsJapanese(GameHost host) =>
        (host.Services.TryGet<ISystemLanguage>() ?? SystemLanguage.FromEnvironment()).IsJapanese;
}
