/*
 * Checks TuningReader.Apply, which copies a tuning file into a DataCode table, against the rules
 * in TuningRules.All. Values are stored one by one while reading, so a failure leaves the table
 * partly filled; the tests start from a fresh table, break one key through TuningFiles.With and
 * look at what was stored and what was left. The last test runs the same broken files through
 * TuningValidator and demands the same verdict for both kinds of device.
 */
using System.Text.Json.Nodes;
using System.Text.Json;
using System.Text;
using DuelField.Operator;
using DuelField.Tools.Validation;
using DuelField.Tuning;

namespace DuelField.Tests.Operator;

/// <summary>The download through the shared rule table: what it stores before a failure, and that the validator agrees with it.</summary>
public sealed class TuningRulesTests
{
    /// <summary>
    /// Built-in values are filled in first, so an element that the download did not reach can be
    /// recognised by its built-in value.
    /// </summary>
    private static DataCode Table()
    {
        var table = new DataCode();
        table.FillBuiltIn();
        return table;
    }

    [Fact]
    public void The_table_has_the_27_keys_in_reading_order()
    {
        Assert.Equal(27, TuningRules.All.Count);
        // Number counts from 1 while the list index counts from 0, so All[6] is rule 7. The order
        // matters because reading stops at the first fault, which decides what has been stored by
        // then.
        Assert.Equal(Enumerable.Range(1, 27), TuningRules.All.Select(r => r.Number));
        Assert.Equal("ignore_interstital_time", TuningRules.All[0].KeyFor(false));
        Assert.Equal(["enemys_boss3", "enemys_boss10"], new[] { TuningRules.All[6].KeyFor(false), TuningRules.All[13].KeyFor(false) });
        // One rule can read a different key for each kind of device; the flag given to KeyFor is
        // true for a Japanese one.
        Assert.Equal("android_normal_rectangle_percent", TuningRules.All[24].KeyFor(true));
        Assert.Equal("android_normal_rectangle_percent_not_jp", TuningRules.All[24].KeyFor(false));
        Assert.Equal("att_dialog", TuningRules.All[26].KeyFor(false));
    }

    [Fact]
    public void The_bundled_file_fills_the_table()
    {
        var table = Table();
        TuningReader.Apply(TuningFiles.Bundled, table, japanese: false);
        Assert.Equal(60f, table.IGNORE_INTERSTITIAL_TIME);
        Assert.Equal(8000, table.OPEN_COINS[17]);
        // Prices fill indexes 0 to 17, so index 18 is past the last one read.
        Assert.Equal(0, table.OPEN_COINS[18]);
        Assert.Equal(10, table.STAGE_ENEMY_MAX[44]);
        Assert.Equal([0, 0, 0, 1, 0, 0, 1, 0, 0, 1], table.ENEMYS_BOSS10);
        Assert.Equal("50,50,0", table.NORMAL_RECTANGLE_PERCENT);
        Assert.Equal(2.0f, table.BONUS_COIN_RATE);

        var japanese = Table();
        TuningReader.Apply(TuningFiles.Bundled, japanese, japanese: true);
        Assert.Equal("40,30,30", japanese.NORMAL_RECTANGLE_PERCENT);
    }

    [Fact]
    public void A_short_stage_list_fails_after_storing_the_elements_before_the_missing_one()
    {
        var table = Table();
        // With 44 sevens, indexes 0 to 43 are stored and the missing index 44 raises the error, so
        // that slot keeps its built-in 3.
        var json = TuningFiles.With(o => o["stage_enemys"] = string.Join(",", Enumerable.Repeat("7", 44)));
        var e = Assert.Throws<TuningFormatException>(() => TuningReader.Apply(json, table, false));
        Assert.Equal("key 'stage_enemys' has 44 elements, 45 are needed", e.Message);
        Assert.All(table.STAGE_ENEMY_MAX.Take(44), v => Assert.Equal(7, v));
        Assert.Equal(3, table.STAGE_ENEMY_MAX[44]);
        Assert.Equal(0, table.ENEMYS_BOSS3[2]);
    }

    [Fact]
    public void A_bad_element_stops_storing_at_that_element()
    {
        var table = Table();
        // The five leading values and 40 ones make the needed 45, so the length is not at fault.
        // Elements are checked and stored in turn: 1 and 2 go in, 9 stops the read, and neither
        // the valid 3 nor the x after it is reached.
        var json = TuningFiles.With(o => o["stage_type"] = "1,2,9,3,x," + string.Join(",", Enumerable.Repeat("1", 40)));
        var e = Assert.Throws<TuningFormatException>(() => TuningReader.Apply(json, table, false));
        Assert.Equal("key 'stage_type' element 2 is 9, outside 0..4", e.Message);
        Assert.Equal([1, 2, 0, 0, 0], table.STAGE_TYPE.Take(5));
    }

    [Fact]
    public void Boss_lists_store_every_element_keep_the_rest_and_fail_past_ten()
    {
        var table = Table();
        // Set beforehand to show that a five-element list writes indexes 0 to 4 and leaves this
        // one as it was.
        table.ENEMYS_BOSS5[7] = 1;
        TuningReader.Apply(TuningFiles.With(o => o["enemys_boss5"] = "1,0,1,0,1"), table, false);
        Assert.Equal([1, 0, 1, 0, 1, 0, 0, 1, 0, 0], table.ENEMYS_BOSS5);

        var json = TuningFiles.With(o => o["enemys_boss6"] = "1,1,1,1,1,1,1,1,1,1,1");
        var e = Assert.Throws<TuningFormatException>(() => TuningReader.Apply(json, table, false));
        Assert.Equal("key 'enemys_boss6' has 11 elements, at most 10 are allowed", e.Message);
        // The limit is noticed only at the eleventh element, when the first ten have already been
        // stored.
        Assert.All(table.ENEMYS_BOSS6, v => Assert.Equal(1, v));
    }

    [Fact]
    public void A_number_where_a_string_belongs_fails_with_only_the_keys_before_it_stored()
    {
        var table = Table();
        // This writes a bare JSON number; the file format wants numbers inside strings, such as
        // "5".
        var json = TuningFiles.With(o => o["normal_enemy_coin"] = 5);
        Assert.Throws<TuningFormatException>(() => TuningReader.Apply(json, table, false));
        Assert.Equal(60f, table.IGNORE_INTERSTITIAL_TIME);
        Assert.Equal(0, table.NORMAL_ENEMY_COIN);
        Assert.Equal(0, table.BOSS_ENEMY_COIN);
    }

    [Fact]
    public void Extra_prices_are_ignored_and_a_device_in_another_language_needs_no_japanese_keys()
    {
        var table = Table();
        var json = TuningFiles.With(o =>
        {
            // Count returns an edit, so it has to be called on the object here to take effect.
            TuningFiles.Count("skin_open_coins", 20)(o);
            o.Remove("android_normal_rectangle_percent");
            o.Remove("android_trap_rectangle_percent");
        });
        TuningReader.Apply(json, table, japanese: false);
        Assert.Equal(0, table.OPEN_COINS[18]);
        // The same file fails on a Japanese device, which does read the removed keys.
        Assert.Throws<TuningFormatException>(() => TuningReader.Apply(json, Table(), japanese: true));
    }

    [Fact]
    public void The_validator_reports_an_error_exactly_when_the_download_fails()
    {
        // Every key of the file set to each of a dozen awkward values, read on both kinds of device.
        var values = new[] { "0", "1", "-1", "11", "x", "2.5", " 3 ", "1e3", "", "0,0", "4,4,4", "99999999999" };
        var disagreements = new List<string>();
        foreach (var key in TuningFiles.BundledObject().Select(p => p.Key))
        {
            foreach (var value in values)
            {
                // With parses the bundled file anew on each call, so one change does not carry
                // over into the next case.
                var json = TuningFiles.With(o => o[key] = value);
                var validation = TuningValidator.Validate(Encoding.UTF8.GetBytes(json), "m.json");
                foreach (var japanese in new[] { false, true })
                {
                    string? failure = null;
                    try
                    {
                        // A fresh table per run keeps values stored by an earlier case out of this
                        // one. Exceptions other than the two caught below end the test.
                        TuningReader.Apply(json, Table(), japanese);
                    }
                    catch (Exception e) when (e is TuningFormatException or JsonException)
                    {
                        failure = e.Message;
                    }
                    var device = japanese ? "set to Japanese" : "other languages";
                    // An error that concerns one kind of device carries a "(read on devices" note.
                    // Errors without the note count for both, and those with it only for the
                    // device being compared.
                    var errors = validation.Errors.Where(f => !f.Message.Contains("(read on devices") || f.Message.Contains(device)).ToList();
                    // The validator lists all the faults it finds and may add a note after the
                    // message, so one error that begins with the download's message is enough.
                    var agrees = failure == null ? errors.Count == 0 : errors.Any(f => f.Message.StartsWith(failure, StringComparison.Ordinal));
                    if (!agrees)
                    {
                        // Disagreements are collected instead of asserted at once, so a single run
                        // shows the whole set.
                        disagreements.Add($"{key}='{value}' japanese={japanese}: download '{failure}', validator [{string.Join("; ", errors.Select(e => e.Message))}]");
                    }
                }
            }
        }
        Assert.Empty(disagreements);
    }
}
