namespace DuelField.Launch;

/// <summary>The HTTP GET the consent step needs: started at once, finished in the background, polled from the frame loop.</summary>
public interface ITrackingHttp
{
    /// <summary>Starts a GET of <paramref name="url"/> that fails after <paramref name="timeout"/> and reads at most
    /// <paramref name="maxBodyBytes"/> of the body (more is an error).</summary>
    ITrackingRequest Get(string url, TimeSpan timeout, long maxBodyBytes);
}

/// <summary>One transfer. Read <see cref="Error"/> and <see cref="Text"/> only once <see cref="IsDone"/> is true.</summary>
public interface ITrackingRequest : IDisposable
{
    bool IsDone { get; }

    /// <summary>Why the transfer failed (no connection, time-out, error status, body too large), or null.</summary>
    string? Error { get; }

    /// <summary>The body as UTF-8 text when done without error.</summary>
    string? Text { get; }
}
