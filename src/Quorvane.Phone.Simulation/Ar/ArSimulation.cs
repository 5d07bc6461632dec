using System.Numerics;
using Quorvane.Engine.Core;
using Quorvane.Engine.Logging;
using Quorvane.Engine.Mathematics;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Scenes;
using Quorvane.Media.Cameras;
using Quorvane.Phone.Ar;
using Quorvane.Phone.Simulation.Device;

namespace Quorvane.Phone.Simulation.Ar;

/// <summary>
/// The phone's AR service over the simulated surroundings. Each frame, in the platform step: the
/// phone walks (keys of the panel), the tracking state follows the session (none without one, a
/// short limited initialisation, then tracking, unless the panel holds it limited or lost), the
/// camera pose follows the phone's position and attitude, the surroundings are rendered from the
/// phone's true pose into the camera image, and the framework's components hear of the frame.
///
/// Session space is the surroundings' space: metres, x east, y up, z north. Which surroundings
/// the phone stands in is chosen by the app scene that is loaded (see <see cref="RegisterSurroundings"/>);
/// reloading the same scene keeps the phone where it stands.
///
/// With a real camera (<see cref="UseCamera"/>: a webcam or a video file) its pictures are the
/// camera image instead, the printed markers are found in them by their features, and tracking is
/// reported once pictures arrive; the phone's pose still places the AR camera, and a marker is put
/// where the camera sees it from there. A camera that fails leaves tracking at none, says why on
/// the panel and in the log, and the app runs on; choosing the virtual surroundings again brings
/// back the simulated camera.
/// </summary>
public sealed class ArSimulation : IArRuntime, IFramePoller, IDisposable
{
    /// <summary>The phone camera's vertical field of view, degrees.</summary>
    public const float DefaultFieldOfView = IArRuntime.DefaultFieldOfView;

    /// <summary>How long a session, new or reset, reports limited tracking before it tracks.</summary>
    public const double InitializationSeconds = 0.5;

    private readonly SimulatedDevice _device;
    private readonly List<IArFrameListener> _listeners = [];
    private readonly List<IArFrameListener> _snapshot = [];
    private readonly List<object> _sessions = [];
    private readonly Dictionary<string, Func<ArEnvironment>> _byScene = new(StringComparer.Ordinal);
    private readonly Vector3[] _corners = new Vector3[4];
    private Runtime? _world;
    private Camera? _worldCamera;
    private Camera? _mirrorCamera;
    private RenderTexture? _mirrorPicture;
    private RenderTexture? _image;
    private string? _sceneOfEnvironment;
    private double _initialisedAt = double.NaN;
    private float _fieldOfView = DefaultFieldOfView;
    private RealCamera? _camera;
    private string? _reportedError;
    private long _reportedPictures;

    // The pose and lens the camera image was last rendered for; a still phone sees the same
    // picture, so the surroundings are rendered again only when one of them changes.
    private bool _imageCurrent;
    private Vector3 _imagePosition;
    private Quaternion _imageRotation;
    private float _imageFieldOfView;
    private IRenderBackend? _imageRenderer;

    internal ArSimulation(SimulatedDevice device)
    {
        _device = device;
        device.Runtime.Scenes.Loaded += OnSceneLoaded;
    }

    /// <summary>The surroundings in use, or null (the camera films nothing: a black image).</summary>
    public ArEnvironment? Environment { get; private set; }

    /// <summary>The runtime that holds the surroundings' objects (apart from the app's), while there are surroundings.</summary>
    public Runtime? SurroundingsRuntime => _world;

    /// <summary>The panel's switch: normal tracking, or held limited or lost.</summary>
    public TrackingOverride Override { get; set; }

    public TrackingState State { get; private set; }

    /// <summary>
    /// The AR camera's vertical field of view, degrees: the simulated camera's (settable), or with a
    /// real camera the one that lays the virtual content over its picture as the picture is shown
    /// (whole across the screen when it is wider than the screen, else filling its height).
    /// </summary>
    public float FieldOfView
    {
        get => _camera?.Lens is { } lens ? ViewFieldOfView(lens) : _fieldOfView;
        set => _fieldOfView = value;
    }

    /// <summary>The camera image's source: the virtual surroundings, a webcam or a video file.</summary>
    public ArCameraChoice CameraChoice { get; private set; } = ArCameraChoice.Virtual;

    /// <summary>The real camera in use, or null for the virtual surroundings.</summary>
    public RealCamera? RealCamera => _camera;

    /// <summary>Raised when another camera source is chosen.</summary>
    public event Action<ArCameraChoice>? CameraChanged;

    public BackgroundFit CameraImageFit => _camera is null ? BackgroundFit.Fill : BackgroundFit.Whole;

    /// <summary>The camera image's size as a fraction of the phone screen's (a phone's preview is smaller than its screen).</summary>
    public float ImageScale { get; set; } = 0.5f;

    public Texture? CameraImage => _camera is not null ? _camera.Image : Environment is null ? null : _image;

    public int ResetCount { get; private set; }

    /// <summary>How many times the surroundings have been rendered into the camera image (once per change of the phone's pose, its lens or the surroundings).</summary>
    public long CameraImageRenders { get; private set; }

    public Vector3 CameraPosition { get; private set; }

    public Quaternion CameraRotation { get; private set; } = Quaternion.Identity;

    /// <summary>
    /// The walk of the panel's keys, relative to where the phone looks: x to the right, y up,
    /// z ahead (level); each component −1 to 1, times <see cref="WalkSpeed"/>.
    /// </summary>
    public Vector3 Walk { get; set; }

    /// <summary>The look of the panel's keys: x turns right, y tilts up, each −1 to 1, times <see cref="TurnSpeed"/>.</summary>
    public Vector2 Turn { get; set; }

    /// <summary>Turning speed of the look keys, degrees per second.</summary>
    public float TurnSpeed { get; set; } = 60f;

    /// <summary>Walking pace in the surroundings, metres per second.</summary>
    public float WalkSpeed { get; set; } = (float)SimulatedDevice.WalkingSpeed;

    /// <summary>True while at least one session component is active.</summary>
    public bool SessionRunning => _sessions.Count > 0;

    /// <summary>Raised after a session reset.</summary>
    public event Action? SessionWasReset;

    /// <summary>Raised when the surroundings change (the new ones, or null).</summary>
    public event Action<ArEnvironment?>? EnvironmentChanged;

    /// <summary>
    /// The AR camera's rotation (engine frame: x right, y up, z forward, left-handed; the world's x
    /// east, y up, z north) for a phone attitude given as the rotation from the phone's frame
    /// (x right of the screen, y its top, z out of the screen) to the Earth's (x east, y north, z up).
    /// The back camera looks out of the back of the phone (−z of the phone), its image's up is the
    /// screen's top.
    /// </summary>
    public static Quaternion CameraRotationFromAttitude(Quaternion attitude)
    {
        var up = ToWorld(Vector3.Transform(Vector3.UnitY, attitude));
        var forward = ToWorld(Vector3.Transform(-Vector3.UnitZ, attitude));
        return Rotation.Facing(forward, up);
    }

    /// <summary>An Earth-frame direction (x east, y north, z up) in the engine's frame (x east, y up, z north).</summary>
    public static Vector3 ToWorld(Vector3 earth) => new(earth.X, earth.Z, earth.Y);

    /// <summary>
    /// Films the AR camera's picture with <paramref name="choice"/> from now on. A real camera is
    /// opened while a session runs; one that cannot give pictures says so in the log and on the
    /// panel (<see cref="RealCamera.Error"/>) and tracking stays at none. Virtual brings back the
    /// simulated camera. Markers tracked so far stay, and are seen anew by the new source.
    /// </summary>
    public void UseCamera(ArCameraChoice choice) => UseCamera(choice, null);

    /// <summary><see cref="UseCamera(ArCameraChoice)"/> with the feed opened by <paramref name="open"/> (tests give a webcam of their own).</summary>
    internal void UseCamera(ArCameraChoice choice, Func<ArCameraChoice, ICameraFeed>? open)
    {
        ArgumentNullException.ThrowIfNull(choice);
        if (_camera is not null)
        {
            _device.Runtime.RealTimeWork.Remove(_camera);
            _camera.Dispose();
            _camera = null;
        }

        CameraChoice = choice;
        _reportedError = null;
        _reportedPictures = 0;
        if (choice.Kind != ArCameraKind.Virtual)
        {
            _camera = new RealCamera(choice, open);
            _device.Runtime.RealTimeWork.Add(_camera);
        }

        _device.Runtime.Log.Write(LogLevel.Info, "AR camera: " + choice.Description);
        if (SessionRunning)
        {
            // A fresh start of tracking on the new source.
            _initialisedAt = _device.Runtime.Clocks.RealSecondsSinceStartPrecise;
            _camera?.Start();
        }

        CameraChanged?.Invoke(choice);
    }

    /// <summary>Surroundings to use while the scene of this name is loaded (as the only scene).</summary>
    public void RegisterSurroundings(string sceneName, Func<ArEnvironment> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(sceneName);
        ArgumentNullException.ThrowIfNull(factory);
        _byScene[sceneName] = factory;
    }

    /// <summary>Puts the phone in these surroundings (null: none), at their start point.</summary>
    public void Use(ArEnvironment? environment)
    {
        _world?.Dispose();
        _world = null;
        _worldCamera = null;
        _mirrorCamera = null;
        _imageCurrent = false;
        Environment = environment;
        if (environment is not null)
        {
            var app = _device.Runtime;
            _world = new Runtime(new RuntimeOptions { Clock = app.Clocks.Clock, ScreenWidth = app.Screen.Width, ScreenHeight = app.Screen.Height });
            _world.App.AppName = "Surroundings";
            var root = new SceneObject(_world, environment.Name);
            environment.Build(root);
            var w = Math.Max(1, (int)MathF.Round(app.Screen.Width * ImageScale));
            var h = Math.Max(1, (int)MathF.Round(app.Screen.Height * ImageScale));
            if (_image is null || _image.Width != w || _image.Height != h)
            {
                _image = new RenderTexture(w, h) { Name = "Camera image" };
            }

            _worldCamera = new SceneObject(_world, "Phone Camera").Attach(new Camera
            {
                FieldOfView = FieldOfView,
                NearPlane = 0.05f,
                FarPlane = 300f,
                BackgroundColor = environment.SkyColor,
                RenderTarget = _image,
            });
            if (environment.MirrorHeight is not null)
            {
                // The water shows the mirror's picture softly, tinted: half the camera image's size
                // each way is as sharp as it looks there.
                var mw = Math.Max(1, w / 2);
                var mh = Math.Max(1, h / 2);
                if (_mirrorPicture is null || _mirrorPicture.Width != mw || _mirrorPicture.Height != mh)
                {
                    _mirrorPicture = new RenderTexture(mw, mh) { Name = "Mirror picture" };
                }

                _mirrorCamera = new SceneObject(_world, "Mirror Camera").Attach(new Camera
                {
                    FieldOfView = FieldOfView,
                    NearPlane = 0.05f,
                    FarPlane = 300f,
                    BackgroundColor = environment.SkyColor,
                    RenderTarget = _mirrorPicture,
                    DrawnLayers = ~(1 << ArEnvironment.UnreflectedLayer),
                });
                environment.UseMirrorPicture(_mirrorPicture, w, h);
            }

            StandAt(environment.Start);
        }

        EnvironmentChanged?.Invoke(environment);
    }

    /// <summary>Moves the phone to a stand point and turns it to its view (upright, no roll).</summary>
    public void StandAt(StandPoint point)
    {
        ArgumentNullException.ThrowIfNull(point);
        _device.ArPosition = point.Position;
        _device.LookTowards(point.Heading, point.Pitch, 0f);
    }

    /// <summary>Moves the phone before the printed marker of this name; false when the surroundings have no stand point of that name.</summary>
    public bool StandBefore(string markerName)
    {
        if (Environment?.FindStandPoint(markerName) is not { } point)
        {
            return false;
        }

        StandAt(point);
        return true;
    }

    public void SessionStarted(object session)
    {
        if (!_sessions.Contains(session))
        {
            _sessions.Add(session);
            if (_sessions.Count == 1)
            {
                _initialisedAt = _device.Runtime.Clocks.RealSecondsSinceStartPrecise;
            }
        }
    }

    public void SessionStopped(object session) => _sessions.Remove(session);

    public void ResetSession()
    {
        ResetCount++;
        _initialisedAt = _device.Runtime.Clocks.RealSecondsSinceStartPrecise;
        State = SessionRunning && (_camera is null || _camera.Pictures > 0) ? TrackingState.Limited : TrackingState.None;
        _camera?.Forget();
        Snapshot();
        foreach (var l in _snapshot)
        {
            l.OnSessionReset(this);
        }

        SessionWasReset?.Invoke();
    }

    public void AddListener(IArFrameListener listener)
    {
        if (!_listeners.Contains(listener))
        {
            _listeners.Add(listener);
        }
    }

    public void RemoveListener(IArFrameListener listener) => _listeners.Remove(listener);

    public bool TryObserve(MarkerLibrary library, string markerName, float maxDistance, float maxViewAngle, out MarkerObservation observation)
    {
        observation = default;
        if (_camera is not null)
        {
            return TrySight(library, markerName, maxDistance, maxViewAngle, out observation);
        }

        var env = Environment;
        if (env is null)
        {
            return false;
        }

        PrintedMarker? marker = null;
        var markers = env.Markers;
        for (var i = 0; i < markers.Count; i++)
        {
            if (string.Equals(markers[i].Name, markerName, StringComparison.Ordinal))
            {
                marker = markers[i];
                break;
            }
        }

        if (marker is null)
        {
            return false;
        }

        // The camera sees from the phone's true pose, whatever tracking makes of it.
        var eye = _device.ArPosition;
        var look = CameraRotationFromAttitude(_device.Attitude);
        var toCamera = eye - marker.Position;
        var distance = toCamera.Length();
        var angle = distance > 1e-6f ? MathF.Acos(Math.Clamp(Vector3.Dot(marker.Normal, toCamera / distance), -1f, 1f)) * Rotation.RadiansToDegrees : 90f;
        var inView = InImage(marker.Position, eye, look);
        var halfW = Vector3.Transform(new Vector3(marker.Width / 2f, 0, 0), marker.Rotation);
        var halfH = Vector3.Transform(new Vector3(0, marker.Height / 2f, 0), marker.Rotation);
        _corners[0] = marker.Position - halfW - halfH;
        _corners[1] = marker.Position + halfW - halfH;
        _corners[2] = marker.Position + halfW + halfH;
        _corners[3] = marker.Position - halfW + halfH;
        var whole = inView;
        for (var i = 0; i < 4 && whole; i++)
        {
            whole = InImage(_corners[i], eye, look);
        }

        var recognisable = whole && distance <= maxDistance && angle <= maxViewAngle && State == TrackingState.Tracking;
        observation = new MarkerObservation(marker.Position, marker.Rotation, inView, recognisable, distance, angle);
        return true;
    }

    public void Poll(Runtime runtime)
    {
        var dt = runtime.Clocks.UnscaledFrameStep;
        if (Walk != Vector3.Zero && dt > 0)
        {
            var heading = _device.Heading * Rotation.DegreesToRadians;
            var ahead = new Vector3(MathF.Sin(heading), 0, MathF.Cos(heading));
            var right = new Vector3(MathF.Cos(heading), 0, -MathF.Sin(heading));
            var step = (right * Walk.X) + (Vector3.UnitY * Walk.Y) + (ahead * Walk.Z);
            _device.ArPosition += step * (WalkSpeed * dt);
        }

        if (Turn != Vector2.Zero && dt > 0)
        {
            var pitchUp = Math.Clamp(_device.Pitch - 90f + (Turn.Y * TurnSpeed * dt), -85f, 85f);
            _device.LookTowards(_device.Heading + (Turn.X * TurnSpeed * dt), pitchUp, _device.Roll);
        }

        var now = runtime.Clocks.RealSecondsSinceStartPrecise;
        if (_camera is not null)
        {
            FilmWithCamera(_camera, now, dt);
        }
        else
        {
            State = !SessionRunning || Override == TrackingOverride.Lost ? TrackingState.None
                : Override == TrackingOverride.Limited || now - _initialisedAt < InitializationSeconds ? TrackingState.Limited
                : TrackingState.Tracking;
        }

        if (State != TrackingState.None)
        {
            CameraPosition = _device.ArPosition;
            CameraRotation = CameraRotationFromAttitude(_device.Attitude);
        }

        if (_worldCamera is not null && _listeners.Count > 0 && _camera is null)
        {
            RenderCameraImage(runtime);
        }

        Snapshot();
        for (var i = 0; i < _snapshot.Count; i++)
        {
            _snapshot[i].OnArFrame(this);
        }
    }

    /// <summary>Has the camera image rendered again at the next frame (something in the surroundings changed).</summary>
    public void SurroundingsChanged() => _imageCurrent = false;

    public void Dispose()
    {
        _device.Runtime.Scenes.Loaded -= OnSceneLoaded;
        _world?.Dispose();
        _world = null;
        if (_camera is not null)
        {
            _device.Runtime.RealTimeWork.Remove(_camera);
            _camera.Dispose();
            _camera = null;
        }
    }

    /// <summary>
    /// The vertical field of view of an AR camera on the phone's screen that matches a lens whose
    /// picture is shown whole across the screen's width (a picture wider than the screen) or over
    /// its height (one narrower).
    /// </summary>
    public float ViewFieldOfView(Vision.CameraModel lens)
    {
        ArgumentNullException.ThrowIfNull(lens);
        var screen = _device.Runtime.Screen;
        var aspect = screen.Height > 0 ? (double)screen.Width / screen.Height : 1.0;
        var tanUp = Math.Max(lens.Height / 2.0 / lens.FocalY, lens.Width / 2.0 / lens.FocalX / aspect);
        return (float)(2 * Math.Atan(tanUp) * 180 / Math.PI);
    }

    /// <summary>
    /// A marker in a camera's coordinates (metres, x right, y down, z out of the lens; the picture's
    /// frame x right, y down, z into it) placed in session space, seen from the AR camera's pose.
    /// Both frames turn y over into the engine's y up, which keeps the rotation's handedness.
    /// </summary>
    public static (Vector3 Position, Quaternion Rotation) FromCamera(Vector3 cameraPosition, Quaternion cameraRotation, Vector3 seenPosition, Quaternion seenRotation)
    {
        var local = new Vector3(seenPosition.X, -seenPosition.Y, seenPosition.Z);
        var turned = new Quaternion(-seenRotation.X, seenRotation.Y, -seenRotation.Z, seenRotation.W);
        return (cameraPosition + Vector3.Transform(local, cameraRotation), Quaternion.Normalize(cameraRotation * turned));
    }

    private void FilmWithCamera(RealCamera camera, double now, float dt)
    {
        if (SessionRunning && !camera.IsOpen)
        {
            camera.Start();
        }
        else if (!SessionRunning && camera.IsOpen)
        {
            camera.Stop();
        }

        camera.Advance(now, dt);
        if (camera.Error is { } error && !string.Equals(error, _reportedError, StringComparison.Ordinal))
        {
            _reportedError = error;
            _device.Runtime.Log.Write(LogLevel.Error, "AR camera: " + error);
        }

        if (camera.Pictures > 0 && _reportedPictures == 0)
        {
            _device.Runtime.Log.Write(LogLevel.Info, $"AR camera: pictures from the {camera.Choice.Description} ({camera.Image!.Width} x {camera.Image.Height})");
            if (camera.Warning is { } warning)
            {
                _device.Runtime.Log.Write(LogLevel.Warning, "AR camera: " + warning);
            }
        }

        _reportedPictures = camera.Pictures;

        // Tracking is reported once pictures arrive, after the same short initialisation; a camera
        // that failed, or has given nothing yet, tracks nothing.
        var feed = camera.State;
        var since = Math.Max(_initialisedAt, camera.FirstPictureAt);
        State = !SessionRunning || Override == TrackingOverride.Lost || camera.Error is not null || camera.Pictures == 0 || feed is null or CameraFeedState.Failed ? TrackingState.None
            : Override == TrackingOverride.Limited || feed == CameraFeedState.Ended || now - since < InitializationSeconds ? TrackingState.Limited
            : TrackingState.Tracking;
    }

    private bool TrySight(MarkerLibrary library, string markerName, float maxDistance, float maxViewAngle, out MarkerObservation observation)
    {
        observation = default;
        if (!library.Contains(markerName))
        {
            return false;
        }

        // A marker not in the picture (or no picture at all) is reported unseen, so that a tracked one goes limited or none.
        if (_camera!.Error is not null || _camera.Sight(library, markerName) is not { Found: true } seen)
        {
            observation = new MarkerObservation(Vector3.Zero, Quaternion.Identity, false, false, float.PositiveInfinity, 90f);
            return true;
        }

        var (position, rotation) = FromCamera(CameraPosition, CameraRotation, seen.Position, seen.Rotation);
        var recognisable = seen.IsRecognisable(maxDistance, maxViewAngle) && State == TrackingState.Tracking;
        observation = new MarkerObservation(position, rotation, seen.CentreInView, recognisable, seen.Distance, seen.ViewAngle);
        return true;
    }

    private void OnSceneLoaded(Scene scene, SceneLoad mode)
    {
        if (mode != SceneLoad.Replace)
        {
            return;
        }

        if (!_byScene.TryGetValue(scene.Name, out var factory))
        {
            if (Environment is not null)
            {
                _sceneOfEnvironment = null;
                Use(null);
            }

            return;
        }

        if (_sceneOfEnvironment == scene.Name && Environment is not null)
        {
            return;
        }

        _sceneOfEnvironment = scene.Name;
        Use(factory());
    }

    private void RenderCameraImage(Runtime runtime)
    {
        var position = _device.ArPosition;
        var rotation = CameraRotationFromAttitude(_device.Attitude);
        if (_imageCurrent && position == _imagePosition && rotation == _imageRotation && FieldOfView == _imageFieldOfView && ReferenceEquals(runtime.Renderer, _imageRenderer))
        {
            return;
        }

        // The mirror first: the water in the camera image shows its picture.
        if (_mirrorCamera is not null && Environment?.MirrorHeight is { } water)
        {
            var n = Vector3.UnitY;
            var forward = Vector3.Transform(Vector3.UnitZ, rotation);
            var up = Vector3.Transform(Vector3.UnitY, rotation);
            _mirrorCamera.FieldOfView = FieldOfView;
            _mirrorCamera.Transform.LocalPosition = position with { Y = (2f * water) - position.Y };
            _mirrorCamera.Transform.LocalRotation = Rotation.Facing(forward - (2f * Vector3.Dot(forward, n) * n), up - (2f * Vector3.Dot(up, n) * n));
            runtime.Renderer.RenderCamera(_world!, _mirrorCamera);
        }

        _worldCamera!.FieldOfView = FieldOfView;
        _worldCamera.Transform.LocalPosition = position;
        _worldCamera.Transform.LocalRotation = rotation;
        runtime.Renderer.RenderCamera(_world!, _worldCamera);
        CameraImageRenders++;
        _imageCurrent = true;
        _imagePosition = position;
        _imageRotation = rotation;
        _imageFieldOfView = FieldOfView;
        _imageRenderer = runtime.Renderer;
    }

    private bool InImage(Vector3 point, Vector3 eye, Quaternion look)
    {
        var local = Vector3.Transform(point - eye, Quaternion.Inverse(look));
        if (local.Z <= 0.05f)
        {
            return false;
        }

        var screen = _device.Runtime.Screen;
        var aspect = screen.Height > 0 ? (float)screen.Width / screen.Height : 1f;
        var t = MathF.Tan(FieldOfView * Rotation.DegreesToRadians / 2f);
        return MathF.Abs(local.Y) <= local.Z * t && MathF.Abs(local.X) <= local.Z * t * aspect;
    }

    private void Snapshot()
    {
        _snapshot.Clear();
        _snapshot.AddRange(_listeners);
    }
}
