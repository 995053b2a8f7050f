using System.Globalization;

namespace DuelField.Launch;

/// <summary>The device's system language as the dialog asks it.</summary>
public interface ILanguageQuery
{
    bool IsJapanese { get; }
}

/// <summary>A fixed answer (the --lang setting, tests).</summary>
public sealed class FixedLanguage(bool japanese) : ILanguageQuery
{
    public bool IsJapanese { get; } = japanese;

    /// <summary>From a locale such as "ja", "ja_JP.UTF-8" or "en-US".</summary>
    public static FixedLanguage FromLocale(string? locale)
    {
        var s = (locale ?? "").Trim();
        var end = s.IndexOfAny(['_', '-', '.', '@']);
        var language = end < 0 ? s : s[..end];
        return new FixedLanguage(string.Equals(language, "ja", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>From the OS locale: LC_ALL, LC_MESSAGES, LANG on Linux, the UI culture elsewhere.</summary>
    public static FixedLanguage FromEnvironment()
    {
        if (OperatingSystem.IsLinux())
        {
            foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            {
                var value = Environment.GetEnvironmentVariable(name);
                if (!string.IsNullOrWhiteSpace(value))
                {
                    return FromLocale(value);
                }
            }
            return new FixedLanguage(false);
        }
        return FromLocale(CultureInfo.CurrentUICulture.Name);
    }
}
