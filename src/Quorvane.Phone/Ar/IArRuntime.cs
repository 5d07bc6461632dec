using System.Numerics;
using Quorvane.Engine.Rendering;

namespace Quorvane.Phone.Ar;

/// <summary>
/// The phone's AR service as the framework's components see it: the device's tracking state and
/// camera pose in session space (metres, x east, y up, z north; the engine's y-up frame), the
/// camera image, recognition of printed pictures, and the session's start, stop and reset. The
/// simulated device implements it over its surroundings.
/// </summary>
public interface IArRuntime
{
    /// <summary>The vertical field of view, degrees, of a phone camera that reports none of its own.</summary>
    const float DefaultFieldOfView = 60f;

    /// <summary>How well the device's own pose is known.</summary>
    TrackingState State { get; }

    /// <summary>Vertical field of view of the phone's camera, degrees (the AR camera takes it).</summary>
    float FieldOfView { get; }

    /// <summary>The camera image of this frame (null while no surroundings are filmed).</summary>
    Texture? CameraImage { get; }

    /// <summary>Bumped by each session reset; components keep the number they last saw.</summary>
    int ResetCount { get; }

    /// <summary>The camera's pose in session space, as last tracked (frozen while tracking is lost).</summary>
    Vector3 CameraPosition { get; }

    Quaternion CameraRotation { get; }

    /// <summary>How the camera image is laid over the AR camera's view: filling it (cropped) or whole.</summary>
    BackgroundFit CameraImageFit { get; }

    /// <summary>
    /// How the camera sees the picture of this name of <paramref name="library"/> now; false when
    /// there is none to see (none in the surroundings, or none of that name in the library).
    /// </summary>
    bool TryObserve(MarkerLibrary library, string markerName, float maxDistance, float maxViewAngle, out MarkerObservation observation);

    /// <summary>A session component became active (tracking starts) or inactive.</summary>
    void SessionStarted(object session);

    void SessionStopped(object session);

    /// <summary>Drops every tracked marker and its object at once and starts tracking afresh.</summary>
    void ResetSession();

    /// <summary>Components that run in the framework's step of the frame (before any update).</summary>
    void AddListener(IArFrameListener listener);

    void RemoveListener(IArFrameListener listener);
}
