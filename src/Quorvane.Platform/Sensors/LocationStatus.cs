/*
 * The states ILocationService.Status reports; an unset value means Stopped.
 */
namespace Quorvane.Platform.Sensors;

public enum LocationStatus
{
    Stopped,
    Initializing,
    Running,
    Failed,
}
