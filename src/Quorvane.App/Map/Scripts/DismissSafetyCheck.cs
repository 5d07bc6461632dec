using Quorvane.Engine.Core;

namespace Quorvane.App.Map.Scripts;

/// <summary>Ends the safety check screen: the safety objects go and the location-service check takes their place.</summary>
public sealed class DismissSafetyCheck : Component
{
    public SceneObject? SafetyCheck;

    public SceneObject? ActiveSafetyOverlay;

    public SceneObject? GPSCheck;

    public void DisableSafetyCheckCanvas()
    {
        SafetyCheck?.Active = false;
        ActiveSafetyOverlay?.Active = false;
        GPSCheck?.Active = true;
    }
}
