using DuelField.Engine.Raylib;
using DuelField.Game;
using DuelField.Input;
using DuelField.Tests.Hosting;

namespace DuelField.Tests.Fight;

/// <summary>
/// A bout in a real window, filmed: the opponent yielding and then standing its ground, a thrust, the knock-off's
/// flight and the coins landing, one picture every few frames under the test output's "fight-sequence" folder for a
/// person to look through. The test checks what the pictures are of: the body really flew up and off the stage.
/// </summary>
[Collection(FightWindowCollection.Name)]
public sealed class FightSequenceTests
{
    private static readonly string ShotDir = Path.Combine(AppContext.BaseDirectory, "fight-sequence");

    [WindowedFact]
    public void A_thrust_knock_off_and_coin_landing_are_filmed()
    {
        Directory.CreateDirectory(ShotDir);
        foreach (var old in Directory.GetFiles(ShotDir, "*.png"))
        {
            File.Delete(old);
        }
        RaylibWindowDriver.OpenWindow(new Engine.Hosting.GameLog(() => 0), 540, 960, "DuelField fight");
        try
        {
            using var renderer = new RaylibRenderer();
            // The filmed bout (seeds 1 and 23 throw their knock-off off the stage as well).
            using var bout = new GameBout(seed: 2, configure: host =>
            {
                host.Renderer = renderer;
                host.IsHeadless = false;
                host.Screen.Set(540, 960);
            });
            var main = bout.Main;
            bout.GoToStage(1);
            bout.Start();
            var shots = 0;
            void Shoot(string name)
            {
                renderer.ScreenshotPath = Path.Combine(ShotDir, $"{shots++:00}-{name}.png");
                renderer.ScreenshotFrame = bout.Host.Clock.FrameCount + 1;
                bout.Frame();
                Assert.True(renderer.ScreenshotTaken);
            }

            bout.Finger(InputCode.INPUT_DOWN, 0);
            bout.Frame();
            Assert.True(bout.RunUntil(() => { bout.Finger(InputCode.INPUT_DOWNING, 0); return main.enemy_status == MainProcessCode.STATUS_AVOID; }, 60));
            bout.RunUntil(() => { bout.Finger(InputCode.INPUT_DOWNING, 0); return false; }, 20);
            Shoot("idle-yielding");
            Assert.True(bout.RunUntil(() => { bout.Finger(InputCode.INPUT_DOWNING, 0); return main.enemy_status == MainProcessCode.STATUS_FREE; }, 60 * 8));
            bout.RunUntil(() => { bout.Finger(InputCode.INPUT_DOWNING, 0); return false; }, 8);
            Shoot("idle-standing");

            var rig = main.objectEnemy[main.current_enemy]!.FindRequired("RagdollRig").Transform;
            var start = rig.Position;
            for (var f = 0; f < 8 && !main.enemy_dead; f++)
            {
                bout.Finger(InputCode.INPUT_DOWNING, 1.5f);
                Shoot("thrust");
            }
            Assert.True(bout.RunUntil(() => { bout.Finger(InputCode.INPUT_DOWNING, 1.5f); return main.enemy_dead; }, 60 * 4), "no knock-out");
            var highest = rig.Position.Y;
            for (var f = 0; f < 14; f++)
            {
                bout.Finger(InputCode.INPUT_DOWNING, 0);
                Shoot("flight");
                highest = MathF.Max(highest, rig.Position.Y);
                bout.RunUntil(() => false, 3);
            }
            for (var f = 0; f < 6; f++)
            {
                Shoot("coins");
                bout.RunUntil(() => false, 8);
            }
            Assert.True(highest > start.Y + 2, $"the knock-off rose to {highest} from {start.Y}");
            Assert.True(rig.Position.Y < start.Y - 5, $"the knock-off is still at {rig.Position}");
            Assert.Equal(shots, Directory.GetFiles(ShotDir, "*.png").Length);
        }
        finally
        {
            RaylibWindowDriver.CloseWindow();
        }
    }
}
