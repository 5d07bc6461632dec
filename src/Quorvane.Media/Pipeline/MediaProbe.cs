/*
 * Turns one ffprobe run into a MediaInfo. Probe and CheckWhole resolve the source to a MediaInput,
 * Run starts the tool and collects its JSON, exit code and error text, and Interpret rejects
 * failed runs before Parse picks out the figures. CheckWhole goes through the same steps with
 * packet counting switched on, then applies stricter tests to the result. The small readers at the
 * end turn absent or unreadable JSON fields into null or 0, so Parse needs no check of its own for
 * each figure. No state is kept between calls.
 */
using System.Globalization;
using System.Text.Json;

namespace Quorvane.Media;

/// <summary>
/// Reads a media source's figures with ffprobe (JSON output). A missing file, a file that is no
/// media, a truncated one or a source that does not answer gives a <see cref="MediaException"/>
/// naming the source; ffprobe is never waited on for longer than the time-out.
/// </summary>
public static class MediaProbe
{
    /// <summary>The default time-out of a probe. Network sources have ffmpeg's own read time-out too.</summary>
    public static TimeSpan DefaultTimeout { get; } = TimeSpan.FromSeconds(20);

    public static MediaInfo Probe(string source, TimeSpan? timeout = null, CancellationToken cancellation = default)
    {
        var input = MediaInput.Resolve(source);
        return Probe(input, timeout ?? DefaultTimeout, cancellation);
    }

    /// <summary>As <see cref="Probe(string, TimeSpan?, CancellationToken)"/>, with the error as text instead of an exception.</summary>
    public static bool TryProbe(string source, out MediaInfo? info, out string? error, TimeSpan? timeout = null)
    {
        // Only MediaException becomes text; any other exception still reaches the caller. No
        // cancellation token is passed on, so the time-out is what bounds the call.
        try
        {
            info = Probe(source, timeout);
            error = null;
            return true;
        }
        catch (MediaException e)
        {
            info = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Checks that a file is a whole video: ffprobe reads every packet (without decoding), and the
    /// file must hold a video stream with a size, end without complaints (a cut-off file ends
    /// with "partial file" or "ended prematurely"), and hold as many video packets as its index
    /// promises. Returns its figures; throws <see cref="MediaException"/> saying what is wrong.
    /// </summary>
    public static MediaInfo CheckWhole(string source, TimeSpan? timeout = null, CancellationToken cancellation = default)
    {
        var input = MediaInput.Resolve(source);
        // With -count_packets ffprobe adds nb_read_packets to its streams, which VideoPacketsRead
        // looks for later. The time-out now has to cover reading the whole file, not just its
        // headers.
        var (json, exitCode, errors) = Run(input, ["-count_packets"], timeout ?? DefaultTimeout, cancellation);
        var info = Interpret(input, json, exitCode, errors);
        // Interpret lets a source with sound alone through, so a missing picture stream or a zero
        // size has to be caught here.
        if (!info.HasVideo || info.Width <= 0 || info.Height <= 0)
        {
            throw new MediaException(input.Source, $"'{input.Display}' holds no video (format {info.FormatName}).");
        }

        // ffprobe can exit with 0 and still have complained, so any text on standard error fails
        // the check whatever the exit code.
        var firstComplaint = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
        if (firstComplaint is not null)
        {
            throw new MediaException(input.Source, $"'{input.Display}' is damaged or cut short: {Detail(firstComplaint, input)}");
        }

        // The counts are compared only when both are known; a stream without nb_frames or
        // nb_read_packets passes. With 300 promised, 250 read throws, while 300 or more is
        // accepted.
        if (info.FrameCount is { } promised && VideoPacketsRead(json) is { } read && read < promised)
        {
            throw new MediaException(input.Source, string.Create(CultureInfo.InvariantCulture, $"'{input.Display}' is cut short: {read} of the {promised} pictures its index names are there."));
        }

        return info;
    }

    internal static MediaInfo Probe(MediaInput input, TimeSpan timeout, CancellationToken cancellation)
    {
        var (json, exitCode, errors) = Run(input, [], timeout, cancellation);
        return Interpret(input, json, exitCode, errors);
    }

    /// <summary>
    /// Parses the JSON a second time because MediaInfo does not carry the packet count. Null means
    /// that no video stream had a readable one.
    /// </summary>
    private static long? VideoPacketsRead(string json)
    {
        using var doc = JsonDocument.Parse(json);
        if (!doc.RootElement.TryGetProperty("streams", out var streams) || streams.ValueKind != JsonValueKind.Array)
        {
            return null;
        }

        foreach (var s in streams.EnumerateArray())
        {
            if (Text(s, "codec_type") == "video"
                && long.TryParse(Text(s, "nb_read_packets"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            {
                return n;
            }
        }

        return null;
    }

    private static (string Json, int ExitCode, string Errors) Run(MediaInput input, string[] extra, TimeSpan timeout, CancellationToken cancellation)
    {
        // Level "error" keeps banners and warnings off standard error, which CheckWhole relies on
        // when it takes any text there as damage.
        var args = new List<string> { "-hide_banner", "-v", "error", "-print_format", "json", "-show_format", "-show_streams" };
        args.AddRange(extra);
        input.AddInputArguments(args);

        string json;
        int exitCode;
        string errors;
        using (var tool = ToolProcess.Start(MediaTools.FfprobePath, args, input.Display))
        {
            // Reading starts before the wait: if nobody emptied the pipe, a long answer would fill
            // it, and ffprobe would block on writing and never exit.
            var reading = ReadAllAsync(tool.StandardOutput);
            // Cancelling kills the tool, which ends the wait below early. A token that is already
            // cancelled runs the kill at once, during registration.
            using (cancellation.Register(tool.Kill))
            {
                if (!tool.WaitForExit(timeout))
                {
                    tool.Kill();
                    throw new MediaException(input.Source, $"Probing '{input.Display}' took longer than {timeout.TotalSeconds:0.#} s; gave up.");
                }
            }

            // A killed tool also counts as exited, so this must come before the exit code is used;
            // otherwise a cancelled probe would be reported as an unreadable file.
            cancellation.ThrowIfCancellationRequested();
            // Standard output is at its end once the tool has exited, so this does not block long.
            json = reading.GetAwaiter().GetResult();
            // Both values are taken before the using block disposes the process, and after
            // WaitForExit has drained the error stream.
            exitCode = tool.ExitCode;
            errors = tool.ErrorText();
        }

        return (json, exitCode, errors);
    }

    private static MediaInfo Interpret(MediaInput input, string json, int exitCode, string errors)
    {
        // The exit code is judged before the JSON, since a failed run may leave an empty or
        // partial answer whose parse error would hide the real reason.
        if (exitCode != 0)
        {
            throw new MediaException(input.Source, $"'{input.Display}' is not a readable media file: {Detail(errors, input)}");
        }

        MediaInfo info;
        try
        {
            info = Parse(input.Source, json);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or KeyNotFoundException)
        {
            // An unexpected JSON shape, such as a root that is no object, surfaces as one of these
            // exception types and is rethrown as MediaException, so callers handle a single type.
            throw new MediaException(input.Source, $"ffprobe gave an answer about '{input.Display}' that could not be read: {e.Message}", e);
        }

        // Cover art does not count as video, so a file holding nothing else is refused here.
        if (!info.HasVideo && !info.HasAudio)
        {
            throw new MediaException(input.Source, $"'{input.Display}' holds neither video nor audio (format {info.FormatName}).");
        }

        return info;
    }

    internal static MediaInfo Parse(string source, string json)
    {
        // The elements held below point into this document, so every figure must be read out
        // before it is disposed on return.
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        // Without a "format" object this is an undefined element, which Text answers with null, so
        // the name becomes "unknown" and the duration 0.
        var format = root.TryGetProperty("format", out var f) ? f : default;
        JsonElement? video = null, audio = null;
        if (root.TryGetProperty("streams", out var streams) && streams.ValueKind == JsonValueKind.Array)
        {
            foreach (var s in streams.EnumerateArray())
            {
                var type = Text(s, "codec_type");
                // Cover art in audio files comes as a one-picture "video" stream; it is no video.
                var attached = s.TryGetProperty("disposition", out var d) && d.TryGetProperty("attached_pic", out var ap)
                    && ap.ValueKind == JsonValueKind.Number && ap.GetInt32() == 1;
                // The first stream of each kind wins. An attached picture fails this test and the
                // audio one too, so it is skipped.
                if (type == "video" && video is null && !attached)
                {
                    video = s;
                }
                else if (type == "audio" && audio is null)
                {
                    audio = s;
                }
            }
        }

        var duration = Number(format, "duration");
        int num = 0, den = 1;
        if (video is { } v)
        {
            // An average of "0/0" is refused, and r_frame_rate is tried instead. If that fails
            // too, the rate stays 0/1, so dividing by the denominator still works.
            if (!TryRate(Text(v, "avg_frame_rate"), out num, out den))
            {
                TryRate(Text(v, "r_frame_rate"), out num, out den);
            }

            // The container's duration is preferred; the video stream's own is used only when that
            // one is missing or not positive.
            if (duration <= 0)
            {
                duration = Number(v, "duration");
            }
        }

        long? frames = null;
        // A missing, unreadable or zero nb_frames gives null, meaning unknown, which makes
        // CheckWhole skip its comparison.
        if (video is { } vf && long.TryParse(Text(vf, "nb_frames"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0)
        {
            frames = n;
        }

        return new MediaInfo
        {
            Source = source,
            FormatName = Text(format, "format_name") ?? "unknown",
            DurationSeconds = duration > 0 ? duration : 0,
            HasVideo = video is not null,
            Width = video is { } w ? Int(w, "width") : 0,
            Height = video is { } h ? Int(h, "height") : 0,
            FrameRateNumerator = num,
            FrameRateDenominator = den,
            FrameCount = frames,
            VideoCodec = video is { } vc ? Text(vc, "codec_name") : null,
            PixelFormat = video is { } pf ? Text(pf, "pix_fmt") : null,
            ColorSpace = video is { } cs ? Tagged(Text(cs, "color_space")) : null,
            ColorRange = video is { } cr ? Tagged(Text(cr, "color_range")) : null,
            HasAudio = audio is not null,
            AudioCodec = audio is { } ac ? Text(ac, "codec_name") : null,
            AudioSampleRate = audio is { } ar ? (int)Number(ar, "sample_rate") : 0,
            AudioChannels = audio is { } ach ? Int(ach, "channels") : 0,
        };
    }

    /// <summary>The useful part of ffmpeg's error output, or a plain statement when it said nothing.</summary>
    internal static string Detail(string errors, MediaInput input)
    {
        if (string.IsNullOrWhiteSpace(errors))
        {
            return "the tool gave no reason";
        }

        // ffmpeg names the input as it was given ("file:/path: ..."); the path alone reads better.
        return errors.Replace(input.FfmpegInput, input.Display, StringComparison.Ordinal);
    }

    /// <summary>
    /// Reads a fraction such as "30000/1001" into 30000 and 1001. Both parts must be positive
    /// integers; anything else returns false with 0/1 in the out values.
    /// </summary>
    private static bool TryRate(string? text, out int num, out int den)
    {
        num = 0;
        den = 1;
        if (text is null)
        {
            return false;
        }

        var slash = text.IndexOf('/', StringComparison.Ordinal);
        if (slash < 0
            || !int.TryParse(text.AsSpan(0, slash), NumberStyles.Integer, CultureInfo.InvariantCulture, out var a)
            || !int.TryParse(text.AsSpan(slash + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var b)
            || a <= 0 || b <= 0)
        {
            return false;
        }

        num = a;
        den = b;
        return true;
    }

    /// <summary>
    /// ffprobe writes some figures as JSON strings and others as numbers; both come back as text,
    /// so the callers parse them one way. Other kinds and missing names give null.
    /// </summary>
    private static string? Text(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var p)
            ? p.ValueKind switch
            {
                JsonValueKind.String => p.GetString(),
                JsonValueKind.Number => p.GetRawText(),
                _ => null,
            }
            : null;

    private static string? Tagged(string? value) => value is null or "unknown" or "" ? null : value;

    /// <summary>
    /// Parsing ignores the machine's culture, so "12.5" reads the same everywhere. Missing,
    /// unreadable, NaN and infinite values all become 0.
    /// </summary>
    private static double Number(JsonElement e, string name) =>
        double.TryParse(Text(e, name), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? d : 0;

    private static int Int(JsonElement e, string name) =>
        int.TryParse(Text(e, name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : 0;

    /// <summary>
    /// ConfigureAwait(false) matters because Run blocks on this task: resuming on a captured
    /// context held by that blocked thread would deadlock.
    /// </summary>
    private static async Task<string> ReadAllAsync(Stream stream)
    {
        using var reader = new StreamReader(stream);
        return await reader.ReadToEndAsync().ConfigureAwait(false);
    }
}
