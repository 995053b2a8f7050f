using DuelField.Game;
using DuelField.Scenes.Props;

namespace DuelField.Scenes;

/// <summary>
/// The fight's scene-assigned assets: the physical coin, treasure-coin and splash templates. Runs after
/// <see cref="GameAssets.Assign"/>, so what the fight builds replaces the scene's stand-ins.
/// </summary>
public static class FightAssets
{
    public static void AssignTo(MainProcessCode controller)
    {
        controller.templateCoin = CoinTemplates.Coin;
        controller.templateTresureCoin = CoinTemplates.TresureCoin;
        controller.templateWaterDrops = WaterDropsTemplate.Template;
    }
}
