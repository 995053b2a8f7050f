/*
 * Pays out coins and shows them: addCoin and addTresureCoin change the totals at once but only
 * reserve slots, while runCoin and runTresureCoin turn those slots into flying objects frame by
 * frame and later destroy them. Booking and running share each slot's on flag, status and timer:
 * status 0 waits for release, status 1 counts the coin's life. Splashes have no waiting stage;
 * addWaterDrops creates them and updateWaterDrops times them out. The invoke methods swap the open
 * and closed treasure and start the counter pulse, which runCoin advances.
 */
using System.Numerics;
using DuelField.Engine.Scenes;

namespace DuelField.Game;

// Coins burst out above a beaten opponent, the treasure sprays treasure coins, and falls into the water splash.
// Each is a slot queue: booked, released one after another, removed after a fixed lifetime.
public sealed partial class MainProcessCode
{
    /// <summary>
    /// Seconds of delay per slot index: slot 4 is released 0.3 s after booking.
    /// </summary>
    public const float COIN_INTERVAL = 0.075f;
    /// <summary>
    /// Counted from the launch, not from the booking.
    /// </summary>
    public const float COIN_LIFETIME = 5f;
    public const float WATER_DROPS_LIFETIME = 3f;

    // The coin counter pulses once per coin that lands in the purse.
    private const float CoinVibDecayPerSecond = 6f;
    /// <summary>
    /// Extra size at the start of a pulse (1.3 times); at a decay of 6 per second it is gone in a
    /// sixth of a second.
    /// </summary>
    private const float CoinVibScale = 0.3f;
    private SceneObject? _coinCounter;
    /// <summary>
    /// The scale found before the first pulse; each pulse multiplies this one and not the current
    /// scale, so pulses can't build up.
    /// </summary>
    private Vector3 _coinCounterScale = Vector3.One;
    private float _coinVib;

    /// <summary>
    /// The totals take the whole payment even when fewer slots are free, so COIN_MAX limits only
    /// what is seen. num shifts the burst along x in steps of FIGHT_SPACING.
    /// </summary>
    public void addCoin(int add, int num)
    {
        if (getStageType(stage_num) == 4)
        {
            // The cast drops the fraction: at a rate of 1.5, 5 coins would become 7.
            add = (int)(fightData.BONUS_COIN_RATE * add);
        }
        get_coin += add;
        reward_add_coin += 2 * add;

        var origin = standOf(getStageType(stage_num)).FindRequired("LookAtTarget").Transform.Position;
        var count = 0;
        for (var s = 0; s < COIN_MAX; s++)
        {
            if (coin_on[s] != 0)
            {
                continue;
            }
            coin_on[s] = 1;
            coin_status[s] = 0;
            coin_pos[s] = origin + new Vector3(FIGHT_SPACING * num, -0.3f * s, 0);
            // The delay follows the slot index, not the count: with slots 0 to 3 busy, the first
            // new coin takes slot 4 and waits 0.3 s.
            coin_timer[s] = COIN_INTERVAL * s;
            // Compared after queueing: even a payment of 0 shows one coin.
            if (++count >= add)
            {
                break;
            }
        }
    }

    public void runCoin()
    {
        var dt = Host.Clock.DeltaTime;
        for (var s = 0; s < COIN_MAX; s++)
        {
            if (coin_on[s] != 1)
            {
                continue;
            }
            coin_timer[s] -= dt;
            if (coin_timer[s] > 0)
            {
                continue;
            }
            // The one timer runs out twice: first to launch the coin and start its lifetime, then
            // to destroy it and free the slot.
            if (coin_status[s] == 0)
            {
                coin_status[s] = 1;
                coin_timer[s] = COIN_LIFETIME;
                objectCoins[s] = launchCoin(templateCoin!, coin_pos[s] + new Vector3(6, 5, 0), 15);
                sound(Sound.GameSounds.Coin);
            }
            else
            {
                coin_on[s] = 0;
                objectCoins[s]?.Destroy();
                objectCoins[s] = null;
            }
        }
        // The pulse moves only in frames that call runCoin.
        pulseCoinCounter(dt);
    }

    /// <summary>
    /// Stores no position, unlike addCoin; runTresureCoin takes it from the open treasure at
    /// release.
    /// </summary>
    public void addTresureCoin(int add)
    {
        if (getStageType(stage_num) == 4)
        {
            add = (int)(fightData.BONUS_COIN_RATE * add);
        }
        // The treasure replaces whatever was booked and not yet counted.
        reward_add_coin = 2 * add;
        get_coin = add;

        var count = 0;
        for (var s = 0; s < TRESURE_COIN_MAX; s++)
        {
            if (tresure_coin_on[s] != 0)
            {
                continue;
            }
            tresure_coin_on[s] = 1;
            tresure_coin_status[s] = 0;
            tresure_coin_timer[s] = COIN_INTERVAL * s;
            if (++count >= add)
            {
                break;
            }
        }
    }

    public void runTresureCoin()
    {
        var dt = Host.Clock.DeltaTime;
        for (var s = 0; s < TRESURE_COIN_MAX; s++)
        {
            if (tresure_coin_on[s] != 1)
            {
                continue;
            }
            tresure_coin_timer[s] -= dt;
            if (tresure_coin_timer[s] > 0)
            {
                continue;
            }
            if (tresure_coin_status[s] == 0)
            {
                tresure_coin_status[s] = 1;
                tresure_coin_timer[s] = COIN_LIFETIME;
                // Looked up for each coin as it is released, so the stand must have its open
                // treasure object by then.
                var open = tresureObject(open: true).Transform.Position;
                objectTresureCoins[s] = launchCoin(templateTresureCoin!, open + new Vector3(0, 2, 0), 35);
                sound(Sound.GameSounds.Coin, 0.8f, 1.12f);
            }
            else
            {
                tresure_coin_on[s] = 0;
                objectTresureCoins[s]?.Destroy();
                objectTresureCoins[s] = null;
            }
        }
    }

    /// <summary>Copies a coin, places it and gives it a random kick (5·r₁, up, 5·r₂) and spin (10·r₃, 10·r₄, 10·r₅).</summary>
    private SceneObject launchCoin(Template template, Vector3 position, float up)
    {
        var coin = SceneObject.Scene.Instantiate(template);
        coin.Transform.Position = position;
        var rng = Host.Rng;
        // Five draws in a fixed order; adding or reordering draws changes what a seeded run gets
        // from the shared random source afterwards.
        var r1 = rng.Range(-1f, 1f);
        var r2 = rng.Range(-1f, 1f);
        var r3 = rng.Range(-1f, 1f);
        var r4 = rng.Range(-1f, 1f);
        var r5 = rng.Range(-1f, 1f);
        fightKickBody(coin, position, new Vector3(5 * r1, up, 5 * r2), new Vector3(10 * r3, 10 * r4, 10 * r5));
        return coin;
    }

    /// <summary>
    /// A type of 0 places the splash at the player, any other at the current opponent. With no free
    /// slot there is neither splash nor sound.
    /// </summary>
    public void addWaterDrops(int type)
    {
        var slot = -1;
        for (var i = 0; i < WATER_DROPS_MAX; i++)
        {
            if (water_drops_on[i] == 0)
            {
                slot = i;
                break;
            }
        }
        if (slot < 0)
        {
            return;
        }
        water_drops_on[slot] = 1;
        water_drops_timer[slot] = WATER_DROPS_LIFETIME;
        var splash = SceneObject.Scene.Instantiate(templateWaterDrops!);
        objectWaterDrops[slot] = splash;
        sound(Sound.GameSounds.Splash);

        var fighter = type != 0 ? enemyAt(current_enemy) : objectPlayer;
        var rig = fighter?.Find("RagdollRig");
        if (rig != null)
        {
            var at = rig.Transform.Position;
            var p = splash.Transform.Position;
            // Only x and z follow the rig; the height stays as the template set it, wherever the
            // body is in its fall.
            splash.Transform.Position = new Vector3(at.X, p.Y, at.Z);
        }
    }

    public void updateWaterDrops()
    {
        var dt = Host.Clock.DeltaTime;
        for (var i = 0; i < WATER_DROPS_MAX; i++)
        {
            if (water_drops_on[i] != 1)
            {
                continue;
            }
            water_drops_timer[i] -= dt;
            if (water_drops_timer[i] <= 0)
            {
                water_drops_on[i] = 0;
                objectWaterDrops[i]?.Destroy();
                objectWaterDrops[i] = null;
            }
        }
    }

    public void invoke_chest_open()
    {
        tresureObject(open: false).SetActive(false);
        tresureObject(open: true).SetActive(true);
        sound(Sound.GameSounds.Chest);
    }

    public void invoke_chest_close()
    {
        tresureObject(open: false).SetActive(true);
        tresureObject(open: true).SetActive(false);
        // Ordinary coins are handed over too, as some may still be flying when the treasure
        // closes.
        fightLiftCoinsOutOf(tresureObject(open: false), objectTresureCoins, objectCoins);
    }

    public void invoke_add_tresure_coin()
    {
        // Booked first, so setStatus runs with the new totals.
        addTresureCoin(fightData.TRESURE_COIN);
        setStatus();
    }

    public void invoke_effect() => showLogo("finish");

    /// <summary>A short pulse of the coin counter as each coin lands in the purse.</summary>
    public void invoke_coin_vib()
    {
        soundCoinTick();
        if (_coinCounter == null)
        {
            _coinCounter = SceneObject.Scene.Find("UI/Gauge/base/text_coin");
            if (_coinCounter != null)
            {
                _coinCounterScale = _coinCounter.Transform.LocalScale;
            }
        }
        // Set to full rather than added to, so coins landing together never swell the counter past
        // 1.3 times.
        _coinVib = 1f;
    }

    private void pulseCoinCounter(float dt)
    {
        if (_coinCounter == null || _coinVib <= 0)
        {
            return;
        }
        // Stopping at exactly 0 makes the last step write the plain base scale before the check
        // above ends the pulse.
        _coinVib = MathF.Max(0, _coinVib - CoinVibDecayPerSecond * dt);
        _coinCounter.Transform.LocalScale = _coinCounterScale * (1 + CoinVibScale * _coinVib);
    }

    /// <summary>
    /// Stage type 3 has a box, the other types a chest; both the open and the closed child must
    /// exist.
    /// </summary>
    private SceneObject tresureObject(bool open)
    {
        var t = getStageType(stage_num);
        var path = (t == 3, open) switch
        {
            (true, false) => "goal/box_close",
            (true, true) => "goal/box_open",
            (false, false) => "goal/chest_close",
            (false, true) => "goal/chest_open",
        };
        return standOf(t).FindRequired(path);
    }
}
