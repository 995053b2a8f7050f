using System.Numerics;
using DuelField.Engine.Hosting;
using DuelField.Engine.Input;
using DuelField.Engine.Timing;
using DuelField.Game;

namespace DuelField.Operator;

/// <summary>
/// A player driven by the program through the touch screen, as a person plays: it presses and drags on window
/// pixels, and the input component recognises those touches like any other. It looks at what a person sees — the
/// state of the game, the fighters' poses, the opponent's stance, the coins, the buttons where they are drawn —
/// and never writes game state. Its randomness is its own, derived from the run's seed, so it does not disturb
/// the game's random source.
/// </summary>
public sealed partial class AutoplayPlayer : ITouchSource
{
    /// <summary>Mixed into the run's seed so the player's draws differ from the game's.</summary>
    public const ulong SeedSalt = 0x6175_746F_706C_6179;

    private const string Intro = "UI/Intro";
    private const string Result = "UI/Result";
    private const string NewChara = "UI/NewChara";
    private const string Trap = "UI/Trap";

    private readonly GameHost _host;
    private readonly Rng _rng;
    private readonly PointerTouchTracker _tracker = new();
    private readonly DuelHand _hand;
    private MainProcessCode? _main;
    private bool _down;
    private Vector2 _pixel;
    private Tap? _tap;
    private double _thinkUntil;
    private bool _dragging;
    private float _stripY;
    private int _seenState = -1;
    private int _lossStage = -1;
    private double _adSettledBy;

    /// <summary>Game seconds a person waits after an advertisement closes before taking the screen as the game's again.</summary>
    private const double AdSettleSeconds = 1.0;

    public AutoplayPlayer(GameHost host, double skill, ulong seed)
        : this(host, AutoplaySkill.For(skill), seed)
    {
    }

    public AutoplayPlayer(GameHost host, AutoplaySkill skill, ulong seed)
    {
        _host = host;
        Skill = skill;
        _rng = new Rng(seed ^ SeedSalt);
        Screen = new ScreenReader(host);
        _hand = new DuelHand(Skill, _rng);
    }

    public AutoplaySkill Skill { get; }
    public ScreenReader Screen { get; }
    public DuelHand Hand => _hand;

    /// <summary>The last thing the player decided to do, for logs and tests ("tap INPUT_BUTTON_START", "drag").</summary>
    public string LastAction { get; private set; } = "";

    /// <summary>Bouts lost on the stage being played (counted from its first loss).</summary>
    public int LossesOnStage { get; private set; }

    /// <summary>Stages given up with the next-stage button.</summary>
    public int StagesGivenUp { get; private set; }

    /// <summary>True once the player has lost <see cref="AutoplaySkill.GiveUpAfterLosses"/> bouts on the last stage, which no button skips.</summary>
    public bool GaveUpOnLastStage { get; private set; }

    public void Fill(TouchScreen screen, long frame, int screenWidth, int screenHeight)
    {
        Think();
        var touch = _tracker.Next(new PointerSample(_down, _pixel));
        if (touch is { } t)
        {
            screen.Add(t);
        }
    }

    private MainProcessCode? Controller()
    {
        if (_main == null || _main.SceneObject.IsDestroyed || !_main.IsActiveAndEnabled)
        {
            _main = _host.Scenes.Find("System/MainProcessCode")?.GetComponent<MainProcessCode>();
        }
        return _main;
    }

    private double Now => _host.Clock.Time;

    private void Think()
    {
        if (_tap != null)
        {
            StepTap();
            return;
        }
        var main = Controller();
        if (main == null || !main.StartedUp || Screen.UiCamera == null)
        {
            // Before the game scene: the privacy consent dialog, when it shows, is declined. A program gives no
            // consent on anyone's behalf; the game goes on the same either way.
            if (Now >= _thinkUntil && Screen.UiCamera != null && Press("DisagreeButton", null))
            {
                return;
            }
            Lift();
            return;
        }
        Notice(main);
        var covered = false;
        Vector2? adTap = null;
        LookAtAdvertisement(ref covered, ref adTap);
        if (covered)
        {
            // Only the advertisement takes touches now; its close button when it is worth pressing.
            if (adTap is { } at && Now >= _thinkUntil)
            {
                _tap = new Tap(at, DownFrames: 3, UpFrames: 2);
                LastAction = "close advertisement";
            }
            else
            {
                Lift();
            }
            return;
        }
        if (AdvertisementOnScreen(main))
        {
            Lift();
            return;
        }
        var wantsDrag = main.state == MainProcessCode.STATE_PLAY
            || (main.state == MainProcessCode.STATE_NEXT_ENEMY && main.sub == 5);
        if (wantsDrag)
        {
            Drag(main);
            return;
        }
        if (_dragging)
        {
            _dragging = false;
            Lift();
            Pause(0.2);
            return;
        }
        if (Now < _thinkUntil)
        {
            return;
        }
        if (main.trap_show_state == 2)
        {
            Press("INPUT_BUTTON_CLOSE", Trap);
            return;
        }
        switch (main.state)
        {
            case MainProcessCode.STATE_INTRO:
                TitleScreen(main);
                break;
            case MainProcessCode.STATE_RESULT when main.sub == 0:
                // The bonus is always worth a look; without an advertisement ready the result goes on as with "next".
                // One that closed without paying (closed early, failed to show) is not asked for again: "next".
                if (main.reward_wait || !Press("INPUT_BUTTON_REWARD", Result))
                {
                    Press("INPUT_BUTTON_NEXT", Result);
                }
                break;
            case MainProcessCode.STATE_NEW_CHARA when main.sub == 1:
                if (!Press("INPUT_BUTTON_FREE", NewChara) && (main.reward_wait || !Press("INPUT_BUTTON_REWARD", NewChara)))
                {
                    Press("INPUT_BUTTON_NEXT", NewChara);
                }
                break;
        }
    }

    /// <summary>Keeps count of lost bouts per stage, the way a person remembers being stuck.</summary>
    private void Notice(MainProcessCode main)
    {
        if (main.state == _seenState)
        {
            return;
        }
        _seenState = main.state;
        if (main.state == MainProcessCode.STATE_GAMEOVER)
        {
            if (_lossStage != main.stage_num)
            {
                _lossStage = main.stage_num;
                LossesOnStage = 0;
            }
            LossesOnStage++;
        }
        else if (main.state == MainProcessCode.STATE_RESULT && main.finish)
        {
            LossesOnStage = 0;
            _lossStage = -1;
        }
        if (main.state != MainProcessCode.STATE_PLAY)
        {
            // Buttons of a new screen are pressed after a short look at it.
            Pause(0.2);
        }
    }

    /// <summary>
    /// A full-screen advertisement playing, or one that just ended and may still be settled (a reward can follow the
    /// close): the game's buttons are not pressed meanwhile. An advertisement that was asked for but closed early or
    /// failed to show leaves the game's screen live again, as a person sees it.
    /// </summary>
    private bool AdvertisementOnScreen(MainProcessCode main)
    {
        if (main.trap_show_state == 1 || (main.maxCode is { } ads && (ads.rewarded_playing || ads.interstitial_playing)))
        {
            _adSettledBy = Now + AdSettleSeconds;
            return true;
        }
        return (main.reward_wait || main.interstitial_wait) && Now < _adSettledBy;
    }

    private void TitleScreen(MainProcessCode main)
    {
        if (main.setting_mode)
        {
            Press("INPUT_BUTTON_CLOSE", Intro);
            return;
        }
        if (LossesOnStage >= Skill.GiveUpAfterLosses && main.stage_num == _lossStage && main.data_stage >= Tuning.DataCode.STAGE_MAX - 1)
        {
            GaveUpOnLastStage = true;
        }
        if (LossesOnStage >= Skill.GiveUpAfterLosses && main.stage_num == _lossStage && main.data_stage < Tuning.DataCode.STAGE_MAX - 1)
        {
            if (Press("INPUT_BUTTON_NEXT", Intro))
            {
                StagesGivenUp++;
                LossesOnStage = 0;
                _lossStage = -1;
            }
            return;
        }
        if (Shop(main))
        {
            return;
        }
        Press("INPUT_BUTTON_START", Intro);
    }

    /// <summary>Buys the cheapest character it does not own and can pay for: browses to it, then presses its price.</summary>
    private bool Shop(MainProcessCode main)
    {
        var prices = main.dataCode?.OPEN_COINS;
        if (prices == null)
        {
            return false;
        }
        var wanted = -1;
        for (var i = 0; i < MainProcessCode.CHARA_MAX; i++)
        {
            if (main.data_open[i] == 0 && prices[i] <= main.data_coin && (wanted < 0 || prices[i] < prices[wanted]))
            {
                wanted = i;
            }
        }
        if (wanted < 0)
        {
            return false;
        }
        if (main.chara_show == wanted)
        {
            return Press("INPUT_BUTTON_GET", Intro);
        }
        var forward = (wanted - main.chara_show + MainProcessCode.CHARA_MAX) % MainProcessCode.CHARA_MAX;
        return Press(forward <= MainProcessCode.CHARA_MAX / 2 ? "INPUT_BUTTON_RIGHT" : "INPUT_BUTTON_LEFT", Intro);
    }

    /// <summary>The finger on the control band: down where the push rests, then wherever the duel hand aims.</summary>
    private void Drag(MainProcessCode main)
    {
        if (!_dragging)
        {
            if (_down)
            {
                Lift();
                return;
            }
            _stripY = Screen.FreeStripY(-1.8f, 1.8f);
            _hand.Begin(Now);
            _dragging = true;
            _down = true;
            _pixel = Screen.WorldToPixel(new Vector2(0, _stripY));
            LastAction = "drag";
            return;
        }
        var target = _hand.Target(main, Now);
        // Under either control scheme the finger went down at world x 0, which reads as the middle of the band.
        var x = (float)Math.Clamp(3 * target - 1.5, -1.7, 1.7);
        if (target >= 1)
        {
            x = 1.7f;
        }
        else if (target <= 0)
        {
            x = -1.7f;
        }
        _pixel = Screen.WorldToPixel(new Vector2(x, _stripY));
    }

    /// <summary>Starts a tap on the named button; false when it is not on the screen (or the finger must come up first).</summary>
    private bool Press(string button, string? under)
    {
        var shape = Screen.FindButton(button, under);
        if (shape == null || Screen.TapPixel(shape) is not { } pixel)
        {
            return false;
        }
        if (_down)
        {
            // A finger still down from a drag comes up for a frame first, so the tap begins as a new touch.
            Lift();
            return false;
        }
        _tap = new Tap(pixel, DownFrames: 3, UpFrames: 2);
        LastAction = "tap " + button;
        return true;
    }

    /// <summary>A tap: the finger down on one pixel for a few frames, then up for a few before anything else.</summary>
    private void StepTap()
    {
        var tap = _tap!;
        if (tap.DownFrames > 0)
        {
            _down = true;
            _pixel = tap.Pixel;
            _tap = tap with { DownFrames = tap.DownFrames - 1 };
            return;
        }
        _down = false;
        if (tap.UpFrames > 1)
        {
            _tap = tap with { UpFrames = tap.UpFrames - 1 };
            return;
        }
        _tap = null;
        Pause(0.25);
    }

    private void Lift() => _down = false;

    /// <summary>Implemented where the advertising stand-ins are built in: whether one covers the window and where its close button is.</summary>
    partial void LookAtAdvertisement(ref bool covered, ref Vector2? tap);

    /// <summary>A person's look before the next press, in game seconds, a little longer for a clumsy player.</summary>
    private void Pause(double seconds) =>
        _thinkUntil = Math.Max(_thinkUntil, Now + seconds * (1 + (1 - Skill.Level) * 0.5) * _rng.Range(0.8f, 1.2f));

    private sealed record Tap(Vector2 Pixel, int DownFrames, int UpFrames);
}
