namespace DuelField.Tests.Support;

/// <summary>
/// Tests that set or read FixAspectFor2DCamera's process-wide sizes run in this collection, one at a time and never
/// alongside other tests, so no test sees another's screen.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticLayoutCollection
{
    public const string Name = "UI camera size statics";
}
