using Quorvane.CameraClips;

// Makes the camera clips into a folder: tracking.mp4, no-marker.mp4, stranger.mp4 (and on request tour.mp4), each with
// its .truth.json beside it. Usage: dotnet run --project tests/Quorvane.CameraClips -- DIR [NAME...]
if (args.Length == 0 || args[0] is "-h" or "--help")
{
    Console.WriteLine("Usage: Quorvane.CameraClips DIR [tracking|no-marker|stranger|tour ...]: makes the camera clips (each with its .truth.json) in DIR.");
    return args.Length == 0 ? 2 : 0;
}

var folder = Path.GetFullPath(args[0]);
var wanted = args.Length > 1 ? args[1..] : ["tracking", "no-marker", "stranger"];
foreach (var name in wanted)
{
    var plan = name switch
    {
        "tracking" => AtriumClips.Tracking(),
        "no-marker" => AtriumClips.NoMarker(),
        "stranger" => AtriumClips.Stranger(folder),
        "tour" => AtriumClips.Tour(),
        _ => null,
    };
    if (plan is null)
    {
        Console.Error.WriteLine($"Quorvane.CameraClips: no clip named '{name}' (tracking, no-marker, stranger, tour)");
        return 2;
    }

    var started = System.Diagnostics.Stopwatch.StartNew();
    ClipWriter.Write(plan, Path.Combine(folder, plan.Name + ".mp4"));
    Console.WriteLine($"wrote {Path.Combine(folder, plan.Name + ".mp4")} ({plan.FrameCount} frames, {started.Elapsed.TotalSeconds:0.0} s)");
}

return 0;
