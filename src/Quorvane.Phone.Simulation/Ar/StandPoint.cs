using System.Numerics;

namespace Quorvane.Phone.Simulation.Ar;

/// <summary>
/// A named place to stand in the surroundings, with the way to look: a preset of the device panel
/// and of the "ar-stand-before" script command.
/// </summary>
/// <param name="Name">What the panel calls it; for a marker, the marker's name.</param>
/// <param name="Position">Where the phone is held, in the surroundings' metres (x east, y up, z north).</param>
/// <param name="Heading">Compass heading of the view, degrees clockwise from north.</param>
/// <param name="Pitch">How far the view looks up from level, degrees (negative: down).</param>
public sealed record StandPoint(string Name, Vector3 Position, float Heading, float Pitch);
