namespace DuelField.Game;

// Advertising pacing: the gate at the top of the late tick, rectangles, the trap pop-up, guarded ad calls.
// Bodies are filled by the advertising work; the flow calls these signatures.
public sealed partial class MainProcessCode
{
    public bool reward_wait;
    public int reward_type;
    public int reward_add_coin;
    public bool interstitial_wait;
    public int interstitial_type;
    public float interstitial_timer;
    public static int rectangle_state;
    public static int rectangle_count;
    public int trap_show_state;
    public int trap_count;
    public float trap_timing;
    public int[] adg_inits = new int[3];
    public int ad_type;

    /// <summary>Steps 1–6 of the late tick; true when the tick stops here.</summary>
    public bool runAdvertisingGate() => false;

    public void setupAd() { }
    public void clearTimeRectangleStep() { }
    public void rectangleHideStep() { }
    public int checkRectangleAdPercent(string str) => 0;
    public void sendUACustomEvent(string event_name, string data_name, int data_param) { }

    /// <summary>Guarded readiness checks: a failure of the SDK counts as not ready.</summary>
    public bool guardedCheckRewarded() => false;
    public bool guardedCheckInterstitial() => false;
    public void guardedShowRewarded() { }
    public void guardedShowInterstitial() { }

    public void setADGRectangle() { }
    public void showADGRectangle(int type) { }
    public void hideADGRectangle(int type) { }
    public void loadADGRectangle(int type) { }
}
