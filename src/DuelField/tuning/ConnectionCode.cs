using System.Collections;
using System.Security.Cryptography;
using System.Text;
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

    /// <summary>
    /// The scaled time-out below decides; the transfer's own real-time limit only backs it up. Bodies over 1 MiB fail.
    /// A host that moves the file is followed for 5 hops while it stays https (or loopback http).
    /// </summary>
    private static readonly WebRequestOptions RequestOptions = new() { Timeout = TimeSpan.FromSeconds(60), MaxBodyBytes = 1024 * 1024, MaxRedirects = 5, UserAgent = GameApp.UserAgent };

    /// <summary>Most of a body the log takes.</summary>
    public const int LoggedBodyBytes = 1024;

    private string? _lastLoggedBody;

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
                try
                {
                    TuningReader.Apply(request.Data.Span, dataCode ?? throw new InvalidOperationException("no tuning table"), mainProcessCode?.japanese ?? false);
                }
                catch (Exception)
                {
                    LogFailedBody(request.Data.Span);
                    throw;
                }
                // A file that loads is logged whole, once: the download stops with it.
                Log("get data is:" + request.Text);
                Log("### connect success...");
                connection_status = CONNECTION_SUCCESS;
            }
            catch (Exception ex)
            {
                Log("### connect error...");
                Log("### reason: " + Bounded(ex.Message));
                connection_status = CONNECTION_ERROR;
            }
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>
    /// A body that failed, as far as the log needs it: its first <see cref="LoggedBodyBytes"/> bytes, and only when
    /// it differs from the last one logged, so a large broken file retried every 3 seconds does not fill the disk.
    /// </summary>
    private void LogFailedBody(ReadOnlySpan<byte> body)
    {
        var hash = Convert.ToHexStringLower(SHA256.HashData(body));
        if (hash == _lastLoggedBody)
        {
            Log($"get data is: the same {body.Length} bytes as before (sha256 {hash[..12]})");
            return;
        }
        _lastLoggedBody = hash;
        if (body.Length <= LoggedBodyBytes)
        {
            Log("get data is:" + Encoding.UTF8.GetString(body));
            return;
        }
        // Cut at a character boundary: a split UTF-8 sequence would log as a replacement character.
        var cut = LoggedBodyBytes;
        while (cut > 0 && (body[cut] & 0xC0) == 0x80)
        {
            cut--;
        }
        Log($"get data is:{Encoding.UTF8.GetString(body[..cut])}… ({body.Length} bytes, first {cut} logged)");
    }

    /// <summary>A reason can quote a value of the file: held to the same size as the logged body.</summary>
    private static string Bounded(string reason) =>
        reason.Length <= LoggedBodyBytes ? reason : string.Concat(reason.AsSpan(0, LoggedBodyBytes), $"… ({reason.Length} characters)");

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
