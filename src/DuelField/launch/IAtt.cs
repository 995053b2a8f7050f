namespace DuelField.Launch;

/// <summary>The operating system's tracking-permission prompt.</summary>
public interface IAtt
{
    /// <summary>Shows the prompt where the platform has one; completes with whether tracking was allowed.</summary>
    Task<bool> ShowAtt();
}
