/*
 * Lists the states ILocationService.Status reports; Stopped, being zero, is the default.
 */
namespace Quorvane.Phone.Sensors;

public enum LocationStatus
{
    Stopped,
    Initializing,
    Running,
    Failed,
}
