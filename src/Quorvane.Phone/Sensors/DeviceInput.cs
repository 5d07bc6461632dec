using Quorvane.Engine.Core;

namespace Quorvane.Phone.Sensors;

/// <summary>The phone's sensors of the current runtime, as the platform registered them.</summary>
public static class DeviceInput
{
    public static ILocationService Location => Runtime.Current.Services.Get<ILocationService>();

    public static ICompass Compass => Runtime.Current.Services.Get<ICompass>();

    public static IGyroscope Gyroscope => Runtime.Current.Services.Get<IGyroscope>();
}
