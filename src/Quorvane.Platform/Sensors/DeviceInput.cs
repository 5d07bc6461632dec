using Quorvane.Engine.Core;

namespace Quorvane.Platform.Sensors;

/// <summary>The phone's sensors of the current runtime, as the platform registered them.</summary>
public static class DeviceInput
{
    public static ILocationService location => Runtime.Current.Services.Get<ILocationService>();

    public static ICompass compass => Runtime.Current.Services.Get<ICompass>();

    public static IGyroscope gyro => Runtime.Current.Services.Get<IGyroscope>();
}
