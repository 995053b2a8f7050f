namespace DuelField.Launch;

/// <summary>Whether the platform requires the operating system's tracking-permission prompt. The desktop has none.</summary>
public static class AttRequiredChecker
{
    public static bool AttRequired() => false;
}
