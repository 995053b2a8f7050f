/*
 * Checks how a stage is built before a bout: where the fighters stand, which opponents are bosses,
 * how ground, camera, fog and sky follow the stage type, what a reset changes or leaves alone, and
 * which new character is offered after a clear. Most tests write the level tables in f.Data first
 * and then call StartBout, which runs reset and reads them, so the tables have to be filled before
 * that call. Others call setPlayerObject, setEnemyObject or setNewCharaObject directly. These
 * replace the objects they made earlier, so references taken before such a call go stale.
 */
using System.Numerics;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;
using DuelField.Game;

namespace DuelField.Tests.Fight;

public sealed class StageSetupTests
{
    /// <summary>
    /// The inner child is called "player" or "enemy" depending on the fighter's role, so the caller
    /// has to pass the one that fits.
    /// </summary>
    private static string NameText(SceneObject fighter, string inner) =>
        fighter.FindRequired($"{inner}/{FightFixture.SpinePath}/ic/text").GetComponent<TextMesh>()!.Text;

    [Fact]
    public void The_row_stands_seven_units_apart_with_the_fighters_ten_apart()
    {
        using var f = new FightFixture();
        // Moving the stand off zero shows that the row is measured from it and not from the world
        // origin.
        f.Stand(0).Transform.Position = new Vector3(2, 0, 0);
        f.StartBout(stage: 1, current: 1, max: 4, chara: 3);

        // The player stands at stand - 5 + 7 · current = 4 and opponent k at stand + 5 + 7 · k, so
        // opponent 1 is at 14, ten away, and opponent 3 at 28.
        Assert.Equal(2 - 5 + 7, f.Main.objectPlayer!.Transform.Position.X, 4);
        Assert.Equal(2 + 5 + 7, f.Main.objectEnemy[1]!.Transform.Position.X, 4);
        Assert.Equal(2 + 5 + 21, f.Main.objectEnemy[3]!.Transform.Position.X, 4);
        Assert.Equal(MainProcessCode.PLAYER_ROOT_NAME, f.Main.objectPlayer.Name);
        Assert.All(f.Main.objectEnemy.Take(4), e => Assert.Equal(MainProcessCode.ENEMY_ROOT_NAME, e!.Name));
        // The array is longer than the row; slots past max stay null, and code that walks it has
        // to allow for that.
        Assert.All(f.Main.objectEnemy.Skip(4), Assert.Null);
    }

    [Fact]
    public void A_chosen_character_is_renamed_placed_and_labelled_you()
    {
        using var f = new FightFixture();
        f.Main.setPlayerObject(7);
        var player = f.Main.objectPlayer!;
        Assert.NotNull(player.Find("player"));
        Assert.Null(player.Find("enemy"));
        Assert.Equal(new Vector3(-4, -0.3f, 0), player.Transform.Position);
        Assert.Equal(90, player.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal("You", NameText(player, "player"));
        Assert.False(player.FindRequired($"player/{FightFixture.SpinePath}/fukidasi").ActiveSelf);
        Assert.False(player.FindRequired(MainProcessCode.firePaths(7).left).ActiveSelf);

        // Switching character keeps where the fighter stood; character 0 keeps its template's own place.
        player.Transform.Position = new Vector3(9, -0.3f, 1);
        f.Main.setPlayerObject(4);
        // The previous fighter is destroyed on a switch, so the local variable must not be used as
        // the current player from here on.
        Assert.True(player.IsDestroyed);
        Assert.Equal(new Vector3(9, -0.3f, 1), f.Main.objectPlayer!.Transform.Position);
        f.Main.setPlayerObject(0);
        Assert.Equal(new Vector3(0, -0.3f, 0), f.Main.objectPlayer!.Transform.Position);
        // Three characters have been set in turn, yet a single player root may remain.
        Assert.Single(f.Scene.Roots, r => r.Name == MainProcessCode.PLAYER_ROOT_NAME);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Rows_outside_three_to_ten_have_no_bosses(int max)
    {
        using var f = new FightFixture();
        // A filled list for rows of three and a stray mark at slot 20 make errors visible: a short
        // row must not borrow that list, and the whole bosss array must be cleared, beyond the row
        // as well.
        Array.Fill(f.Data.ENEMYS_BOSS3, 1);
        f.Main.bosss[20] = 1;
        f.Main.setEnemyObject(max);
        Assert.All(f.Main.bosss, b => Assert.Equal(0, b));
        Assert.Equal(max, f.Main.objectEnemy.Count(e => e != null));
    }

    [Theory]
    [InlineData(0, 1, 17)]
    [InlineData(3, 16, 17)]
    [InlineData(4, 15, 15)]
    public void Bosses_come_from_the_boss_list_and_their_character_from_the_stage_type(int stageType, int lowest, int highest)
    {
        using var f = new FightFixture();
        f.Data.STAGE_TYPE[8] = stageType;
        // The list for rows of five marks slots 1 and 4, so each run makes two boss draws.
        f.Data.ENEMYS_BOSS5[1] = 1;
        f.Data.ENEMYS_BOSS5[4] = 1;
        f.Main.stage_num = 8;
        var seen = new HashSet<int>();
        var lines = new List<string>();
        f.Host.Log.AddSink(l => lines.Add(l.Text));
        for (var run = 0; run < 40; run++)
        {
            f.Main.setEnemyObject(5);
            for (var k = 0; k < 5; k++)
            {
                var template = f.Main.objectEnemy[k]!;
                var boss = k is 1 or 4;
                Assert.Equal(boss ? 1 : 0, f.Main.bosss[k]);
                Assert.NotNull(template.Find("enemy"));
            }
            // "select is:" logs the last boss drawn so far: 0 before the first boss.
            var select = lines.Where(l => l.StartsWith("##### select is:", StringComparison.Ordinal)).TakeLast(5).ToArray();
            Assert.Equal("##### select is:0", select[0]);
            // The number after the prefix is the draw for slot 4; "##### select is:16" gives 16.
            // Slots 2 and 3 draw nothing, so entry 3 still repeats the draw of slot 1.
            var b = int.Parse(select[4]["##### select is:".Length..]);
            Assert.Equal(select[1], select[3]);
            Assert.InRange(b, lowest, highest);
            seen.Add(b);
        }
        // Where the range holds more than one character, forty runs have to show at least two of
        // them; a constant choice would pass the range check alone.
        if (lowest != highest)
        {
            Assert.True(seen.Count > 1);
        }
        // Forty rebuilds leave five opponent roots, so each call removes the row before it.
        Assert.Equal(5, f.Scene.Roots.Count(r => r.Name == MainProcessCode.ENEMY_ROOT_NAME));
    }

    [Theory]
    [InlineData(0, CameraClearFlags.SolidColor, true, 179, 242, 255)]
    [InlineData(1, CameraClearFlags.SolidColor, true, 82, 223, 253)]
    [InlineData(2, CameraClearFlags.SolidColor, true, 0, 186, 243)]
    [InlineData(3, CameraClearFlags.DepthOnly, false, 82, 223, 253)]
    [InlineData(4, CameraClearFlags.DepthOnly, false, 248, 200, 50)]
    public void Reset_dresses_the_stage_for_its_type(int type, CameraClearFlags clear, bool fog, byte r, byte g, byte b)
    {
        using var f = new FightFixture();
        if (type == 4)
        {
            f.Data.BONUS_STAGE[9] = 1;
            f.Data.STAGE_TYPE[9] = 2; // a bonus stage is type 4 whatever its ground says
        }
        else
        {
            f.Data.STAGE_TYPE[9] = type;
        }
        // Switched on first, so that finding it off afterwards proves that the reset hid it.
        f.Tournament.SetActive(true);
        f.StartBout(stage: 9, max: 4);

        for (var t = 0; t < 5; t++)
        {
            Assert.Equal(t == type, f.Grounds[t].ActiveSelf);
        }
        Assert.False(f.Tournament.ActiveSelf);
        var camera = f.Camera.GetComponent<Camera>()!;
        Assert.Equal(clear, camera.ClearFlags);
        Assert.Equal(Color.FromBytes(r, g, b), camera.BackgroundColor);
        Assert.Equal(fog, f.Scene.RenderSettings.Fog);
        // The bonus stage is the one type whose fog colour differs from its background; it is set
        // even though fog is off there.
        Assert.Equal(type == 4 ? Color.FromBytes(0, 186, 243) : Color.FromBytes(r, g, b), f.Scene.RenderSettings.FogColor);
        // Types 3 and 4 are the ones with a sky, and they take skybox materials 0 and 1.
        if (type >= 3)
        {
            Assert.Same(f.Main.materialSkyBoxs[type - 3], f.Scene.RenderSettings.Skybox);
        }

        var stand = f.Stand(type);
        // Four opponents show five markers, 0 to 4; the rest up to 10 must be hidden.
        for (var m = 0; m <= 10; m++)
        {
            Assert.Equal(m <= 4, stand.FindRequired("objectStage" + m).ActiveSelf);
        }
        // The goal moves out with the row: seven units per opponent plus an offset for the type,
        // so type 0 has it at 28 + 37.7 = 65.7.
        float[] offsets = { 37.7f, 27f, 49.4f, 27f, 49.4f };
        Assert.Equal(7 * 4 + offsets[type], stand.FindRequired("goal").Transform.LocalPosition.X, 4);
        Assert.Equal(2, stand.FindRequired("goal").Transform.LocalPosition.Z);
    }

    [Fact]
    public void Reset_draws_looks_only_when_asked_and_keeps_them_otherwise()
    {
        using var f = new FightFixture();
        f.StartBout(stage: 2);
        var names = Enumerable.Range(0, 3).Select(k => NameText(f.Main.objectEnemy[k]!, "enemy")).ToArray();
        var materials = Enumerable.Range(0, 3)
            .Select(k => f.Main.objectEnemy[k]!.FindRequired("enemy/body").GetComponent<SkinnedMeshRenderer>()!.SharedMaterial).ToArray();
        Assert.All(names, n => Assert.Contains(n, f.Data.NAMES.Split(',')));
        Assert.All(materials, m => Assert.Contains(m, f.Main.materialBodys));
        Assert.All(Enumerable.Range(0, 3), k =>
            Assert.Contains(f.Main.objectEnemy[k]!.FindRequired($"enemy/{FightFixture.SpinePath}/ic").GetComponent<SpriteRenderer>()!.Sprite, f.Main.spriteFlags));

        // An unchanged generator hash proves that this reset drew no random number at all, which
        // matters because an extra draw would shift everything a seeded bout does later.
        var hash = f.Host.Rng.StateHash;
        f.Main.reset(1, 3, false, false);
        Assert.Equal(hash, f.Host.Rng.StateHash);
        Assert.Equal(names, Enumerable.Range(0, 3).Select(k => NameText(f.Main.objectEnemy[k]!, "enemy")));
    }

    [Fact]
    public void Reset_with_the_row_beaten_moves_nobody_but_resets_both_duels()
    {
        using var f = new FightFixture();
        f.StartBout(stage: 2, current: 0);
        var player = f.Main.objectPlayer!;
        // Both positions lie far from any place in the row, so a reset that placed the fighters
        // again would show.
        player.Transform.Position = new Vector3(40, -0.3f, 0);
        f.Main.objectEnemy[2]!.Transform.Position = new Vector3(-50, -30, 0);
        f.Main.player_dead = true;
        f.Main.enemy_dead = true;
        f.Main.enemy_dead_count = 2;
        f.Main.player_normal_pos = 0.1f;

        // Opponents fill slots 0 to 2, so 3 is one past the last: nobody is left to place, but the
        // flags, counters, pose and avoid timer still start afresh.
        f.Main.current_enemy = 3;
        f.Main.reset(3, 3, false, false);

        Assert.Equal(new Vector3(40, -0.3f, 0), player.Transform.Position);
        Assert.Equal(new Vector3(-50, -30, 0), f.Main.objectEnemy[2]!.Transform.Position);
        Assert.False(f.Main.player_dead);
        Assert.False(f.Main.enemy_dead);
        Assert.Equal(0, f.Main.enemy_dead_count);
        Assert.Equal(0.5f, f.Main.player_normal_pos);
        Assert.Equal(MainProcessCode.STATUS_AVOID, f.Main.enemy_status);
        Assert.Equal(3f, f.Main.enemy_avoid_timer);
    }

    [Theory]
    [InlineData(0, 0, MainProcessCode.STATUS_NORMAL, "tuto_mode")]
    [InlineData(0, 1, MainProcessCode.STATUS_AVOID, "normal_mode")]
    [InlineData(4, 0, MainProcessCode.STATUS_AVOID, "normal_mode")]
    public void Only_the_first_opponent_of_stage_zero_is_the_tutorial(int stage, int current, int status, string line)
    {
        using var f = new FightFixture();
        var lines = new List<string>();
        f.Host.Log.AddSink(l => lines.Add(l.Text));
        f.StartBout(stage: stage, current: current);
        Assert.Equal(status, f.Main.enemy_status);
        Assert.Equal(f.Data.LEVEL_DESIGN_TIMER[stage], f.Main.enemy_timer);
        Assert.Equal(0.5f, f.Main.enemy_normal_pos);
        // A missing line gives -1, and the index below then throws, so the test fails in that case
        // too.
        var at = lines.IndexOf(line);
        Assert.Equal("################################", lines[at - 1]);
        Assert.Equal("################################", lines[at + 1]);
        Assert.Contains("★★★★★ reset();", lines);
        // The gauge of the current marker shows the carried energy; the others start empty.
        Assert.Equal(1f, f.Stand(0).FindRequired("objectStage2/gauge/gauge_in").GetComponent<MeshRenderer>()!.SharedMaterial!.MainTextureOffset.Y);
    }

    [Fact]
    public void Reset_schedules_closing_the_chest_and_shows_the_carried_energy()
    {
        using var f = new FightFixture();
        f.Main.energy = 0.25f;
        f.StartBout(stage: 2, current: 1);
        Assert.True(f.Main.IsInvoking(nameof(MainProcessCode.invoke_chest_close)));
        var gauge = f.Stand(0).FindRequired("objectStage1/gauge/gauge_in").GetComponent<MeshRenderer>()!.SharedMaterial!;
        // The texture offset is 1 - energy: 0.25 carried over gives 0.75, and an empty gauge sits
        // at 1.
        Assert.Equal(0.75f, gauge.MainTextureOffset.Y, 5);
    }

    [Fact]
    public void A_cleared_offer_stage_offers_an_unowned_character_on_the_stage_and_a_spinning_copy()
    {
        using var f = new FightFixture(seed: 5);
        f.Data.CLEAR_TO_NEW_CHARA_STAGES[2] = 1;
        // A 1 in data_open means owned. With all but 6 and 11 owned, these two are the only valid
        // offers.
        Array.Fill(f.Main.data_open, 1);
        f.Main.data_open[6] = 0;
        f.Main.data_open[11] = 0;
        // The offer looks at the flag of the current stage, so stage 2 has to be set up before
        // setNewCharaObject runs.
        f.StartBout(stage: 2);
        f.Main.setNewCharaObject();

        Assert.Contains(f.Main.new_chara_index, new[] { 6, 11 });
        var onStage = f.Main.objectNewChara!;
        var spin = f.Main.objectNewCharaSpin!;
        Assert.Equal("newchara Root", onStage.Name);
        Assert.Equal("newchara Root", spin.Name);
        var closed = f.Stand(0).FindRequired("goal/chest_close").Transform.Position;
        Assert.Equal(closed.X + 8, onStage.Transform.Position.X, 4);
        Assert.False(onStage.FindRequired($"newchara/{FightFixture.SpinePath}/ic").ActiveSelf);
        Assert.True(onStage.FindRequired($"newchara/{FightFixture.SpinePath}/fukidasi").ActiveSelf);
        Assert.False(spin.FindRequired($"newchara/{FightFixture.SpinePath}/fukidasi").ActiveSelf);
        Assert.Equal("Get", onStage.FindRequired("newchara").GetComponent<Engine.Animation.StateAnimator>()!.CurrentState);
        Assert.False(spin.ActiveSelf);
        Assert.Equal(new Vector3(0.15f, -2, 980), spin.Transform.Position);
        Assert.Equal(210, spin.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(0.38f), spin.Transform.LocalScale);

        // Running it again replaces both copies.
        f.Main.setNewCharaObject();
        Assert.True(onStage.IsDestroyed);
        Assert.True(spin.IsDestroyed);
        // Two roots are right here, the copy on the stage and the spinning one; more would mean
        // that old copies were left behind.
        Assert.Equal(2, f.Scene.Roots.Count(r => r.Name == "newchara Root"));
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void No_offer_when_every_character_is_owned_or_the_stage_offers_none(bool allOwned, int offerFlag)
    {
        using var f = new FightFixture();
        // The flag is written inverted: offerFlag 0 makes the stage offer a character while all
        // are owned, and 1 turns the offer off while characters are still missing. Each row
        // therefore blocks the offer for one reason only.
        f.Data.CLEAR_TO_NEW_CHARA_STAGES[2] = offerFlag == 0 ? 1 : 0;
        Array.Fill(f.Main.data_open, allOwned ? 1 : 0);
        f.Main.data_open[0] = 1;
        f.StartBout(stage: 2);
        f.Main.setNewCharaObject();
        // An index of -1 stands for no offer, and no object may be created along with it.
        Assert.Equal(-1, f.Main.new_chara_index);
        Assert.Null(f.Main.objectNewChara);
        Assert.DoesNotContain(f.Scene.Roots, r => r.Name == "newchara Root");
    }

    [Fact]
    public void The_offer_draw_picks_the_rth_unowned_character_in_order()
    {
        var picked = new HashSet<int>();
        // Each seed gets a fresh fixture and one draw. No bout is started, so the flag of stage 0
        // is the one that counts.
        for (var seed = 1ul; seed <= 60; seed++)
        {
            using var f = new FightFixture(seed);
            f.Data.CLEAR_TO_NEW_CHARA_STAGES[0] = 1;
            Array.Fill(f.Main.data_open, 1);
            foreach (var c in new[] { 2, 9, 17 })
            {
                f.Main.data_open[c] = 0;
            }
            f.Main.setNewCharaObject();
            picked.Add(f.Main.new_chara_index);
        }
        // Equal sets show both halves: each of the three missing characters can come up, and no
        // owned one ever did.
        Assert.Equal(new HashSet<int> { 2, 9, 17 }, picked);
    }
}
