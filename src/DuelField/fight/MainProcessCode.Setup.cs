using System.Numerics;

namespace DuelField.Game;

// Stage and fighter set-up. Bodies are filled by the fight work; the flow calls these signatures.
public sealed partial class MainProcessCode
{
    public void setPlayerObject(int select) { }
    public void setEnemyObject(int max) { }
    public void reset(int current, int current_max, bool finish, bool color) { }
    public void setNewCharaObject() { }

    public static Vector3 setVectorsX(Vector3 v, float param) => v with { X = param };
    public static Vector3 setVectorsY(Vector3 v, float param) => v with { Y = param };
    public static Vector3 setVectorsZ(Vector3 v, float param) => v with { Z = param };
    public static Vector3 setLocalPositionX(Vector3 v, float param) => v with { X = param };
    public static Vector3 setLocalPositionY(Vector3 v, float param) => v with { Y = param };
    public static Vector3 setLocalPositionZ(Vector3 v, float param) => v with { Z = param };
    public static Vector3 setPositionX(Vector3 v, float param) => v with { X = param };
    public static Vector3 setPositionY(Vector3 v, float param) => v with { Y = param };
    public static Vector3 setPositionZ(Vector3 v, float param) => v with { Z = param };
}
