namespace Quorvane.Phone.Sensors;

/// <summary>A fix as the phone reports it: latitude and longitude as 32-bit floats, in degrees; timestamp in seconds since 1970.</summary>
public readonly record struct LocationFix(float Latitude, float Longitude, float Altitude, float HorizontalAccuracy, float VerticalAccuracy, double Timestamp);
