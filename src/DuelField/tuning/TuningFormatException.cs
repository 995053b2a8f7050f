namespace DuelField.Tuning;

/// <summary>A tuning file the game cannot use: the key and why.</summary>
public sealed class TuningFormatException(string message) : Exception(message);
