using System.Numerics;

namespace Quorvane.Engine.Inputs;

/// <summary>
/// What an input source reports each frame: the fingers that are down (by id), the pointer, its
/// buttons, named axes and keys held. The engine derives phases, movements and down/up edges.
/// </summary>
public sealed class RawInput
{
    public Dictionary<int, Vector2> Contacts { get; } = [];

    /// <summary>Fingers lifted since the last poll, with the position they were lifted at.</summary>
    public Dictionary<int, Vector2> Released { get; } = [];

    public Vector2 PointerPosition { get; set; }

    public bool[] PointerButtons { get; } = new bool[3];

    public Dictionary<string, float> Axes { get; } = new(StringComparer.Ordinal);

    public HashSet<string> KeysHeld { get; } = new(StringComparer.Ordinal);

    public void Clear()
    {
        Contacts.Clear();
        Released.Clear();
        Axes.Clear();
        KeysHeld.Clear();
        Array.Clear(PointerButtons);
    }
}
