/*
 * Tells how a parameter's float default reads, a true Bool being 1.
 */
namespace Quorvane.Engine.Animation;

public enum AnimatorParameterType
{
    Bool,
    Trigger,
    Float,
    Int,
}
