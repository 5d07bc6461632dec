using System.Numerics;
using Quorvane.Engine.Collisions;
using Quorvane.Engine.Core;
using Quorvane.Engine.Mathematics;

namespace Quorvane.Engine.Rendering;

/// <summary>
/// A perspective camera looking along its object's forward (+z), y up. Cameras render in order of
/// <see cref="Depth"/>, into <see cref="TargetTexture"/> when set, else onto the screen.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    public float Depth { get; set; }

    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units, for orthographic cameras.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public CameraBackground ClearFlags { get; set; } = CameraBackground.SolidColor;

    public Color BackgroundColor { get; set; } = new(0.1f, 0.1f, 0.12f, 1f);

    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Only objects whose layer bit is set are drawn (all by default).</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Raised after this camera has rendered, before its post-processing.</summary>
    public event Action<Camera>? PostRender;

    /// <summary>The first enabled camera tagged "MainCamera" on an active object.</summary>
    public static Camera? Main => Runtime.Current.SceneManager.FindComponents<Camera>().Find(c => c.Enabled && c.SceneObject.Tag == MainCameraTag);

    public float PixelWidth => TargetTexture?.Width ?? Runtime.Screen.Width;

    public float PixelHeight => TargetTexture?.Height ?? Runtime.Screen.Height;

    public float Aspect => PixelWidth / PixelHeight;

    /// <summary>World point of a screen point (pixels, y from the bottom) at a distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var view = ScreenToView(new Vector2(screen.X, screen.Y), screen.Z);
        return Transform.Position + Vector3.Transform(view, Transform.Rotation);
    }

    /// <summary>Screen point (pixels, y from the bottom) of a world point; z is its distance along the view direction.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float nx, ny;
        if (Orthographic)
        {
            nx = local.X / (OrthographicSize * Aspect);
            ny = local.Y / OrthographicSize;
        }
        else
        {
            var t = MathF.Tan(FieldOfView * Rotation.Deg2Rad / 2f);
            nx = local.X / (local.Z * t * Aspect);
            ny = local.Y / (local.Z * t);
        }

        return new Vector3((nx + 1f) / 2f * PixelWidth, (ny + 1f) / 2f * PixelHeight, local.Z);
    }

    public Ray ScreenPointToRay(Vector2 screen)
    {
        if (Orthographic)
        {
            var origin = ScreenToWorldPoint(new Vector3(screen, NearClipPlane));
            return new Ray(origin, Transform.Forward);
        }

        var far = ScreenToWorldPoint(new Vector3(screen, 1f));
        return new Ray(Transform.Position, Vector3.Normalize(far - Transform.Position));
    }

    /// <summary>View matrix for the renderer (row vectors), world to camera space.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position), out var inv);
            return inv;
        }
    }

    /// <summary>Renders this camera once now (into its target texture when set), as a capture does.</summary>
    public void Render() => Runtime.Renderer.RenderCamera(Runtime, this);

    internal void RaisePostRender() => PostRender?.Invoke(this);

    /// <summary>Lets the backend announce that this camera has rendered.</summary>
    public void NotifyRendered() => RaisePostRender();

    protected override void OnDisable()
    {
    }

    private Vector3 ScreenToView(Vector2 screen, float depth)
    {
        var nx = (screen.X / PixelWidth * 2f) - 1f;
        var ny = (screen.Y / PixelHeight * 2f) - 1f;
        if (Orthographic)
        {
            return new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, depth);
        }

        var t = MathF.Tan(FieldOfView * Rotation.Deg2Rad / 2f);
        return new Vector3(nx * t * Aspect * depth, ny * t * depth, depth);
    }
}
