using System.Globalization;
using System.Security.Cryptography;

namespace DuelField.Engine.Hosting.Recording;

/// <summary>
/// How an outside event ended, as much as a replay needs to tell whether it saw the same: a result word ("ok",
/// "error", "timeout", "aborted"), a status (HTTP status, 0 when none), the size of the payload and its SHA-256
/// (lower-case hex, "" without payload). The payload itself is not kept.
/// </summary>
public readonly record struct CompletionOutcome(string Result, int Status, long Bytes, string Hash)
{
    public const string Ok = "ok";
    public const string Error = "error";
    public const string Timeout = "timeout";
    public const string Aborted = "aborted";

    public static string HashOf(ReadOnlySpan<byte> payload)
    {
        if (payload.IsEmpty)
        {
            return "";
        }
        Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(payload, digest);
        return Convert.ToHexStringLower(digest);
    }

    public override string ToString()
    {
        var text = Status != 0 ? string.Create(CultureInfo.InvariantCulture, $"{Result} {Status}") : Result;
        return Bytes == 0 ? text : string.Create(CultureInfo.InvariantCulture, $"{text}, {Bytes} bytes, sha256 {Hash[..Math.Min(12, Hash.Length)]}");
    }
}

/// <summary>One revealed end as a recording keeps it: which event (kind and number), at which frame, and how it ended.</summary>
public readonly record struct RecordedCompletion(string Kind, int Sequence, long Frame, string Label, CompletionOutcome Outcome);
