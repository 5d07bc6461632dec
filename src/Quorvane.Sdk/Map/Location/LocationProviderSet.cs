using Quorvane.Engine.Core;

namespace Quorvane.Sdk.Map;

/// <summary>
/// A scene's location providers: the default one, the device provider, the native Android one and
/// the one that follows a scene object, each made on its own child object at first use. The
/// scene's builder makes one set and hands its providers to the components that read locations.
/// </summary>
public sealed class LocationProviderSet : Component
{
    public const string ObjectName = "LocationProviders";

    private MapView? _map;

    private PhoneLocationProvider? _deviceLocationProvider;

    private AndroidLocationProvider? _nativeDeviceLocationProvider;

    private FollowingLocationProvider? _transformLocationProvider;

    private ILocationProvider? _defaultLocationProvider;

    /// <summary>The scene's map, used by the providers that convert world positions (given to the following provider too).</summary>
    public MapView? Map
    {
        get => _map;
        set
        {
            _map = value;
            if (_transformLocationProvider is not null)
            {
                _transformLocationProvider.Map = value;
            }
        }
    }

    /// <summary>
    /// The provider components take when none is set on them: the one set here, else the device
    /// provider (the phone's GPS; on this platform the simulated phone's).
    /// </summary>
    public ILocationProvider Default
    {
        get => _defaultLocationProvider ?? Phone;
        set => _defaultLocationProvider = value;
    }

    public PhoneLocationProvider Phone => _deviceLocationProvider ??= AddChildProvider<PhoneLocationProvider>("DeviceLocationProvider");

    public AndroidLocationProvider Android =>
        _nativeDeviceLocationProvider ??= AddChildProvider<AndroidLocationProvider>("NativeDeviceLocationProvider");

    public FollowingLocationProvider Following
    {
        get
        {
            if (_transformLocationProvider is null)
            {
                _transformLocationProvider = AddChildProvider<FollowingLocationProvider>("TransformLocationProvider");
                _transformLocationProvider.Map = Map;
            }

            return _transformLocationProvider;
        }
    }

    private T AddChildProvider<T>(string name)
        where T : Component, new()
    {
        var child = SceneObject.NewChild(name);
        return child.Attach<T>();
    }
}
