/*
 * Tells how a parameter's float default reads, a true Flag being 1.
 */
namespace Quorvane.Engine.Animation;

public enum ParameterKind
{
    Flag,
    Trigger,
    Number,
    Count,
}
