namespace DuelField.Engine.Json;

/// <summary>
/// Why a JSON input cannot be read, and where: <see cref="Line"/> and <see cref="Column"/> are 1-based (the column
/// counts characters, not bytes); <see cref="Key"/> is the top-level key the fault sits under, as written in the
/// file ("" at the top level or when unknown).
/// </summary>
public sealed record JsonDamage(string Reason, int Line, int Column, string Key)
{
    public override string ToString() =>
        Key.Length == 0 ? $"{Reason} (line {Line}, column {Column})" : $"{Reason} under key '{Key}' (line {Line}, column {Column})";
}
