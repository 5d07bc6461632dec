using System.Numerics;
using Quorvane.Engine.Core;
using Quorvane.Engine.Effects;
using Quorvane.Engine.Mathematics;
using Quorvane.Engine.Rendering;

namespace Quorvane.Phone.Simulation.Ar;

/// <summary>Building blocks for environments: coloured boxes and slabs, pictures, and printed markers.</summary>
public static class SurroundingsKit
{
    private static readonly Shader Flat = Shaders.FlatColor;
    private static readonly Shader Textured = Shaders.Textured;

    /// <summary>A box of <paramref name="size"/> metres centred on <paramref name="centre"/>, in one colour.</summary>
    public static SceneObject Box(SceneObject parent, string name, Vector3 centre, Vector3 size, Color color, Quaternion? rotation = null)
    {
        var o = parent.NewChild(name);
        o.Transform.LocalPosition = centre;
        o.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        o.Transform.LocalScale = size;
        o.Attach(new ShapeRenderer { Shape = PrimitiveShape.Box, Material = new Material(Flat) { Tint = color } });
        return o;
    }

    /// <summary>A flat rectangle (a quad facing local −z) of width × height metres.</summary>
    public static SceneObject Panel(SceneObject parent, string name, Vector3 centre, Quaternion rotation, float width, float height, Color color, Texture? picture = null)
    {
        var o = parent.NewChild(name);
        o.Transform.LocalPosition = centre;
        o.Transform.LocalRotation = rotation;
        o.Transform.LocalScale = new Vector3(width, height, 1f);
        var material = new Material(picture is null ? Flat : Textured) { Tint = color, Picture = picture };
        o.Attach(new ShapeRenderer { Shape = PrimitiveShape.Quad, Material = material });
        return o;
    }

    /// <summary>
    /// A printed marker as it hangs in the place: a white border a little larger than the picture,
    /// just behind it, and the picture itself.
    /// </summary>
    public static SceneObject Marker(SceneObject parent, PrintedMarker marker)
    {
        ArgumentNullException.ThrowIfNull(marker);
        var holder = parent.NewChild("Marker " + marker.Name);
        holder.Transform.LocalPosition = marker.Position;
        holder.Transform.LocalRotation = marker.Rotation;
        var border = Panel(holder, "Border", new Vector3(0, 0, 0.004f), Quaternion.Identity, marker.Width * 1.12f, marker.Height * 1.12f, Color.White);
        _ = border;
        var picture = marker.PicturePath is { } path ? PixelTexture.FromFile(path) : null;
        Panel(holder, "Picture", Vector3.Zero, Quaternion.Identity, marker.Width, marker.Height, picture is null ? new Color(0.1f, 0.1f, 0.1f) : Color.White, picture);
        return holder;
    }
}
