namespace Quorvane.Media.Cameras;

/// <summary>
/// What ffmpeg's complaint about a webcam means, in the words a visitor can act on. ffmpeg's
/// Video4Linux reader says what failed and the system's reason ("ioctl(VIDIOC_STREAMON): Device or
/// resource busy"); the reason decides the message.
/// </summary>
public static class WebcamTrouble
{
    /// <summary>The message for a webcam that could not give pictures, from ffmpeg's last lines and its exit code.</summary>
    /// <param name="device">The webcam's path.</param>
    /// <param name="errors">ffmpeg's last lines of standard error.</param>
    /// <param name="hadPictures">Pictures had arrived before it stopped (then it was unplugged or failed mid-run).</param>
    public static string Explain(string device, string errors, bool hadPictures)
    {
        var e = errors ?? "";
        bool Says(string text) => e.Contains(text, StringComparison.OrdinalIgnoreCase);
        var detail = string.IsNullOrWhiteSpace(e) ? "" : $" (ffmpeg: {e.Trim()})";
        if (Says("Device or resource busy"))
        {
            return $"The webcam {device} is in use by another program; close it there, then choose the webcam again{detail}";
        }

        if (Says("No such device") || (hadPictures && Says("No such file or directory")))
        {
            return $"The webcam {device} stopped sending pictures: it was unplugged{detail}";
        }

        if (Says("No such file or directory"))
        {
            return $"There is no webcam at {device} (is it plugged in?){detail}";
        }

        if (Says("Permission denied"))
        {
            return $"No permission to open the webcam {device} (is this user in the 'video' group?){detail}";
        }

        if (Says("Not a video capture device") || Says("Inappropriate ioctl for device"))
        {
            return $"{device} is not a camera that gives pictures (a webcam's second node, or another kind of device){detail}";
        }

        if (Says("Cannot find a proper format") || Says("does not support the streaming I/O") || Says("Invalid argument") || Says("not supported"))
        {
            return $"The webcam {device} offers no picture format that can be read{detail}";
        }

        return hadPictures
            ? $"The webcam {device} stopped sending pictures{detail}"
            : $"The webcam {device} could not be opened{detail}";
    }
}
