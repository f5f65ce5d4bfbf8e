using Tessaly.Platform;

namespace Tessaly.Tests.Platform;

/// <summary>A share sheet that records what it was handed.</summary>
internal sealed class RecordingShareSheet : IShareSheet
{
    public List<(string Text, string Subject)> Shared { get; } = [];

    public void Share(string text, string subject) => Shared.Add((text, subject));
}
