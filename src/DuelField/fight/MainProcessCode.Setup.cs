/*
 * Builds the fighters of a stage and lays them out along X on the ground that stage_num's type
 * selects. setPlayerObject and setEnemyObject copy templates into objectPlayer and objectEnemy;
 * reset then shows the right ground, places everyone for one bout and clears the fight's state.
 * reset reads objectEnemy and bosss by the same index, so the row must be built before it is laid
 * out. setNewCharaObject puts an offered character beyond the goal's chest, and so relies on reset
 * having moved the goal already.
 */
using System.Numerics;
using DuelField.Engine.Animation;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;

namespace DuelField.Game;

// Stage and fighter set-up: the ground, sky and fog of the stage type, the row of opponents 7 units apart,
// the player's fighter and the character a cleared stage may offer.
public sealed partial class MainProcessCode
{
    public const string STAND_PATH = "objectStand0";
    public const float FIGHT_SPACING = 7f;

    /// <summary>
    /// Follows the spine chain, so the tag moves with the pose. It starts with a slash because
    /// callers put the inner model's current name in front, which may be "enemy", "player" or
    /// "newchara".
    /// </summary>
    private const string NameTagPath = "/metarig/spine/spine.001/spine.002/spine.003/spine.004/spine.005/ic";
    private const string BubblePath = "/metarig/spine/spine.001/spine.002/spine.003/spine.004/spine.005/fukidasi";

    /// <summary>"objectStage0" .. "objectStage10", built once so per-frame lookups allocate nothing.</summary>
    public static readonly string[] MarkerPaths = Enumerable.Range(0, 11).Select(m => "objectStage" + m).ToArray();

    // Per stage type 0..4.
    private static readonly Color[] BackgroundColors =
    {
        Color.FromBytes(179, 242, 255), Color.FromBytes(82, 223, 253), Color.FromBytes(0, 186, 243),
        Color.FromBytes(82, 223, 253), Color.FromBytes(248, 200, 50),
    };

    private static readonly Color[] FogColors =
    {
        Color.FromBytes(179, 242, 255), Color.FromBytes(82, 223, 253), Color.FromBytes(0, 186, 243),
        Color.FromBytes(82, 223, 253), Color.FromBytes(0, 186, 243),
    };

    /// <summary>
    /// Distance in local X from the last shown marker to the goal, by stage type; adding it to that
    /// marker's X lets the goal follow the length of the row.
    /// </summary>
    private static readonly float[] GoalOffsets = { 37.7f, 27f, 49.4f, 27f, 49.4f };

    /// <summary>
    /// The split names; nameList writes this and the string it came from together, so the two stay
    /// in step.
    /// </summary>
    private string[]? _names;
    private string? _namesSource;

    /// <summary>The treasure object's word on a stage type: a box on type 3, a chest elsewhere.</summary>
    public static string tresureWord(int stageType) => stageType == 3 ? "box" : "chest";

    /// <summary>The stand of the ground of stage type <paramref name="stageType"/>.</summary>
    private SceneObject standOf(int stageType) => fightGround(stageType).FindRequired(STAND_PATH);

    private SceneObject fightGround(int stageType) =>
        objectGrounds[stageType] ?? throw new InvalidOperationException($"Ground {stageType} is not linked.");

    /// <summary>
    /// Swaps the player's fighter for a copy of template number select. For any character but 0,
    /// the copy takes over the old fighter's position and rotation, or a fixed starting place when
    /// there was none. Character 0 skips the renaming, placing and labelling and keeps its
    /// template's own set-up.
    /// </summary>
    public void setPlayerObject(int select)
    {
        var had = objectPlayer != null;
        var keepPos = Vector3.Zero;
        var keepRot = Quaternion.Identity;
        if (objectPlayer != null)
        {
            // The pose has to be read before Destroy, because the new copy takes it over below.
            keepPos = objectPlayer.Transform.Position;
            keepRot = objectPlayer.Transform.Rotation;
            objectPlayer.Destroy();
            objectPlayer = null;
        }

        var player = SceneObject.Scene.Instantiate(templateEnemys[select]);
        player.Name = PLAYER_ROOT_NAME;
        objectPlayer = player;

        if (select != 0)
        {
            // Renamed first: the lookups below, and reset's search for "player", then work
            // whichever template was copied.
            player.FindRequired("enemy").Name = "player";
            if (had)
            {
                player.Transform.Position = keepPos;
                player.Transform.Rotation = keepRot;
            }
            else
            {
                player.Transform.Position = new Vector3(-4, -0.3f, 0);
                player.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
            }
            var tag = player.FindRequired("player" + NameTagPath);
            tag.Transform.LocalEulerAngles = new Vector3(0, -90, 0);
            setLabel(tag.FindRequired("text"), "You");
            player.FindRequired("player" + BubblePath).SetActive(false);
        }
        setPlayerFire(select, false);
    }

    /// <summary>
    /// Rebuilds the row: the old opponents are destroyed, then slots 0 to max - 1 get a boss where
    /// bosss holds 1 and the normal template elsewhere. max must not exceed 10, the length of
    /// objectEnemy.
    /// </summary>
    public void setEnemyObject(int max)
    {
        for (var k = 0; k < objectEnemy.Length; k++)
        {
            objectEnemy[k]?.Destroy();
            objectEnemy[k] = null;
        }

        // Cleared first, since a max without a boss list (1 or 2, for example) would otherwise
        // inherit the bosses of the last row.
        Array.Clear(bosss);
        var list = bossList(max);
        if (list != null)
        {
            // Ten entries are copied whatever max is, so each boss list needs at least ten.
            Array.Copy(list, bosss, 10);
        }

        var stageType = getStageType(stage_num);
        // Lives outside the loop, so for an ordinary opponent the log shows the last boss drawn,
        // or 0 before the first.
        var b = 0;
        for (var k = 0; k < max; k++)
        {
            SceneObject enemy;
            int family;
            if (bosss[k] == 1)
            {
                // Gives 1 to 17, as the upper bound is exclusive. Character 0 is left out: it has
                // no inner model named "enemy", which reset requires of each opponent. Stage types
                // 3 and 4 then replace this draw with their own bosses.
                b = Host.Rng.Range(1, 18);
                if (stageType == 4)
                {
                    b = 15;
                }
                else if (stageType == 3)
                {
                    b = Host.Rng.Range(0, 2) == 0 ? 17 : 16;
                }
                enemy = SceneObject.Scene.Instantiate(templateEnemys[b]);
                family = b;
            }
            else
            {
                enemy = SceneObject.Scene.Instantiate(templateNormalEnemy!);
                family = 0;
            }
            objectEnemy[k] = enemy;
            enemy.Name = ENEMY_ROOT_NAME;
            Log("##### select is:" + b);
            setFighterFire(enemy, family, false);
        }
    }

    /// <summary>
    /// Null means a row of this length has no bosses.
    /// </summary>
    private int[]? bossList(int max) => max switch
    {
        3 => fightData.ENEMYS_BOSS3,
        4 => fightData.ENEMYS_BOSS4,
        5 => fightData.ENEMYS_BOSS5,
        6 => fightData.ENEMYS_BOSS6,
        7 => fightData.ENEMYS_BOSS7,
        8 => fightData.ENEMYS_BOSS8,
        9 => fightData.ENEMYS_BOSS9,
        10 => fightData.ENEMYS_BOSS10,
        _ => null,
    };

    /// <summary>
    /// Lays out bout number current (from 0) in a row of current_max opponents. Opponents before
    /// current are not touched. With color true, the remaining ones also get new random materials,
    /// flags and names; with false they keep the looks they have, which suits moving on to the next
    /// bout of the same row.
    /// </summary>
    public void reset(int current, int current_max, bool finish, bool color)
    {
        if (color)
        {
            Log("★★★★★ reset();");
        }
        setting_mode = false;
        var names = nameList();

        var t = getStageType(stage_num);
        for (var g = 0; g < objectGrounds.Length; g++)
        {
            objectGrounds[g]?.SetActive(false);
        }
        fightGround(t).SetActive(true);
        pierRestore();
        objectGroundTournament?.SetActive(false);

        var scene = SceneObject.Scene;
        if (t == 3 || t == 4)
        {
            scene.RenderSettings.Skybox = materialSkyBoxs[t - 3];
        }
        var camera = fightCamera.GetRequiredComponent<Camera>();
        camera.ClearFlags = t >= 3 ? CameraClearFlags.DepthOnly : CameraClearFlags.SolidColor;
        camera.BackgroundColor = BackgroundColors[t];
        scene.RenderSettings.Fog = t < 3;
        scene.RenderSettings.FogColor = FogColors[t];

        var stand = standOf(t);
        // Shows one marker more than there are opponents: a row of 3 shows markers 0 to 3, and the
        // last of them anchors the goal.
        for (var m = 0; m <= 10; m++)
        {
            var marker = stand.FindRequired(MarkerPaths[m]);
            marker.SetActive(m <= current_max);
            if (m <= current_max)
            {
                gaugeMaterial(marker)?.SetTextureOffset("_MainTex", new Vector2(0, 1));
            }
        }

        var goal = stand.FindRequired("goal").Transform;
        var markerX = stand.FindRequired(MarkerPaths[current_max]).Transform.LocalPosition.X;
        // Both X values are local to the stand. On stage type 0, a last marker at 30 puts the goal
        // at 30 + 37.7 = 67.7.
        goal.LocalPosition = goal.LocalPosition with { X = markerX + GoalOffsets[t] };

        player_dead = false;
        player_status = STATUS_NORMAL;
        player_normal_pos = 0.5f;
        player_dead_count = 0;

        var s = stand.Transform.Position.X;
        var player = objectPlayer;
        // When current equals current_max no bout is left, so the player stays where it is.
        // Otherwise, with the stand at X 0, bout 2 puts the player at 0 - 5 + 7 * 2 = 9 and its
        // opponent at 5 + 14 = 19.
        if (player != null && current < current_max)
        {
            player.Transform.Position = setPositionX(player.Transform.Position, s - DISTANCE);
            player.Transform.Position = setPositionX(player.Transform.Position, s - DISTANCE + FIGHT_SPACING * current);
        }

        var innerPlayer = player?.Find("player");
        if (innerPlayer != null)
        {
            innerPlayer.Transform.LocalPosition = setLocalPositionY(innerPlayer.Transform.LocalPosition, 0);
            innerPlayer.Transform.LocalPosition = setLocalPositionZ(innerPlayer.Transform.LocalPosition, 0);
            var anim = innerPlayer.GetComponent<StateAnimator>();
            if (anim != null)
            {
                anim.Play("Attack");
                // Speed 0 keeps the clip from running on by itself.
                anim.Speed = 0;
            }
        }
        updatePlayer(false);

        // Only the first bout of stage 0 starts the opponent in STATUS_NORMAL. Any other bout
        // starts it in STATUS_AVOID with 3 on the avoid timer.
        if (stage_num != 0 || current != 0)
        {
            enemy_status = STATUS_AVOID;
            enemy_avoid_timer = 3;
            Log("################################");
            Log("normal_mode");
            Log("################################");
        }
        else
        {
            enemy_status = STATUS_NORMAL;
            Log("################################");
            Log("tuto_mode");
            Log("################################");
        }
        enemy_sub = 0;
        enemy_timer = fightData.LEVEL_DESIGN_TIMER[stage_num];
        enemy_normal_pos = 0.5f;
        enemy_dead = false;
        enemy_dead_count = 0;

        for (var k = current; k < current_max; k++)
        {
            var enemy = objectEnemy[k];
            if (enemy == null)
            {
                continue;
            }
            enemy.Transform.Position = setPositionX(enemy.Transform.Position, s + DISTANCE + FIGHT_SPACING * k);
            // Opponents behind the current one hold their stance until their bout: they may sleep till then.
            fightRestRig(enemy.Find("RagdollRig"), waiting: k > current);
            var inner = enemy.FindRequired("enemy");
            inner.Transform.LocalPosition = setLocalPositionY(inner.Transform.LocalPosition, 0);
            var anim = inner.GetComponent<StateAnimator>();
            if (anim != null)
            {
                // Held at the resting stance until the duel scrubs it.
                anim.SetNormalizedTime(0.5f);
                anim.Play("Attack");
                anim.Speed = 0;
            }
            if (color)
            {
                // Bosses keep the material of their own template; only ordinary opponents are
                // recoloured.
                if (bosss[k] != 1)
                {
                    var material = materialBodys[ordinaryMaterialIndex(t)];
                    setSkinMaterial(enemy.Find("enemy/body"), material);
                    setSkinMaterial(enemy.Find("enemy/head"), material);
                }
                var tag = enemy.FindRequired("enemy" + NameTagPath);
                var flagSprite = tag.GetComponent<SpriteRenderer>();
                // Drawn before the renderer is checked, so the sequence of random numbers is the
                // same with or without one. The range 0 to 9 matches the length of spriteFlags.
                var flagIndex = Host.Rng.Range(0, 10);
                if (flagSprite != null)
                {
                    flagSprite.Sprite = spriteFlags[flagIndex];
                }
                // Each name is drawn on its own from entries 0 to 199, so the list needs at least
                // 200 and two opponents may share a name.
                setLabel(tag.FindRequired("text"), names[Host.Rng.Range(0, 200)]);
                if (bosss[k] == 1)
                {
                    enemy.FindRequired("enemy" + BubblePath).SetActive(false);
                }
            }
        }

        updateEnemy();

        // Comes after updatePlayer and updateEnemy, so the model ends exactly on its root whatever
        // offset, turn or scale it had before.
        if (innerPlayer != null)
        {
            innerPlayer.Transform.LocalPosition = Vector3.Zero;
            innerPlayer.Transform.LocalRotation = Quaternion.Identity;
            innerPlayer.Transform.LocalScale = Vector3.One;
        }
        Invoke(nameof(invoke_chest_close), 0);
        setEnergyGauge(current, energy);
    }

    /// <summary>
    /// Index into materialBodys. Except on stage type 4 each call is a new random draw, so the
    /// caller must keep the result to give body and head the same material.
    /// </summary>
    private int ordinaryMaterialIndex(int stageType) => stageType switch
    {
        3 => Host.Rng.Range(0, 2) == 0 ? 3 : 1,
        4 => 2,
        _ => Host.Rng.Range(0, 8),
    };

    /// <summary>
    /// Splits the list once and reuses the parts until the tuning table holds another string
    /// object. Comparing references keeps the check cheap however long the text is; an equal text
    /// in a new object is merely split again.
    /// </summary>
    private string[] nameList()
    {
        var source = fightData.NAMES ?? "";
        if (_names == null || !ReferenceEquals(source, _namesSource))
        {
            _names = source.Split(',');
            _namesSource = source;
        }
        return _names;
    }

    /// <summary>
    /// Prepares the locked character that a cleared stage offers, as two copies: one standing past
    /// the chest, and a small, still one kept apart and inactive. When the stage offers none, or
    /// all 18 characters are open, it only removes the previous pair and leaves new_chara_index at
    /// -1.
    /// </summary>
    public void setNewCharaObject()
    {
        // The two copies are made and dropped together, so checking the first covers the pair.
        if (objectNewChara != null)
        {
            objectNewChara.Destroy();
            if (objectNewCharaSpin != null)
            {
                objectNewCharaSpin.Transform.SetParent(null);
                objectNewCharaSpin.Destroy();
            }
            objectNewChara = null;
            objectNewCharaSpin = null;
        }

        // Set before the early returns, so that a stage without an offer does not keep the last
        // stage's character.
        new_chara_index = -1;
        // Whether there is an offer depends on data_stage, while the ground below is chosen by
        // stage_num.
        if (fightData.CLEAR_TO_NEW_CHARA_STAGES[data_stage] != 1)
        {
            return;
        }
        var locked = 0;
        for (var c = 0; c < 18; c++)
        {
            if (data_open[c] == 0)
            {
                locked++;
            }
        }
        if (locked == 0)
        {
            return;
        }
        // Picks evenly among the locked characters: r is 1 to locked, and the pass below counts it
        // down at each locked one. With 2, 5 and 9 locked and r = 2, character 2 brings r to 1 and
        // character 5 brings it to 0, so 5 is chosen.
        var r = Host.Rng.Range(1, locked + 1);
        for (var c = 0; c < 18; c++)
        {
            if (data_open[c] == 0 && --r == 0)
            {
                new_chara_index = c;
                break;
            }
        }

        var scene = SceneObject.Scene;
        var onStage = scene.Instantiate(templateEnemys[new_chara_index]);
        var spin = scene.Instantiate(templateEnemys[new_chara_index]);
        onStage.Name = "newchara Root";
        spin.Name = "newchara Root";
        objectNewChara = onStage;
        objectNewCharaSpin = spin;

        var t = getStageType(stage_num);
        var closed = standOf(t).FindRequired("goal/" + tresureWord(t) + "_close");
        // Reads the chest's world position as it is now. The copy is not parented to the goal, so
        // a reset that moves the goal afterwards would leave it behind.
        onStage.Transform.Position = setPositionX(onStage.Transform.Position, closed.Transform.Position.X + 8);

        // Character 0 has no "enemy" model to rename, so the required lookups here would fail for
        // it. For the others the rename comes first, as the tag and bubble paths start with the
        // new name.
        if (new_chara_index != 0)
        {
            foreach (var copy in new[] { onStage, spin })
            {
                copy.FindRequired("enemy").Name = "newchara";
                copy.FindRequired("newchara" + NameTagPath).SetActive(false);
            }
            var bubble = onStage.FindRequired("newchara" + BubblePath);
            var bubbleSprite = bubble.GetComponent<SpriteRenderer>();
            var bubbleIndex = Host.Rng.Range(0, 3);
            if (bubbleSprite != null)
            {
                bubbleSprite.Sprite = spriteFukidasis[bubbleIndex];
            }
            bubble.SetActive(true);
            spin.FindRequired("newchara" + BubblePath).SetActive(false);
            setFighterFire(onStage, new_chara_index, false);
            setFighterFire(spin, new_chara_index, false);
        }

        // Kinematic, so that physics does not pull this copy out of the pose it is shown in.
        fightSetRig(spin.Find("RagdollRig"), dead: false, kinematic: true);
        // Z 980 keeps it far from the fight, which runs along X with the player starting at Z 0.
        spin.Transform.Position = new Vector3(0.15f, -2, 980);
        var euler = spin.Transform.LocalEulerAngles;
        spin.Transform.LocalEulerAngles = euler with { Y = 210 };
        spin.Transform.LocalScale = new Vector3(0.38f, 0.38f, 0.38f);

        var stageAnim = innerModel(onStage)?.GetComponent<StateAnimator>();
        if (stageAnim != null)
        {
            stageAnim.Play("Get");
            stageAnim.Speed = 1;
        }
        // Unlike the copy on the stage, which plays "Get", this one is only set to the middle of
        // its clip.
        innerModel(spin)?.GetComponent<StateAnimator>()?.SetNormalizedTime(0.5f);
        // Left inactive, so the code that displays it has to switch it on.
        spin.SetActive(false);
    }

    // Character 0's copy keeps its inner name "player".
    private static SceneObject? innerModel(SceneObject chara) => chara.Find("newchara") ?? chara.Find("player");

    /// <summary>
    /// Gives the shared material, so an offset set on it shows on everything drawn with that
    /// material. Null when the marker has no gauge or renderer.
    /// </summary>
    private static Material? gaugeMaterial(SceneObject marker) =>
        marker.Find("gauge/gauge_in")?.GetComponent<MeshRenderer>()?.SharedMaterial;

    /// <summary>
    /// Takes a skinned or a plain mesh, the skinned one first. A missing part, or one with neither
    /// renderer, is passed over silently, so templates may lack a separate head or body.
    /// </summary>
    private static void setSkinMaterial(SceneObject? part, Material? material)
    {
        if (part?.GetComponent<SkinnedMeshRenderer>() is { } skin)
        {
            skin.SharedMaterial = material;
        }
        else if (part?.GetComponent<MeshRenderer>() is { } mesh)
        {
            mesh.SharedMaterial = material;
        }
    }

    /// <summary>
    /// Writes to a TextMesh if there is one, else to a UiText; a label with neither keeps what it
    /// shows and raises no error.
    /// </summary>
    private static void setLabel(SceneObject label, string text)
    {
        if (label.GetComponent<TextMesh>() is { } mesh)
        {
            mesh.Text = text;
        }
        else if (label.GetComponent<UiText>() is { } ui)
        {
            ui.Text = text;
        }
    }

    /// <summary>
    /// These helpers return a changed copy, as Vector3 is a value type, so the caller must assign
    /// the result back, as reset does with Transform.Position. The three name groups behave alike:
    /// nothing here turns local coordinates into world ones.
    /// </summary>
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
