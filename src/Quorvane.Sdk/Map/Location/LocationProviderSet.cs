using Quorvane.Engine.Core;

namespace Quorvane.Sdk.Map;

/// <summary>
/// Hands out the location providers of the loaded scenes: the default one, the device provider,
/// the native Android one and the one that follows a scene object. A scene that uses locations
/// holds one factory; <see cref="Instance"/> makes one (with a device provider) when none is
/// loaded, so a component never finds itself without a provider.
/// </summary>
public sealed class LocationProviderSet : Component
{
    public const string ObjectName = "LocationProviders";

    /// <summary>The scene's map, used by the providers that convert world positions.</summary>
    public MapView? Map { get; set; }

    private PhoneLocationProvider? _deviceLocationProvider;

    private AndroidLocationProvider? _nativeDeviceLocationProvider;

    private FollowingLocationProvider? _transformLocationProvider;

    private ILocationProvider? _defaultLocationProvider;

    /// <summary>The factory of the current runtime's loaded scenes, made on first use when there is none.</summary>
    public static LocationProviderSet Instance => Find(Runtime.Current) ?? Create(Runtime.Current);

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

    /// <summary>The active factory of a runtime's loaded scenes, or null.</summary>
    public static LocationProviderSet? Find(Runtime runtime) => runtime.Scenes.FindComponent<LocationProviderSet>();

    private static LocationProviderSet Create(Runtime runtime)
    {
        var o = new SceneObject(runtime, ObjectName);
        return o.Attach<LocationProviderSet>();
    }

    private T AddChildProvider<T>(string name)
        where T : Component, new()
    {
        var child = SceneObject.NewChild(name);
        return child.Attach<T>();
    }
}
