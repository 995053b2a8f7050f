using System.Numerics;
using DuelField.Engine.Scenes;

namespace DuelField.Game;

// The push duel. Bodies are filled by the fight work; the flow and the contact relays call these signatures.
public sealed partial class MainProcessCode
{
    public void updatePlayer(bool flag) { }
    public void updateEnemy() { }
    public void autoPlayerRepairPos() { }
    public void autoEnemyRepairPos() { }
    public void triggerOnPlayer(SceneObject go, float mag) { }
    public void triggerOnEnemy(SceneObject go) { }
    public void setEnergyGauge(int current, float gauge) { }
    public void setPlayerFire(int select, bool flag) { }
    public Vector3 getPlayerFirePos(int select) => Vector3.Zero;
    public void setAirPlayerOrEnemy(int type, int current, float speed, bool free) { }

    public void invoke_player_pm_dead() { }
    public void invoke_player_pm_kinematic() { }
    public void invoke_player_pm_active() { }
    public void invoke_enemy_pm_dead_0() { }
    public void invoke_enemy_pm_dead_1() { }
    public void invoke_enemy_pm_dead_2() { }
    public void invoke_enemy_pm_kinematic() { }
    public void invoke_enemy_pm_active() { }
    public void enemy_pm_all_AA() { }
    public void enemy_pm_all_AK() { }
    public void invoke_enemy_air_single() { }
    public void invoke_enemy_air_0() { }
    public void invoke_enemy_air_1() { }
    public void invoke_enemy_air_2() { }
}
