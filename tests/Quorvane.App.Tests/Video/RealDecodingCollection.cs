namespace Quorvane.App.Tests.Video;

/// <summary>
/// Tests that start real ffmpeg processes and count this process's ffmpeg children run one after
/// another, so that one test's decoders are never counted as another's.
/// </summary>
[CollectionDefinition(Name)]
public sealed class RealDecodingCollection
{
    public const string Name = "real video decoding";
}
