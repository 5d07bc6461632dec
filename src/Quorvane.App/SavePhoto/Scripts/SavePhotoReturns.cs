using Quorvane.Engine.Core;

namespace Quorvane.App.SavePhoto.Scripts;

/// <summary>
/// What an experience wants done when the photo screen closes over it, keyed by the experience's
/// scene name. The experiences register their own return (the video scene resumes through its
/// controller, the off-site scene re-arms its tap popup), so the photo screen needs no reference
/// to their types. Registrations belong to the running app and last for its life; registering a
/// name again replaces its return.
/// </summary>
public static class SavePhotoReturns
{
    /// <summary>Sets the return of the experience named <paramref name="sceneName"/> in the app that runs in <paramref name="runtime"/>.</summary>
    public static void Register(Runtime runtime, string sceneName, Action onReturn)
    {
        ArgumentException.ThrowIfNullOrEmpty(sceneName);
        ArgumentNullException.ThrowIfNull(onReturn);
        Table(runtime).Returns[sceneName] = onReturn;
    }

    public static bool IsRegistered(Runtime runtime, string sceneName) => Table(runtime).Returns.ContainsKey(sceneName);

    /// <summary>Runs the return of <paramref name="sceneName"/>; false (with a warning in the runtime's log) when none is registered.</summary>
    public static bool Run(Runtime runtime, string sceneName)
    {
        if (!Table(runtime).Returns.TryGetValue(sceneName, out var onReturn))
        {
            runtime.Log.Warning($"SavePhotoScene: '{sceneName}' registered no return; it continues as it is");
            return false;
        }

        onReturn();
        return true;
    }

    private static Registry Table(Runtime runtime) => runtime.Globals.GetOrCreate(() => new Registry());

    private sealed class Registry
    {
        public Dictionary<string, Action> Returns { get; } = new(StringComparer.Ordinal);
    }
}
