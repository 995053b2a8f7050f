/*
 * Guards the layering of the program by reading the references recorded in each compiled assembly.
 * One test forbids upward references, and the other proves that the expected downward ones exist,
 * so the first cannot pass merely because the layers are unconnected.
 */
using System.Reflection;
using DuelField.Engine.Hosting;
using DuelField.Engine.Raylib;
using DuelField.Services.StandIns.Ads;
using DuelField.Tools;

namespace DuelField.Tests.Hosting;

/// <summary>The layers reference downwards only: a real SDK can replace the stand-ins, and the game ships without the tools.</summary>
public sealed class DependencyDirectionTests
{
    /// <summary>
    /// Each layer is located through one type it contains. Moving such a type to another assembly
    /// changes which assembly the tests inspect.
    /// </summary>
    private static readonly Dictionary<string, Assembly> Layers = new()
    {
        ["engine"] = typeof(GameHost).Assembly,
        ["raylib"] = typeof(RaylibRenderer).Assembly,
        ["stand-ins"] = typeof(DesktopAdStandIns).Assembly,
        ["game"] = typeof(GameApp).Assembly,
        ["tools"] = typeof(ToolsProgram).Assembly,
    };

    /// <summary>
    /// The last value also forbids the Raylib-cs package itself. It is false for the raylib and
    /// game rows, where that reference is not checked.
    /// </summary>
    [Theory]
    [InlineData("engine", "raylib stand-ins game tools", true)]
    [InlineData("raylib", "stand-ins game tools", false)]
    [InlineData("stand-ins", "raylib game tools", true)]
    [InlineData("game", "tools", false)]
    public void A_layer_never_references_the_ones_above_it(string layer, string above, bool noRaylib)
    {
        // These are direct references only, and the C# compiler records an assembly only when
        // something in it is used. An unused project reference therefore goes unnoticed.
        var references = Layers[layer].GetReferencedAssemblies().Select(a => a.Name!).ToHashSet();

        foreach (var other in above.Split(' '))
        {
            Assert.DoesNotContain(Layers[other].GetName().Name!, references);
        }
        if (noRaylib)
        {
            Assert.DoesNotContain("Raylib-cs", references);
        }
    }

    [Fact]
    public void The_game_and_the_tools_use_the_layers_below_them()
    {
        var game = Layers["game"].GetReferencedAssemblies().Select(a => a.Name).ToList();
        var tools = Layers["tools"].GetReferencedAssemblies().Select(a => a.Name).ToList();

        // The directions above only mean something while the references exist at all.
        Assert.Contains(Layers["engine"].GetName().Name, game);
        Assert.Contains(Layers["raylib"].GetName().Name, game);
        Assert.Contains(Layers["stand-ins"].GetName().Name, game);
        Assert.Contains(Layers["game"].GetName().Name, tools);
    }
}
