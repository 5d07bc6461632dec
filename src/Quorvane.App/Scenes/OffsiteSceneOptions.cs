using Quorvane.Engine.Core;

namespace Quorvane.App.Scenes;

/// <summary>How the off-site texts choose their movements.</summary>
public enum OffsiteOrder
{
    /// <summary>The app's own: both orders shuffled on the app's random generator as it stands.</summary>
    Random,

    /// <summary>The movements in number order from <see cref="OffsiteSceneOptions.InitialMovement"/> (the groups still shuffled).</summary>
    Sequential,

    /// <summary>Shuffled, from the app's random generator started again from <see cref="OffsiteSceneOptions.Seed"/> just before the draws: the same orders every time.</summary>
    Seeded,
}

/// <summary>How the off-site scene's texts are built in one app (a script's offsite-order); read each time the scene is built.</summary>
public sealed class OffsiteSceneOptions
{
    public OffsiteOrder Order { get; set; }

    /// <summary>The first movement (0 Rise to 3 Spin) of <see cref="OffsiteOrder.Sequential"/>.</summary>
    public int InitialMovement { get; set; }

    /// <summary>The seed of <see cref="OffsiteOrder.Seeded"/>.</summary>
    public int Seed { get; set; }

    public static OffsiteSceneOptions For(Runtime runtime)
    {
        var found = runtime.Services.Find<OffsiteSceneOptions>();
        if (found is null)
        {
            found = new OffsiteSceneOptions();
            runtime.Services.Set(found);
        }

        return found;
    }
}
