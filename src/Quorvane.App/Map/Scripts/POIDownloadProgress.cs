using System.Globalization;
using Quorvane.App.Common.Scripts;
using Quorvane.Engine.Core;
using Quorvane.Engine.Rendering;

namespace Quorvane.App.Map.Scripts;

/// <summary>
/// Shows on each POI's marker how far its video's download has come: the marker's child
/// <see cref="LabelName"/> is shown while a transfer of the POI's video runs, with the percentage
/// (or the megabytes received when the server sent no length), and hidden otherwise. It reads
/// the download manager's running transfers only, so no file is looked at per frame.
/// </summary>
public sealed class POIDownloadProgress : Component
{
    /// <summary>The marker's child that holds the label; its child "Text" carries the 3D text.</summary>
    public const string LabelName = "Download Progress";

    public POIManager? poiManager;

    private readonly Dictionary<SceneObject, Badge> _badges = [];

    /// <summary>The text shown for a running transfer.</summary>
    public static string LabelText(DownloadProgress progress) => progress.Percent is { } p
        ? string.Create(CultureInfo.InvariantCulture, $"{p} %")
        : string.Create(CultureInfo.InvariantCulture, $"{progress.BytesReceived / 1048576.0:0.0} MB");

    protected override void OnFrameSettled()
    {
        if (poiManager is null)
        {
            return;
        }

        var transfers = DownloadManager.instance?.Transfers;
        foreach (var marker in poiManager.poiMarkers)
        {
            if (!_badges.TryGetValue(marker, out var badge))
            {
                var label = marker.FindChild(LabelName);
                badge = new Badge(label, label?.FindChild("Text")?.Find<WorldText>(), poiManager.FindInfo(marker.Name)?.video);
                _badges[marker] = badge;
            }

            if (badge.Label is null)
            {
                continue;
            }

            var running = Running(transfers, badge.Video);
            if (running is null)
            {
                if (badge.Label.Active)
                {
                    badge.Label.Active = false;
                }

                continue;
            }

            var progress = new DownloadProgress(DownloadState.Downloading, running.BytesReceived, running.TotalBytes, null);
            var key = progress.Percent ?? (int)(-1 - (progress.BytesReceived / 104857));
            if (badge.Text is not null && (key != badge.ShownKey || !badge.Label.Active))
            {
                badge.Text.Text = LabelText(progress);
                badge.ShownKey = key;
            }

            if (!badge.Label.Active)
            {
                badge.Label.Active = true;
            }
        }
    }

    /// <summary>The newest running transfer of the video, as the device panel shows it.</summary>
    private static VideoTransfer? Running(IReadOnlyList<VideoTransfer>? transfers, string? video)
    {
        if (transfers is null || string.IsNullOrEmpty(video))
        {
            return null;
        }

        for (var i = transfers.Count - 1; i >= 0; i--)
        {
            if (transfers[i].Video == video)
            {
                return transfers[i];
            }
        }

        return null;
    }

    private sealed class Badge(SceneObject? label, WorldText? text, string? video)
    {
        public SceneObject? Label { get; } = label;

        public WorldText? Text { get; } = text;

        public string? Video { get; } = video;

        public int ShownKey { get; set; } = int.MinValue;
    }
}
