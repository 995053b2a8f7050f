using DuelField.Game;
using DuelField.Scenes.Fighters;
using DuelField.Scenes.Props;

namespace DuelField.Scenes;

/// <summary>
/// The fight's scene-assigned assets: the 18 fighter templates and the ordinary opponent, their flags, speech bubbles
/// and body colours, and the physical coin, treasure-coin and splash templates. Runs after
/// <see cref="GameAssets.Assign"/>, so what the fight uses replaces the scene's stand-ins.
/// </summary>
public static class FightAssets
{
    public static void AssignTo(MainProcessCode controller)
    {
        for (var c = 0; c < FighterTemplates.CharacterCount; c++)
        {
            controller.templateEnemys[c] = FighterTemplates.Character(c);
        }
        controller.templateNormalEnemy = FighterTemplates.NormalEnemy;
        Copy(FighterAssets.FlagSprites, controller.spriteFlags);
        Copy(FighterAssets.BubbleSprites, controller.spriteFukidasis);
        Copy(FighterAssets.BodyMaterials, controller.materialBodys);

        controller.templateCoin = CoinTemplates.Coin;
        controller.templateTresureCoin = CoinTemplates.TresureCoin;
        controller.templateWaterDrops = WaterDropsTemplate.Template;
    }

    private static void Copy<T>(IReadOnlyList<T> from, T?[] to) where T : class
    {
        for (var i = 0; i < to.Length && i < from.Count; i++)
        {
            to[i] = from[i];
        }
    }
}
