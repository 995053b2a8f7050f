using DuelField.Engine.Net;
using DuelField.Engine.Timing;
using DuelField.Operator;
using DuelField.Tuning;

namespace DuelField.Tools.Validation;

/// <summary>A tuning file named on the command line: a path on disk, an https address (or http on loopback), or the bundled file.</summary>
public sealed record TuningSource(string Name, byte[] Bytes)
{
    public const string BundledName = "bundled:" + GameApp.TuningResource;

    public static TuningSource Bundled() =>
        new(BundledName, GameApp.ReadResource(GameApp.TuningResource) ?? throw new TuningSourceException("this build has no bundled tuning file"));

    /// <summary>Reads <paramref name="fileOrUrl"/>; throws <see cref="TuningSourceException"/> with a reason a person can act on.</summary>
    public static TuningSource Load(string? fileOrUrl, TimeSpan? timeout = null)
    {
        if (fileOrUrl == null)
        {
            return Bundled();
        }
        if (fileOrUrl.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || fileOrUrl.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            return Fetch(fileOrUrl, timeout ?? TimeSpan.FromSeconds(20));
        }
        try
        {
            var info = new FileInfo(fileOrUrl);
            if (!info.Exists)
            {
                throw new TuningSourceException($"'{fileOrUrl}' does not exist.");
            }
            if (info.Length > WebRequestOptions.Default.MaxBodyBytes)
            {
                throw new TuningSourceException($"'{fileOrUrl}' is {info.Length} bytes; the download reads at most {WebRequestOptions.Default.MaxBodyBytes} bytes.");
            }
            return new TuningSource(fileOrUrl, File.ReadAllBytes(fileOrUrl));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new TuningSourceException($"cannot read '{fileOrUrl}': {e.Message}");
        }
    }

    private static TuningSource Fetch(string url, TimeSpan timeout)
    {
        if (TuningAddress.Problem(url) is { } problem)
        {
            throw new TuningSourceException(problem);
        }
        // The same request the game makes: a fresh time stamp so no cache answers, the download's size cap.
        using var request = WebRequest.Get(URLAddTimeStump.urlAddTimeStump(url, SystemClock.Instance), WebRequestOptions.Default with { Timeout = timeout, UserAgent = GameApp.UserAgent });
        request.Completion.Wait();
        if (request.Error is { } error)
        {
            throw new TuningSourceException($"cannot fetch '{url}': {error}");
        }
        return new TuningSource(url, request.Data.ToArray());
    }
}

public sealed class TuningSourceException(string message) : Exception(message);
