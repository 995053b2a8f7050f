using DuelField.Engine.Hosting;
using DuelField.Launch;

namespace DuelField.Tests.Launch;

/// <summary>An adapter that records what it is asked into a shared journal; its Init can wait, throw or fault.</summary>
internal sealed class RecordingTool(string name, List<string> journal, GameHost host) : IPrivacyTrackingTool
{
    public double InitSeconds { get; init; }
    public bool ThrowOnInit { get; init; }
    public bool FaultInit { get; init; }

    public async Task Init(bool isOptIn)
    {
        journal.Add($"{name}.Init({isOptIn})");
        if (ThrowOnInit)
        {
            throw new InvalidOperationException($"{name} broke");
        }
        if (InitSeconds > 0)
        {
            await host.MainThread.Delay(InitSeconds);
        }
        if (FaultInit)
        {
            throw new InvalidOperationException($"{name} broke later");
        }
        journal.Add($"{name}.Ready");
    }

    public void OptIn() => journal.Add($"{name}.OptIn");
    public void OptOut() => journal.Add($"{name}.OptOut");
}
