namespace Fenwold.Desktop.Tests.Audio;

/// <summary>Audio tests share one sink and record it, so they run one at a time.</summary>
[CollectionDefinition(NAME)]
public sealed class PulseSinkCollection : ICollectionFixture<PulseSink>
{
    public const string NAME = "PulseSink";
}
