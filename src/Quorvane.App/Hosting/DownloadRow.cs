using Quorvane.App.Common.Scripts;

namespace Quorvane.App.Hosting;

/// <summary>One line of the device panel's downloads list: a video and where it stands.</summary>
public readonly record struct DownloadRow(string Name, DownloadProgress Progress)
{
    /// <summary>"point1.mp4: downloading 42 %", as the panel shows it.</summary>
    public override string ToString() => Name + ": " + Progress;
}
