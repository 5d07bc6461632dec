/*
 * Lists a location service's states; a default value reads as Stopped.
 */
namespace Quorvane.Platform.Sensors;

public enum LocationServiceStatus
{
    Stopped,
    Initializing,
    Running,
    Failed,
}
