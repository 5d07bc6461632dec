using Quorvane.Engine;
using Quorvane.Engine.Core;

namespace Quorvane.App.Atrium.Scripts;

/// <summary>
/// Counts the loops of a floor's LED animation (an animation event at the end of each loop calls
/// <see cref="onAnimationLoopEnd"/>); at exactly <see cref="numberOfLoops"/> it tells the atrium
/// screen flow that the floor is finished. The count is never reset, so one counter reports once;
/// the counters sit in the tracked marker's object, so each detection brings a fresh one.
/// </summary>
public abstract class FloorAnimEvents : Component
{
    /// <summary>The floor this counter belongs to (<see cref="LEDManager.FloorLevel"/> as a number).</summary>
    public abstract int floorLevel { get; }

    public int numberOfLoops { get; set; } = 4;

    public int loops { get; private set; }

    public void onAnimationLoopEnd()
    {
        loops++;
        Log.Info("onAnimationLoopEnd: " + loops);
        if (loops == numberOfLoops)
        {
            if (AtriumUIController.AtriumRef is { } atrium)
            {
                atrium.onLEDLoopsFinished((LEDManager.FloorLevel)floorLevel);
            }
            else
            {
                Log.Warning("onAnimationLoopEnd: no atrium screen flow is loaded to hear that the floor is finished");
            }
        }
    }
}
