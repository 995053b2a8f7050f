using System.Collections;
using DuelField.Engine.Net;
using DuelField.Engine.Scenes;
using DuelField.Engine.Timing;
using DuelField.Game;

namespace DuelField.Tuning;

/// <summary>
/// The tuning download on "System/ConnectionCode": fetches the tuning file with a time-out, writes its values
/// into the tuning table and reports the outcome through <see cref="connection_status"/>, which the connect
/// state polls once per frame. Every failure ends as <see cref="CONNECTION_ERROR"/>.
/// </summary>
public sealed class ConnectionCode : Component
{
    public const int CONNECTION_NULL = 0;
    public const int CONNECTION_START = 1000;
    public const int CONNECTION_SUCCESS = 2000;
    public const int CONNECTION_ERROR = 3000;

    /// <summary>How long one headless frame waits for a pending transfer, so a run without a display is not decided by how fast frames spin.</summary>
    private static readonly TimeSpan HeadlessFrameWait = TimeSpan.FromMilliseconds(2);

    /// <summary>The scaled time-out below decides; the transfer's own real-time limit only backs it up. Bodies over 1 MiB fail.</summary>
    private static readonly WebRequestOptions RequestOptions = new() { Timeout = TimeSpan.FromSeconds(60), MaxBodyBytes = 1024 * 1024, UserAgent = GameApp.UserAgent };

    public MainProcessCode? mainProcessCode;
    public DataCode? dataCode;
    public string API_DATA_TABLE = "";

    /// <summary>Time-out of one request in scaled game seconds (20 real seconds at time scale 1.5).</summary>
    public float timeoutsec = 30;

    public int connection_status = CONNECTION_NULL;

    protected override void Start()
    {
        mainProcessCode = Host.Scenes.Find("System/MainProcessCode")?.GetComponent<MainProcessCode>();
        dataCode = Host.Scenes.Find("System/DataCode")?.GetComponent<DataCode>();
    }

    /// <summary>Sets the tuning-file address (the run's setting). The game has one variant, so <paramref name="variant"/> changes nothing.</summary>
    public void setAorB(string variant)
    {
        var address = Host.Services.TryGet<GameOptions>()?.TuningUrl ?? "";
        // Checked here too, so no way of setting up a run points the download at a plain-http outside host:
        // a refused address fails the download like any other fault.
        if (TuningAddress.Problem(address) is { } problem)
        {
            Log("### tuning address refused: " + problem);
            address = "";
        }
        API_DATA_TABLE = address;
    }

    /// <summary>Starts a download of <see cref="API_DATA_TABLE"/>; returns at once.</summary>
    public void connectionDataTable()
    {
        Log("### url:" + API_DATA_TABLE);
        StartRoutine(HttpAccess(API_DATA_TABLE));
    }

    /// <summary>Back to idle once the controller has read the outcome.</summary>
    public void connectionNull()
    {
        Log("### connect null...");
        connection_status = CONNECTION_NULL;
    }

    private IEnumerator HttpAccess(string address)
    {
        Log("### connect start...");
        Log("api:" + address);
        connection_status = CONNECTION_START;
        var clock = Host.Services.TryGet<IWallClock>() ?? SystemClock.Instance;
        var request = WebRequest.Get(URLAddTimeStump.urlAddTimeStump(address, clock), RequestOptions);
        try
        {
            yield return CheckTimeOut(request, timeoutsec);
            try
            {
                if (!request.IsDone)
                {
                    throw new TuningFormatException("the request did not complete");
                }
                if (request.Error is { } error)
                {
                    throw new TuningFormatException(error);
                }
                var text = request.Text;
                Log("get data is:" + text);
                TuningReader.Apply(text, dataCode ?? throw new InvalidOperationException("no tuning table"), mainProcessCode?.japanese ?? false);
                Log("### connect success...");
                connection_status = CONNECTION_SUCCESS;
            }
            catch (Exception ex)
            {
                Log("### connect error...");
                Log("### reason: " + ex.Message);
                connection_status = CONNECTION_ERROR;
            }
        }
        finally
        {
            request.Dispose();
        }
    }

    private IEnumerator CheckTimeOut(WebRequest request, float timeout)
    {
        var requestTime = Host.Clock.Time;
        while (true)
        {
            if (Host.IsHeadless && !request.IsDone)
            {
                request.Completion.Wait(HeadlessFrameWait);
            }
            if (request.IsDone)
            {
                yield break;
            }
            if (Host.Clock.Time - requestTime < timeout)
            {
                yield return null;
            }
            else
            {
                Log("TimeOut");
                yield break;
            }
        }
    }
}
