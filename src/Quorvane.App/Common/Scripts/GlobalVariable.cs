using Quorvane.App.Common;
using Quorvane.App.Map.Scripts;
using Quorvane.Engine.Core;
using Quorvane.Engine.Rendering;

namespace Quorvane.App.Common.Scripts;

/// <summary>
/// Process-wide state of the landing flow and the running experience. Created on first use with
/// the values below and never replaced; only a cold start (a new runtime) brings them back.
/// </summary>
public sealed class GlobalVariable
{
    private GlobalVariable()
    {
    }

    /// <summary>The one record of the app whose host call is running, created on the first call.</summary>
    public static GlobalVariable Instance => In(AppProcess.OfThisThread.Runtime);

    /// <summary>The record of the app that runs in <paramref name="runtime"/> (for holders of its runtime outside its frames).</summary>
    public static GlobalVariable In(Runtime runtime) => runtime.Globals.GetOrCreate(() => new GlobalVariable());

    /// <summary>The POI whose experience is being started or running.</summary>
    public PointInfo? chosenPOI { get; set; }

    /// <summary>The last captured photo (24-bit RGB).</summary>
    public PixelTexture? textureToUse { get; set; }

    public bool showMoreExpPop { get; set; }

    public bool UserReachedOnsite { get; set; }

    public bool UserReachedOffsite { get; set; }

    public bool UserReachedOffFromOnsite { get; set; }

    public bool mapAvailable { get; set; }

    public bool offsiteFirstTime { get; set; } = true;
}
