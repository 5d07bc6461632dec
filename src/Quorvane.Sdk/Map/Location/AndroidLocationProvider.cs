namespace Quorvane.Sdk.Map;

/// <summary>
/// The provider that a phone build reads from the Android location manager directly. On this
/// platform the phone is simulated and has one location service, so it reads the same service as
/// <see cref="PhoneLocationProvider"/>; it is a separate object with its own spoof fields, as the
/// app expects.
/// </summary>
public sealed class AndroidLocationProvider : PhoneLocationProvider
{
}
