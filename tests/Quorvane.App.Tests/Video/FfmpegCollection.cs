namespace Quorvane.App.Tests.Video;

/// <summary>
/// Tests that start real ffmpeg processes run in this collection, alone: some count the ffmpeg
/// children of the test process, which another test's decoder would disturb.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FfmpegCollection
{
    public const string Name = "Real ffmpeg processes";
}
