/*
 * Copies text one UTF-16 unit at a time up to a cap, replacing what could break a log line.
 */
using System.Text;

namespace DuelField.Launch;

/// <summary>Outside text made safe for one log line: control characters and lone surrogates shown as "?", the length capped.</summary>
internal static class LogText
{
    public static string Safe(string? text, int maxLength = 512)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }
        var sb = new StringBuilder(Math.Min(text.Length, maxLength) + 24);
        var i = 0;
        for (; i < text.Length && i < maxLength; i++)
        {
            var c = text[i];
            // A valid pair is copied whole, even when its second half lies just past the cap.
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                sb.Append(c).Append(text[i + 1]);
                i++;
            }
            else
            {
                sb.Append(char.IsControl(c) || char.IsSurrogate(c) ? '?' : c);
            }
        }
        // True when the cap ended the loop: 600 plain characters at the default 512 give 512 plus
        // "… (600 characters)".
        if (i < text.Length)
        {
            sb.Append($"… ({text.Length} characters)");
        }
        return sb.ToString();
    }
}
