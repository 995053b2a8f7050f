namespace DuelField.Launch;

/// <summary>The operating system's tracking-permission status. The desktop has no prompt, so it is never approved.</summary>
public static class AttStatusChecker
{
    public enum Status
    {
        Unsupported = -1,
        NotDetermined = 0,
        Restricted = 1,
        Denied = 2,
        Authorized = 3,
    }

    public static Status GetStatus() => Status.Unsupported;

    public static bool AttApproved() => false;
}
