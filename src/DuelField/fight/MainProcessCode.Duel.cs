/*
 * Moves the two push positions, which run from 0 (driven back) to 1 (full thrust) with 0.5 as
 * rest, and turns contacts into hits. updatePlayer and updateEnemy advance the positions, count
 * finished recoils toward a defeat and then pose the rigs; triggerOnPlayer and triggerOnEnemy
 * answer contacts by setting a status that the updates play out. The opponent alternates between
 * yielding (AVOID) and resisting (FREE), and its lunges (ATTACK) are decided in updateEnemyAvoid,
 * which also reads the player's position. The remaining methods light the hand fires, show the
 * energy, and switch or launch the rigs for the flow.
 */
using System.Globalization;
using System.Numerics;
using DuelField.Engine.Animation;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;
using DuelField.Input;

namespace DuelField.Game;

// The push duel: the player's drag and the opponent's timed behaviour move the two push positions; the rigs
// follow the frozen "Attack" pose, and contacts between the rigs decide the hits.
public sealed partial class MainProcessCode
{
    /// <summary>
    /// The two trigger methods tell the sides apart by these root names alone; a root named
    /// otherwise never takes part in a hit.
    /// </summary>
    public const string PLAYER_ROOT_NAME = "player Root";
    public const string ENEMY_ROOT_NAME = "enemy Root";

    // "FIRE:0.00" .. "FIRE:1.00", so the label costs no allocation per frame.
    private static readonly string[] FireLabels = buildFireLabels();

    /// <summary>
    /// Looked up on first use and then kept.
    /// </summary>
    private SceneObject? _energyLabel;

    /// <summary>
    /// With flag false, input, recoil and drag are skipped, but a player in the normal status still
    /// drifts back to 0.5, the rig is still posed, and energy can still grow in STATE_PLAY.
    /// </summary>
    public void updatePlayer(bool flag)
    {
        var dt = Host.Clock.DeltaTime;
        if (flag)
        {
            if (checkInputNotNull(InputCode.INPUT_DOWN))
            {
                touch = 1;
                // Kept for control type 1, which measures the drag from here.
                touch_origin_x = fightInput.input_world_now_x[0];
            }
            if (checkInputNotNull(InputCode.INPUT_UP))
            {
                touch = 0;
            }
        }

        if (flag && player_status == STATUS_DAMAGE)
        {
            // A recoil from 1 takes a third of a second, and it counts toward defeat only once it
            // gets down to 0.
            player_normal_pos -= 3f * dt;
            if (player_normal_pos <= 0)
            {
                player_normal_pos = 0;
                player_dead_count += 1;
                soundRecoilCounted(player: true);
                // Normal again before the repair check below, so the return to 0.5 starts in this
                // same frame.
                player_status = STATUS_NORMAL;
                if (player_dead_count >= fightData.LEVEL_DESIGN_ENEMY_PLAYER_COUNT[stage_num])
                {
                    player_dead = true;
                }
            }
        }
        else if (flag && player_status == STATUS_NORMAL && touch == 1)
        {
            var control = fightData.CONTROLL_TYPE;
            if (control == 0 || control == 1)
            {
                var target = controlTarget(control, fightInput.input_world_now_x[0], touch_origin_x);
                var before = player_normal_pos;
                // The drag moves at up to 5 per second, and the repair below then takes its own
                // step toward 0.5 before the pose is set. A finger held at 1 is therefore posed a
                // little under 1.
                player_normal_pos = moveToward(player_normal_pos, target, 5f * dt);
                soundThrust(before, player_normal_pos, dt);
            }
        }

        if (player_status == STATUS_NORMAL)
        {
            autoPlayerRepairPos();
        }

        // Comes after every change to the position, so the rig shows this frame's value.
        poseFighter(objectPlayer, "player", player_normal_pos);

        if (state == STATE_PLAY)
        {
            // Energy grows only near the rest position, 0.2 per second, so five seconds there fill
            // it. The exact test against 1 works because the value is set to 1 on filling; it also
            // keeps the fire and its sound to one start per charge.
            if (player_normal_pos >= 0.4f && player_normal_pos <= 0.6f && energy != 1)
            {
                energy += 0.2f * dt;
                if (energy >= 1)
                {
                    energy = 1;
                    setPlayerFire(data_chara, true);
                    sound(Sound.GameSounds.Ignite);
                }
                setEnergyGauge(current_enemy, energy);
            }
            setEnergyLabel();
        }
    }

    /// <summary>The push position the finger asks for: absolute (type 0) or relative to where it went down (type 1).</summary>
    public static float controlTarget(int controlType, float fingerX, float originX)
    {
        if (controlType == 0)
        {
            // A finger at 0 asks for 0.5, one at 0.75 for (0.75 + 1.5) / 3 = 0.75, and -1.5 or
            // less for 0.
            var x = Math.Clamp(fingerX, -1.5f, 1.5f);
            return (x + 1.5f) / 3f;
        }
        var o = originX;
        // The same span of 3 units, centred on the touch: with an origin of 2, a finger at 2 gives
        // 0.5 and one at 2.75 gives 0.75.
        var rx = Math.Clamp(fingerX, o - 1.5f, o + 1.5f);
        return (rx - o + 1.5f) / 3f;
    }

    private static float moveToward(float from, float to, float maxStep)
    {
        // Returns the target itself when it is within reach, so the value neither overshoots nor
        // jitters around it. From 0.5 toward 1 with a step of 0.1 the result is 0.6.
        if (MathF.Abs(to - from) <= maxStep)
        {
            return to;
        }
        return from + MathF.Sign(to - from) * maxStep;
    }

    public void updateEnemy()
    {
        // Past the last opponent there is no one to move, and the index must not be used below.
        if (current_enemy >= current_enemy_max)
        {
            return;
        }
        var dt = Host.Clock.DeltaTime;
        switch (enemy_status)
        {
            case STATUS_NORMAL:
                autoEnemyRepairPos();
                break;
            case STATUS_FREE:
                autoEnemyRepairPos();
                // A timer of 0 means not running, so it is set to exactly 0 when it ends.
                if (enemy_free_timer != 0)
                {
                    enemy_free_timer -= dt;
                    if (enemy_free_timer <= 0)
                    {
                        enemy_status = STATUS_AVOID;
                        enemy_avoid_timer = 3;
                        enemy_free_timer = 0;
                    }
                }
                break;
            case STATUS_AVOID:
                updateEnemyAvoid(dt);
                break;
            case STATUS_ATTACK:
                // A lunge that meets nothing ends by itself at 1; a contact breaks it off earlier
                // through triggerOnEnemy.
                enemy_normal_pos += fightData.LEVEL_DESIGN_PUSH_SPEED[stage_num] * dt;
                if (enemy_normal_pos >= 1)
                {
                    enemy_normal_pos = 1;
                    enemyBackToAvoid();
                }
                break;
            case STATUS_DAMAGE:
                // The same recoil as the player's: 3 per second, counted at 0. The opponent then
                // goes back to yielding with fresh timers.
                enemy_normal_pos -= 3f * dt;
                if (enemy_normal_pos <= 0)
                {
                    enemy_normal_pos = 0;
                    enemyBackToAvoid();
                    enemy_dead_count += 1;
                    soundRecoilCounted(player: false);
                    if (enemy_dead_count >= fightData.LEVEL_DESIGN_ENEMY_DEAD_COUNT[stage_num])
                    {
                        enemy_dead = true;
                    }
                }
                break;
        }
        // Pose and stance come after the switch, so both follow the status and position just
        // reached.
        poseFighter(objectEnemy[current_enemy], "enemy", enemy_normal_pos);
        showEnemyStance(objectEnemy[current_enemy], dt);
    }

    /// <summary>
    /// enemy_sub holds the plan: 0 is undecided, 1 squeezed with the roll already made, 2 ready to
    /// strike back out of the squeeze, 3 out of patience. The change between AVOID and FREE leaves
    /// it alone; the start of a lunge, enemyBackToAvoid and a hit from the player set it back to 0.
    /// </summary>
    private void updateEnemyAvoid(float dt)
    {
        autoEnemyRepairPos();
        // Yielding: the two pushes never add up to more than 1.
        if (enemy_normal_pos > 1 - player_normal_pos)
        {
            // A player at 0.95 leaves the opponent at most 0.05, which is below the 0.1 that
            // counts as squeezed.
            enemy_normal_pos = 1 - player_normal_pos;
        }
        if (enemy_avoid_timer != 0)
        {
            enemy_avoid_timer -= dt;
            if (enemy_avoid_timer <= 0)
            {
                // Three seconds of yielding give way to two of resisting. A lunge chosen below
                // replaces this status at once.
                enemy_status = STATUS_FREE;
                enemy_avoid_timer = 0;
                enemy_free_timer = 2;
            }
        }
        // The decision runs even in the frame that has just switched to resisting.
        switch (enemy_sub)
        {
            case 0:
            case 1:
                if (enemy_normal_pos < 0.1f)
                {
                    if (enemy_sub == 0)
                    {
                        // Set before the roll, so each squeeze gets one roll only; recovering to
                        // 0.1 or more sets it back to 0 and allows another.
                        enemy_sub = 1;
                        if (Host.Rng.Range(0, 100) > 20)
                        {
                            enemy_sub = 2;
                        }
                    }
                }
                else
                {
                    enemy_sub = 0;
                    // Patience runs down only while the opponent is not squeezed, and it stands
                    // still in plans 2 and 3.
                    enemy_timer -= dt;
                    if (enemy_timer <= 0)
                    {
                        enemy_sub = 3;
                    }
                }
                break;
            case 2:
                // Strikes only if the player has drawn back to 0.5 while the opponent is still
                // under 0.25; otherwise the plan waits for the next such moment.
                if (enemy_normal_pos < 0.25f && player_normal_pos <= 0.5f)
                {
                    enemy_status = STATUS_ATTACK;
                    enemy_sub = 0;
                    sound(Sound.GameSounds.Lunge);
                }
                break;
            case 3:
                // Out of patience, the opponent needs only the player to be at rest or behind it,
                // whatever its own position.
                if (player_normal_pos <= 0.5f)
                {
                    enemy_status = STATUS_ATTACK;
                    enemy_sub = 0;
                    sound(Sound.GameSounds.Lunge);
                }
                break;
        }
    }

    /// <summary>
    /// Leaves enemy_normal_pos where it is; the next yielding update moves it and applies the
    /// limit.
    /// </summary>
    private void enemyBackToAvoid()
    {
        enemy_avoid_timer = 3;
        enemy_status = STATUS_AVOID;
        enemy_sub = 0;
        enemy_timer = fightData.LEVEL_DESIGN_TIMER[stage_num];
    }

    public void autoPlayerRepairPos() => player_normal_pos = repairToward(player_normal_pos, PLAYER_REPAIR_SPEED * Host.Clock.DeltaTime);

    public void autoEnemyRepairPos() => enemy_normal_pos = repairToward(enemy_normal_pos, ENEMY_REPAIR_SPEED * Host.Clock.DeltaTime);

    /// <summary>
    /// Min and Max stop the step at 0.5: 0.48 with a step of 0.05 gives 0.5, not 0.53.
    /// </summary>
    private static float repairToward(float p, float d) => p < 0.5f ? MathF.Min(p + d, 0.5f) : MathF.Max(p - d, 0.5f);

    /// <summary>One of the player's parts touched <paramref name="go"/> while moving at <paramref name="mag"/> units per second.</summary>
    public void triggerOnPlayer(SceneObject go, float mag)
    {
        // Written as !(mag > 30) so that a NaN speed is rejected too, which mag <= 30 would let
        // through.
        if (go.Transform.Root.SceneObject.Name != ENEMY_ROOT_NAME || !(mag > 30))
        {
            return;
        }
        // A fast touch also ends the player's own recoil, uncounted.
        player_status = STATUS_NORMAL;
        // Only a push well past the rest position hurts; below 0.6 the touch has no effect on the
        // opponent.
        if (player_normal_pos >= 0.6f)
        {
            // Only the touch that starts the recoil sounds and shows: one hit, however many parts met.
            var fresh = enemy_status != STATUS_DAMAGE;
            // The shake starts over with each part that touches, even when the hit is not a fresh
            // one.
            camera_vib_timer = 0.2f;
            camera_vib_size = 0.2f;
            enemy_status = STATUS_DAMAGE;
            enemy_sub = 0;
            if (fresh)
            {
                soundHit(onPlayer: false);
                showHit(enemyAt(current_enemy), go);
            }
        }
    }

    /// <summary>One of an opponent's parts touched <paramref name="go"/>.</summary>
    public void triggerOnEnemy(SceneObject go)
    {
        // Counts only during a lunge. The first touch ends the lunge through enemyBackToAvoid, so
        // further parts that arrive from it stop here.
        if (go.Transform.Root.SceneObject.Name != PLAYER_ROOT_NAME || enemy_status != STATUS_ATTACK)
        {
            return;
        }
        var p = enemy_normal_pos;
        enemyBackToAvoid();
        // A thrust that meets the player early is only broken off.
        if (p >= 0.6f)
        {
            var fresh = player_status != STATUS_DAMAGE;
            camera_vib_timer = 0.2f;
            camera_vib_size = 0.2f;
            // updatePlayer plays the recoil from wherever the player's push stands now.
            player_status = STATUS_DAMAGE;
            if (fresh)
            {
                soundHit(onPlayer: true);
                showHit(objectPlayer, go);
            }
        }
    }

    public void setEnergyGauge(int current, float gauge)
    {
        var marker = standOf(getStageType(stage_num)).Find(MarkerPaths[current]);
        var material = marker?.Find("gauge/gauge_in")?.GetComponent<MeshRenderer>()?.SharedMaterial;
        // The offset runs against the gauge: empty gives 1, an energy of 0.25 gives 0.75, full
        // gives 0. It is set on the shared material, so whatever else uses that material changes
        // with it.
        material?.SetTextureOffset("_MainTex", new Vector2(0, 1 - gauge));
    }

    public void setPlayerFire(int select, bool flag)
    {
        setFighterFire(objectPlayer, select, flag);
    }

    private static void setFighterFire(SceneObject? fighter, int chara, bool flag)
    {
        if (fighter == null)
        {
            return;
        }
        var (left, right) = firePaths(chara);
        setFire(fighter.Find(left), flag);
        setFire(fighter.Find(right), flag);
    }

    /// <summary>
    /// Uses the right hand only, and gives Vector3.Zero when the player or the fire object is
    /// missing.
    /// </summary>
    public Vector3 getPlayerFirePos(int select)
    {
        var (_, right) = firePaths(select);
        return objectPlayer?.Find(right)?.Transform.Position ?? Vector3.Zero;
    }

    /// <summary>Launch impulse on every rigid body of a fighter: opponents up and away along +x, the player up and back.</summary>
    public void setAirPlayerOrEnemy(int type, int current, float speed, bool free)
    {
        var fighter = type != 0 ? enemyAt(current) : objectPlayer;
        if (fighter == null)
        {
            return;
        }
        var dt = Host.Clock.DeltaTime;
        // The impulse is speed times the length of the calling frame: 600 at 0.02 s gives 12 on x
        // and y. free matters only for the player, who then gets no impulse vector at all.
        Vector3? impulse = type != 0 ? new Vector3(speed * dt, speed * dt, 0)
            : free ? null : new Vector3(-speed * dt, speed * dt, 0);
        if (type != 0)
        {
            fightHoldWaitingRigs(fighter);
        }
        fightLaunchBodies(fighter, impulse, new Vector3(1000, 1000, 0));
        sound(Sound.GameSounds.KnockOff, 1f, type != 0 ? 1f : 0.85f);
    }

    // Rig settings, scheduled by name by the flow.
    public void invoke_player_pm_dead() => setRig(objectPlayer, dead: true, kinematic: false);
    public void invoke_player_pm_kinematic() => setRig(objectPlayer, dead: false, kinematic: true);
    public void invoke_player_pm_active() => setRig(objectPlayer, dead: false, kinematic: false);
    /// <summary>
    /// These look up the opponent when they run, not when they are scheduled, so a change of
    /// current_enemy in between changes who is meant.
    /// </summary>
    public void invoke_enemy_pm_dead_0() => setRig(enemyAt(current_enemy), dead: true, kinematic: false);
    public void invoke_enemy_pm_dead_1() => setRig(enemyAt(current_enemy + 1), dead: true, kinematic: false);
    public void invoke_enemy_pm_dead_2() => setRig(enemyAt(current_enemy + 2), dead: true, kinematic: false);
    public void invoke_enemy_pm_kinematic() => setRig(enemyAt(current_enemy), dead: false, kinematic: true);
    public void invoke_enemy_pm_active() => setRig(enemyAt(current_enemy), dead: false, kinematic: false);

    // Slots 0..2; a stage with fewer opponents simply has nothing in the empty slots.
    public void enemy_pm_all_AA()
    {
        // Reads the slots directly rather than through enemyAt, so objectEnemy must have at least
        // three.
        for (var i = 0; i < 3; i++)
        {
            setRig(objectEnemy[i], dead: false, kinematic: false);
        }
    }

    public void enemy_pm_all_AK()
    {
        for (var i = 0; i < 3; i++)
        {
            setRig(objectEnemy[i], dead: false, kinematic: true);
        }
    }

    public void invoke_enemy_air_single() => setAirPlayerOrEnemy(1, current_enemy, 600, false);
    /// <summary>
    /// The launch weakens down the row, 1800, 1200 and 600, so the nearest opponent is thrown
    /// hardest.
    /// </summary>
    public void invoke_enemy_air_0() => setAirPlayerOrEnemy(1, current_enemy, 1800, false);
    public void invoke_enemy_air_1() => setAirPlayerOrEnemy(1, current_enemy + 1, 1200, false);
    public void invoke_enemy_air_2() => setAirPlayerOrEnemy(1, current_enemy + 2, 600, false);

    /// <summary>
    /// Gives null for an index outside the row, an empty slot or a destroyed opponent, which lets
    /// callers ask for current_enemy + 2 near the end of the row.
    /// </summary>
    private SceneObject? enemyAt(int index) =>
        index >= 0 && index < objectEnemy.Length && objectEnemy[index] is { IsDestroyed: false } e ? e : null;

    private void setRig(SceneObject? fighter, bool dead, bool kinematic)
    {
        fightSetRig(fighter?.Find("RagdollRig"), dead, kinematic);
        // Only a rig going dead also calls pierGiveWay; the kinematic and active settings don't.
        if (dead)
        {
            pierGiveWay(fighter);
        }
    }

    /// <summary>How fast the opponent's yielding posture comes and goes (weight per second).</summary>
    public const float ENEMY_STANCE_SPEED = 8f;

    // A yielding opponent shies away with its guard up; one that stands its ground or lunges shows its plain guard.
    private void showEnemyStance(SceneObject? fighter, float dt)
    {
        var animator = fighter?.Find("enemy")?.GetComponent<StateAnimator>();
        if (animator == null)
        {
            return;
        }
        // At 8 per second the posture blends over an eighth of a second instead of snapping when
        // the status changes.
        var target = enemy_status == STATUS_AVOID ? 1f : 0f;
        animator.SetFloat(Scenes.Fighters.FighterClips.YieldParameter, moveToward(animator.GetFloat(Scenes.Fighters.FighterClips.YieldParameter), target, ENEMY_STANCE_SPEED * dt));
    }

    /// <summary>
    /// Does nothing when the fighter, its inner object or the animator is missing.
    /// </summary>
    private static void poseFighter(SceneObject? fighter, string inner, float normalizedTime)
    {
        fighter?.Find(inner)?.GetComponent<StateAnimator>()?.SetNormalizedTime(normalizedTime);
    }

    private static void setFire(SceneObject? fire, bool on)
    {
        if (fire == null)
        {
            return;
        }
        fire.SetActive(on);
        if (!on)
        {
            return;
        }
        // The flame and its glowing core (a list only when the fire is lit, not every frame).
        var effects = new List<ParticleEffect>(2);
        fire.GetComponentsInChildren(effects);
        foreach (var effect in effects)
        {
            // Effects already playing are left alone, so lighting a burning fire again doesn't
            // restart its flame.
            if (!effect.IsPlaying)
            {
                effect.Play();
            }
        }
    }

    private void setEnergyLabel()
    {
        // Searches again on each call until the label is found.
        _energyLabel ??= SceneObject.Scene.Find("UI/energy");
        if (_energyLabel != null)
        {
            setLabel(_energyLabel, fireLabel(energy));
        }
    }

    /// <summary>"FIRE:" and the energy with two decimals, as "N2" shows it, from a table.</summary>
    public static string fireLabel(float value)
    {
        // The float's exact value, ties to even, as the formatter reads it (×100 in double is exact for a float).
        var hundredths = (int)Math.Round((double)value * 100.0, MidpointRounding.ToEven);
        // 0.374 becomes 37 and reads "FIRE:0.37" from the table; a value that rounds outside 0 to
        // 100, such as 1.01, is formatted on the spot.
        if (hundredths < 0 || hundredths >= FireLabels.Length)
        {
            return "FIRE:" + value.ToString("N2", CultureInfo.InvariantCulture);
        }
        return FireLabels[hundredths];
    }

    private static string[] buildFireLabels()
    {
        // 101 entries, because both 0.00 and 1.00 are included.
        var labels = new string[101];
        for (var i = 0; i < labels.Length; i++)
        {
            // Decimal division is exact here, so entry 29 is 0.29 with no binary rounding error.
            labels[i] = "FIRE:" + (i / 100m).ToString("N2", CultureInfo.InvariantCulture);
        }
        return labels;
    }

    /// <summary>The left and right hand fire paths of a character's rig family (the ordinary opponent uses 0's).</summary>
    public static (string left, string right) firePaths(int chara) => chara switch
    {
        0 or 5 or 6 => ("RagdollRig/spine/upper_arm.L/forearm.L/hand.L/fire", "RagdollRig/spine/upper_arm.R/forearm.R/hand.R/fire"),
        4 => ("RagdollRig/metarig/spine.002/upper_arm.L/forearm.L/hand.L/fire", "RagdollRig/metarig/spine.002/upper_arm.R/forearm.R/hand.R/fire"),
        _ => ("RagdollRig/spine/spine.002/upper_arm.L/forearm.L/hand.L/fire", "RagdollRig/spine/spine.002/upper_arm.R/forearm.R/hand.R/fire"),
    };
}
