using System.Globalization;

namespace DuelField.Engine.Services;

/// <summary>The device's system language, as a lower-case two-letter code ("en", "ja").</summary>
public interface ISystemLanguage
{
    /// <summary>Two-letter ISO 639-1 code in lower case; "en" when the system names no language.</summary>
    string Code { get; }

    bool IsJapanese => Code == "ja";
}

/// <summary>
/// The system language from the OS locale: on Linux the first set of LC_ALL, LC_MESSAGES and LANG
/// ("ja_JP.UTF-8" reads as "ja"; "C" and "POSIX" as "en"); elsewhere the current UI culture. An explicit
/// code (the --lang option) overrides the query.
/// </summary>
public sealed class SystemLanguage : ISystemLanguage
{
    public SystemLanguage(string code) => Code = Normalize(code) ?? "en";

    public string Code { get; }

    /// <summary>Queries the operating system.</summary>
    public static SystemLanguage FromEnvironment() => new(Detect(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux()));

    /// <summary>The query, with the environment given (tests pass their own).</summary>
    public static string Detect(Func<string, string?> environment, bool linux)
    {
        if (linux)
        {
            foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            {
                var value = environment(name);
                if (!string.IsNullOrWhiteSpace(value))
                {
                    return Normalize(value) ?? "en";
                }
            }
            return "en";
        }
        return Normalize(CultureInfo.CurrentUICulture.Name) ?? "en";
    }

    /// <summary>"ja_JP.UTF-8", "ja-JP", "JA" → "ja"; "C", "POSIX", "" and malformed values → null.</summary>
    public static string? Normalize(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale))
        {
            return null;
        }
        var s = locale.Trim();
        var end = s.IndexOfAny(['_', '-', '.', '@']);
        var language = (end < 0 ? s : s[..end]).ToLowerInvariant();
        if (language is "c" or "posix" || language.Length is < 2 or > 3 || !language.All(char.IsAsciiLetterLower))
        {
            return null;
        }
        return language;
    }
}
