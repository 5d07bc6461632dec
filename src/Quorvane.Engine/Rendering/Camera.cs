using System.Numerics;
using Quorvane.Engine.Collisions;
using Quorvane.Engine.Core;
using Quorvane.Engine.Mathematics;

namespace Quorvane.Engine.Rendering;

/// <summary>
/// A perspective camera looking along its object's forward (+z), y up. Cameras render in order of
/// <see cref="Depth"/>, into <see cref="RenderTarget"/> when set, else onto the screen.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearPlane { get; set; } = 0.3f;

    public float FarPlane { get; set; } = 1000f;

    public float Depth { get; set; }

    public bool IsOrthographic { get; set; }

    /// <summary>Half the view's height in world units, for orthographic cameras.</summary>
    public float OrthographicHalfHeight { get; set; } = 5f;

    public CameraBackground Background { get; set; } = CameraBackground.Color;

    public Color BackgroundColor { get; set; } = new(0.1f, 0.1f, 0.12f, 1f);

    public RenderTexture? RenderTarget { get; set; }

    /// <summary>
    /// A picture drawn over the whole view after clearing and before the camera's objects (the
    /// phone camera's image behind an AR camera), keeping its aspect (see <see cref="BackgroundFit"/>).
    /// </summary>
    public Texture? BackgroundTexture { get; set; }

    /// <summary>How <see cref="BackgroundTexture"/> is laid over the view: filling it (the default) or whole.</summary>
    public BackgroundFit BackgroundFit { get; set; }

    /// <summary>
    /// For a camera with post-processing: the fraction (0.05 to 1) of its destination's size it
    /// draws its own picture at; the post-processing still writes the whole destination. A picture
    /// that its post-processing only samples coarsely (the LED panel's, a few samples per LED) costs
    /// no more than what is sampled. Ignored without post-processing.
    /// </summary>
    public float PictureScale { get; set; } = 1f;

    /// <summary>Only objects whose layer bit is set are drawn (all by default).</summary>
    public int DrawnLayers { get; set; } = -1;

    /// <summary>Raised after this camera has rendered, before its post-processing.</summary>
    public event Action<Camera>? Rendered;

    public float ViewWidth => RenderTarget?.Width ?? Runtime.Screen.Width;

    public float ViewHeight => RenderTarget?.Height ?? Runtime.Screen.Height;

    public float Aspect => ViewWidth / ViewHeight;

    /// <summary>World point of a screen point (pixels, y from the bottom) at a distance z in front of the camera.</summary>
    public Vector3 ScreenToWorld(Vector3 screen)
    {
        var view = ScreenToView(new Vector2(screen.X, screen.Y), screen.Z);
        return Transform.Position + Vector3.Transform(view, Transform.Rotation);
    }

    /// <summary>Screen point (pixels, y from the bottom) of a world point; z is its distance along the view direction.</summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float nx, ny;
        if (IsOrthographic)
        {
            nx = local.X / (OrthographicHalfHeight * Aspect);
            ny = local.Y / OrthographicHalfHeight;
        }
        else
        {
            var t = MathF.Tan(FieldOfView * Rotation.DegreesToRadians / 2f);
            nx = local.X / (local.Z * t * Aspect);
            ny = local.Y / (local.Z * t);
        }

        return new Vector3((nx + 1f) / 2f * ViewWidth, (ny + 1f) / 2f * ViewHeight, local.Z);
    }

    public Ray RayThroughScreen(Vector2 screen)
    {
        if (IsOrthographic)
        {
            var origin = ScreenToWorld(new Vector3(screen, NearPlane));
            return new Ray(origin, Transform.Forward);
        }

        var far = ScreenToWorld(new Vector3(screen, 1f));
        return new Ray(Transform.Position, Vector3.Normalize(far - Transform.Position));
    }

    /// <summary>View matrix for the renderer (row vectors), world to camera space.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position), out var inv);
            return inv;
        }
    }

    /// <summary>Renders this camera once now (into its target texture when set), as a capture does.</summary>
    public void Render() => Runtime.Renderer.RenderCamera(Runtime, this);

    internal void RaiseRendered() => Rendered?.Invoke(this);

    /// <summary>Lets the backend announce that this camera has rendered.</summary>
    public void NotifyRendered() => RaiseRendered();

    protected override void OnDeactivated()
    {
    }

    private Vector3 ScreenToView(Vector2 screen, float depth)
    {
        var nx = (screen.X / ViewWidth * 2f) - 1f;
        var ny = (screen.Y / ViewHeight * 2f) - 1f;
        if (IsOrthographic)
        {
            return new Vector3(nx * OrthographicHalfHeight * Aspect, ny * OrthographicHalfHeight, depth);
        }

        var t = MathF.Tan(FieldOfView * Rotation.DegreesToRadians / 2f);
        return new Vector3(nx * t * Aspect * depth, ny * t * depth, depth);
    }
}
