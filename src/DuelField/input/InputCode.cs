using DuelField.Engine.Scenes;

namespace DuelField.Input;

// Minimal input record written by the controller work so the flow compiles before the rendering work's
// InputCode (with touch sampling and button recognition) lands; that version replaces this file at merge.

/// <summary>The per-frame input record on "System/InputCode": two slots of phase or button identifier.</summary>
public sealed class InputCode : Component
{
    public const int INPUT_NULL = 0;
    public const int INPUT_DOWN = 1000;
    public const int INPUT_DOWNING = 2000;
    public const int INPUT_UP = 3000;

    public const int INPUT_BUTTON_START = 10000000;
    public const int INPUT_BUTTON_PAUSE = 10000020;
    public const int INPUT_BUTTON_SOUND_ON = 10000040;
    public const int INPUT_BUTTON_SOUND_OFF = 10000060;
    public const int INPUT_BUTTON_VIB_ON = 10000080;
    public const int INPUT_BUTTON_VIB_OFF = 10000100;
    public const int INPUT_BUTTON_HOME = 10000120;
    public const int INPUT_BUTTON_RESUME = 10000140;
    public const int INPUT_BUTTON_RETRY = 10000160;
    public const int INPUT_BUTTON_CONTINUE = 10000170;
    public const int INPUT_BUTTON_NEXT = 10000180;
    public const int INPUT_BUTTON_RESET = 10000200;
    public const int INPUT_BUTTON_INFO = 10000220;
    public const int INPUT_BUTTON_LEFT = 10000230;
    public const int INPUT_BUTTON_RIGHT = 10000240;
    public const int INPUT_BUTTON_USE = 10000250;
    public const int INPUT_BUTTON_GET = 10000260;
    public const int INPUT_BUTTON_REWARD = 10000270;
    public const int INPUT_BUTTON_FREE = 10000280;
    public const int INPUT_BUTTON_VIDEO = 10000290;
    public const int INPUT_BUTTON_PP = 10000291;
    public const int INPUT_BUTTON_CLOSE = 10000292;
    public const int INPUT_BUTTON_TOURNAMENT = 10000293;
    public const int INPUT_BUTTON_TOURNAMENT_QUIT = 10000294;
    public const int INPUT_BUTTON_TOURNAMENT_START = 10000295;
    public const int INPUT_BUTTON_CCPA = 10000296;
    public const int INPUT_BUTTON_SETTING = 10000297;
    public const int INPUT_BUTTON_DEBUG0 = 20000300;
    public const int INPUT_BUTTON_DEBUG1 = 20000310;
    public const int INPUT_BUTTON_DEBUG2 = 20000320;
    public const int INPUT_BUTTON_DEBUG3 = 20000330;
    public const int INPUT_BUTTON_DEBUG4 = 20000340;
    public const int INPUT_BUTTON_DEBUG5 = 20000350;
    public const int INPUT_BUTTON_DEBUG_OPEN = 20000400;
    public const int INPUT_BUTTON_CELL_ = 40000000;
    public const int INPUT_BUTTON_CELL_MAX = 64;

    public int[] input_status = new int[2];
    public float[] input_world_now_x = new float[2];
    public float[] input_world_now_y = new float[2];

    public bool checkInput(int code)
    {
        var hit = false;
        for (var i = 0; i < 2; i++)
        {
            if (input_status[i] == code)
            {
                input_status[i] = INPUT_NULL;
                hit = true;
            }
        }
        return hit;
    }

    public bool checkInputNotNull(int code) => input_status[0] == code || input_status[1] == code;

    public int checkCellInput()
    {
        var result = -1;
        for (var i = 0; i < 2; i++)
        {
            var n = input_status[i] - INPUT_BUTTON_CELL_;
            if (n >= 0 && n <= INPUT_BUTTON_CELL_MAX)
            {
                result = n;
            }
        }
        return result;
    }

    public void clearInput()
    {
        input_status[0] = INPUT_NULL;
        input_status[1] = INPUT_NULL;
    }
}
