using Quorvane.Engine.Sequences;

namespace Quorvane.Engine.Scenes;

/// <summary>A scene load or unload that completes at the start of a later frame; a sequence can wait on it.</summary>
public sealed class SceneOperation : IWaitCondition
{
    internal SceneOperation(string sceneName)
    {
        SceneName = sceneName;
    }

    public string SceneName { get; }

    public bool IsComplete { get; internal set; }

    /// <summary>Set when the operation could not be carried out (an unknown scene, for example).</summary>
    public string? Error { get; internal set; }

    public event Action<SceneOperation>? Completed;

    bool IWaitCondition.StillWaiting => !IsComplete;

    internal void Complete(string? error = null)
    {
        Error = error;
        IsComplete = true;
        Completed?.Invoke(this);
    }
}
