using System.Globalization;
using DuelField.Engine.Storage;
using DuelField.Tuning;

namespace DuelField.Game;

// Saved progress in the preferences store.
public sealed partial class MainProcessCode
{
    /// <summary>The host's store; a host set up without one (tools, benchmarks) keeps progress in memory.</summary>
    private PreferencesStore store() => Host.Prefs ??= PreferencesStore.InMemory();

    public static string dataOpenKey(int n) => "data_open[" + n.ToString(CultureInfo.InvariantCulture) + "]";

    /// <summary>Fills the six saved fields from the store, or the first-run defaults when "check" is absent.</summary>
    public void loadData()
    {
        var prefs = store();
        if (prefs.GetInt("check", 0) != 0)
        {
            Log("=== CONTINUE DATA ===");
            data_volume = prefs.GetFloat("data_volume", 0);
            data_vib = prefs.GetInt("data_vib", 0);
            data_stage = prefs.GetInt("data_stage", 0);
            data_coin = prefs.GetInt("data_coin", 0);
            for (var n = 0; n < CHARA_MAX; n++)
            {
                data_open[n] = prefs.GetInt(dataOpenKey(n), 0);
            }
            data_chara = prefs.GetInt("data_chara", 0);
            repairLoadedData();
        }
        else
        {
            Log("=== RESET DATA ===");
            prefs.SetInt("check", 1);
            data_volume = 1.0f;
            data_vib = 1;
            data_stage = 0;
            data_coin = 0;
            Array.Clear(data_open);
            data_open[0] = 1;
            data_chara = 0;
        }
    }

    /// <summary>Values no build of the game writes would index past the tuning and character tables: bring them into range.</summary>
    private void repairLoadedData()
    {
        data_stage = repaired("data_stage", data_stage, 0, DataCode.STAGE_MAX - 1);
        data_chara = repaired("data_chara", data_chara, 0, CHARA_MAX - 1);
        data_coin = repaired("data_coin", data_coin, 0, DataCode.COIN_LIMIT);
    }

    /// <summary>After the repairs: a character that is not unlocked cannot be played, so character 0 stands in.</summary>
    private void repairChosenCharacter()
    {
        if (data_open[data_chara] != 0)
        {
            return;
        }
        Log($"=== REPAIR DATA === data_chara {data_chara} is not unlocked, using 0");
        data_chara = 0;
    }

    private int repaired(string key, int value, int min, int max)
    {
        if (value >= min && value <= max)
        {
            return value;
        }
        var fixedValue = Math.Clamp(value, min, max);
        Log($"=== REPAIR DATA === {key} {value} is outside {min}..{max}, using {fixedValue}");
        return fixedValue;
    }

    /// <summary>A rewarded coin bonus was added to this result: the count-up's end saves it.</summary>
    public bool reward_paid;

    private bool progressSaveHooked;
    private bool destroyed;

    /// <summary>
    /// Saves what the player has already seen when the application quits or pauses: coins counted up on a row not yet
    /// finished and a stage advanced without a save would otherwise be lost with the process.
    /// </summary>
    private void hookProgressSaves()
    {
        if (progressSaveHooked)
        {
            return;
        }
        progressSaveHooked = true;
        Host.AddShutdownHook(() => saveSeenProgress("quit"));
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            saveSeenProgress("pause");
        }
    }

    private void saveSeenProgress(string moment)
    {
        if (!StartedUp || destroyed)
        {
            return;
        }
        Log("=== SAVE DATA AT " + moment.ToUpperInvariant() + " ===");
        // A count-up under way has already shown its coins as banked: keep its end, not the frame it reached.
        var shown = data_coin;
        if (state == STATE_RESULT && sub == 3)
        {
            data_coin = Math.Min(keep_data_coin + keep_get_coin, DataCode.COIN_LIMIT);
        }
        saveData();
        data_coin = shown;
    }

    /// <summary>Writes every saved key from the fields; the store persists it by its own rules.</summary>
    public void saveData()
    {
        Log("=== SAVE DATA ===");
        var prefs = store();
        prefs.SetInt("check", 1);
        prefs.SetFloat("data_volume", data_volume);
        prefs.SetInt("data_vib", data_vib);
        prefs.SetInt("data_stage", data_stage);
        prefs.SetInt("data_coin", data_coin);
        for (var n = 0; n < CHARA_MAX; n++)
        {
            prefs.SetInt(dataOpenKey(n), data_open[n]);
        }
        prefs.SetInt("data_chara", data_chara);
    }
}
