using System.Numerics;
using DuelField.Engine.Physics;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;

namespace DuelField.Game;

// The controller's part of --snapshot: the match state and the buttons a player could press right now.
public sealed partial class MainProcessCode
{
    public const string StatusName = "controller";

    private void registerStatus() => Host.Status.Register(StatusName, snapshot);

    protected override void OnDestroy()
    {
        destroyed = true;
        Host.Status.Unregister(StatusName);
    }

    private SortedDictionary<string, object?> snapshot() => new(StringComparer.Ordinal)
    {
        ["state"] = state,
        ["sub"] = sub,
        ["stage_num"] = stage_num,
        ["current_enemy"] = current_enemy,
        ["enemy_num"] = enemy_num,
        ["win_count"] = win_count,
        ["get_coin"] = get_coin,
        ["energy"] = energy,
        ["data_coin"] = data_coin,
        ["data_stage"] = data_stage,
        ["buttons"] = activeButtons(),
    };

    /// <summary>A pressable button and where it is on the screen, in pixels with the origin at the bottom left (as touches are given).</summary>
    public sealed record ButtonRect(string name, string path, int x, int y, int width, int height)
    {
        public int center_x => x + width / 2;
        public int center_y => y + height / 2;
    }

    /// <summary>Every active button on screen: an object named after its button constant with a sprite and a 2D hit shape.</summary>
    public List<ButtonRect> activeButtons()
    {
        var result = new List<ButtonRect>();
        var camera = fixAspectFor2DCamera?.SceneObject.GetComponent<Camera>();
        if (camera == null)
        {
            return result;
        }
        var screen = Host.Screen;
        foreach (var scene in new[] { Host.Scenes.Current, Host.Scenes.Persistent })
        {
            foreach (var root in scene.Roots)
            {
                foreach (var shape in root.GetComponentsInChildren<HitShape2D>(includeInactive: false))
                {
                    var o = shape.SceneObject;
                    if (!shape.IsActiveAndEnabled || !o.Name.StartsWith("INPUT_BUTTON_", StringComparison.Ordinal) || o.GetComponent<SpriteRenderer>() == null)
                    {
                        continue;
                    }
                    var (min, max) = shape.WorldBounds;
                    var z = o.Transform.Position.Z;
                    var a = camera.WorldToScreenPoint(new Vector3(min, z));
                    var b = camera.WorldToScreenPoint(new Vector3(max, z));
                    var x0 = (int)MathF.Max(0, MathF.Min(a.X, b.X));
                    var y0 = (int)MathF.Max(0, MathF.Min(a.Y, b.Y));
                    var x1 = (int)MathF.Min(screen.Width, MathF.Max(a.X, b.X));
                    var y1 = (int)MathF.Min(screen.Height, MathF.Max(a.Y, b.Y));
                    if (x1 > x0 && y1 > y0)
                    {
                        result.Add(new ButtonRect(o.Name, SceneObject.PathOf(o), x0, y0, x1 - x0, y1 - y0));
                    }
                }
            }
        }
        return result;
    }
}
