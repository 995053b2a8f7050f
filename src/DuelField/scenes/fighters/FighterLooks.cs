using System.Numerics;
using DuelField.Engine.Animation;
using DuelField.Engine.Rendering;

namespace DuelField.Scenes.Fighters;

/// <summary>The looks of the eighteen characters and of the ordinary opponent.</summary>
internal static class FighterLooks
{
    private static readonly Color Light = Color.FromBytes(250, 215, 180);
    private static readonly Color Tan = Color.FromBytes(215, 160, 115);
    private static readonly Color Dark = Color.FromBytes(140, 90, 60);

    private static readonly FighterLook[] Looks = CreateAll();

    private static readonly FighterLook Ordinary = new("Rival", Color.White, Color.White, Color.White, Color.FromBytes(40, 40, 45))
    {
        Eyes = Color.FromBytes(20, 20, 20),
    };

    public static FighterLook Of(int character) => character == FighterTemplates.NormalEnemyIndex ? Ordinary : Looks[character];

    private static FighterLook[] CreateAll() => new[]
    {
        new FighterLook("Rookie", Light, Color.White, Color.White, Color.FromBytes(60, 40, 30)) { },
        new FighterLook("Sumo", Tan, Tan, Tan, Tan) { },
        new FighterLook("Knight", Light, Color.FromBytes(190, 195, 205), Color.FromBytes(150, 155, 165), Color.FromBytes(110, 110, 120)) { },
        new FighterLook("Ninja", Light, Color.FromBytes(35, 35, 45), Color.FromBytes(35, 35, 45), Color.FromBytes(25, 25, 30)) { },
        new FighterLook("Robot", Color.FromBytes(170, 175, 185), Color.FromBytes(120, 130, 150), Color.FromBytes(90, 95, 110), Color.FromBytes(60, 60, 70)) { },
        new FighterLook("Cowboy", Tan, Color.FromBytes(150, 90, 45), Color.FromBytes(50, 80, 150), Color.FromBytes(100, 60, 30)) { },
        new FighterLook("Pirate", Light, Color.FromBytes(230, 230, 230), Color.FromBytes(60, 50, 90), Color.FromBytes(40, 30, 25)) { },
        new FighterLook("Viking", Light, Color.FromBytes(120, 85, 50), Color.FromBytes(90, 60, 40), Color.FromBytes(70, 50, 35)) { },
        new FighterLook("Chef", Light, Color.White, Color.FromBytes(60, 60, 60), Color.FromBytes(30, 30, 30)) { },
        new FighterLook("Astronaut", Light, Color.FromBytes(235, 235, 240), Color.FromBytes(235, 235, 240), Color.FromBytes(150, 150, 160)) { },
        new FighterLook("Clown", Light, Color.FromBytes(250, 210, 40), Color.FromBytes(60, 170, 80), Color.FromBytes(220, 40, 40)) { },
        new FighterLook("Wizard", Light, Color.FromBytes(110, 60, 170), Color.FromBytes(90, 50, 150), Color.FromBytes(60, 40, 90)) { },
        new FighterLook("Pharaoh", Dark, Color.White, Color.White, Color.FromBytes(200, 160, 40)) { },
        new FighterLook("Luchador", Tan, Tan, Color.FromBytes(30, 150, 90), Color.FromBytes(240, 190, 30)) { },
        new FighterLook("Samurai", Light, Color.FromBytes(170, 35, 35), Color.FromBytes(40, 40, 50), Color.FromBytes(30, 30, 30)) { },
        new FighterLook("King", Light, Color.FromBytes(180, 20, 40), Color.FromBytes(240, 240, 240), Color.FromBytes(90, 30, 30)) { },
        new FighterLook("Oni", Color.FromBytes(210, 60, 50), Color.FromBytes(210, 60, 50), Color.FromBytes(240, 200, 40), Color.FromBytes(40, 30, 30)) { },
        new FighterLook("Champion", Color.FromBytes(235, 185, 60), Color.FromBytes(235, 185, 60), Color.FromBytes(200, 150, 40), Color.FromBytes(170, 120, 30)) { },
    };
}
