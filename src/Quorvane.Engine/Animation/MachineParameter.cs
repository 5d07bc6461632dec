/*
 * Declares a machine parameter whose default is a float whatever its kind.
 */
namespace Quorvane.Engine.Animation;

public sealed record MachineParameter(string Name, ParameterKind Type, float DefaultValue = 0f);
