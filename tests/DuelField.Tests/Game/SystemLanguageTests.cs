/*
 * Checks how a language code is picked from Linux locale variables, from an explicit code and from
 * a bare locale name. The variables come from a dictionary behind a lookup delegate, so the
 * machine's own locale has no influence.
 */
using DuelField.Engine.Services;

namespace DuelField.Tests.Game;

public sealed class SystemLanguageTests
{
    /// <summary>
    /// An empty variable is passed over like an unset one, but "C" ends the search: LC_ALL=C gives
    /// en although LANG says ja_JP.
    /// </summary>
    [Theory]
    [InlineData("ja_JP.UTF-8", null, "en_US.UTF-8", "ja")]
    [InlineData(null, "ja_JP.UTF-8", "en_US.UTF-8", "ja")]
    [InlineData(null, null, "ja_JP.eucJP", "ja")]
    [InlineData("", "", "de_DE@euro", "de")]
    [InlineData("C", null, "ja_JP.UTF-8", "en")]
    [InlineData("POSIX", null, null, "en")]
    [InlineData(null, null, null, "en")]
    public void Linux_reads_LC_ALL_then_LC_MESSAGES_then_LANG(string? all, string? messages, string? lang, string expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        Assert.Equal(expected, SystemLanguage.Detect(n => env.GetValueOrDefault(n), linux: true));
    }

    /// <summary>
    /// Case and region are ignored, yet "jav" is not Japanese, so a "ja" prefix is not enough.
    /// </summary>
    [Theory]
    [InlineData("ja", true)]
    [InlineData("JA-jp", true)]
    [InlineData("en", false)]
    [InlineData("jav", false)]
    public void An_explicit_code_overrides_the_query(string code, bool japanese) =>
        Assert.Equal(japanese, ((ISystemLanguage)new SystemLanguage(code)).IsJapanese);

    [Theory]
    [InlineData("ja_JP.UTF-8", "ja")]
    [InlineData("en-GB", "en")]
    [InlineData("C.UTF-8", null)]
    [InlineData("12", null)]
    [InlineData("", null)]
    public void Locale_names_reduce_to_their_language(string locale, string? code) =>
        Assert.Equal(code, SystemLanguage.Normalize(locale));
}
