using System.Globalization;
using Quorvane.App.Common.Scripts;
using Quorvane.Engine;
using Quorvane.Engine.Core;
using Quorvane.Engine.Scenes;
using Quorvane.Engine.Sequences;
using Quorvane.Platform.Android;
using Quorvane.Platform.Sensors;

namespace Quorvane.App.Landing.Scripts;

/// <summary>
/// The older one-shot landing flow, kept for a debug control: one fix decides at once between the
/// map (inside the museum's box or the test area) and the off-site scene. The permission gets at
/// most 5 s, the service at most 15 s; a time-out leaves the visitor on the landing screen.
/// </summary>
public sealed class LoadOnboarding : Component
{
    public const string SequenceName = "OnBegin";

    public double currentLatitude { get; set; }

    public double currentLongitude { get; set; }

    public double[] museumBbox { get; set; } = [double.NaN, double.NaN, double.NaN, double.NaN];

    public double[] testBbox { get; set; } = [double.NaN, double.NaN, double.NaN, double.NaN];

    public int maxPerWait { get; private set; }

    public int maxWait { get; private set; }

    public void StartLocationServices()
    {
        Debug.Log("Start Location");
        Debug.Log("Start Location Services");
        GetUserLocation();
    }

    public void GetUserLocation() => StartSequence(SequenceName, OnBegin());

    public void ShowUserScene()
    {
        Debug.Log("ShowUserScene");
        if (DetectUserOnSite())
        {
            Debug.Log("OnBoardingMapScene");
            Runtime.SceneManager.LoadScene(SceneNames.Map, LoadSceneMode.Single);
        }
        else
        {
            Debug.Log("OffsiteScene");
            Runtime.SceneManager.LoadScene(SceneNames.Offsite, LoadSceneMode.Single);
        }
    }

    public bool DetectUserOnSite()
    {
        var museum = BoundingBoxFinder.Inside(museumBbox, currentLatitude, currentLongitude);
        Debug.Log("insideBBox: " + museum);
        var test = BoundingBoxFinder.Inside(testBbox, currentLatitude, currentLongitude);
        Debug.Log("insideBBox: " + test);
        return museum || test;
    }

    private IEnumerator<object?> OnBegin()
    {
        if (!Permission.HasUserAuthorizedPermission(Permission.FineLocation))
        {
            Permission.RequestUserPermission(Permission.FineLocation);
            Debug.Log("OnBegin: RequestUserPermission.FineLocation");
            maxPerWait = 10;
            while (!Permission.HasUserAuthorizedPermission(Permission.FineLocation) && maxPerWait > 0)
            {
                yield return Wait.Realtime(0.5f);
                Debug.Log("While permissions requested: " + maxPerWait.ToString(CultureInfo.InvariantCulture));
                maxPerWait--;
            }
        }

        var location = DeviceInput.Location;
        if (!location.IsEnabledInSettings)
        {
            Debug.Log("Android and Location not enabled");
        }

        location.Start(10f, 10f);
        Debug.Log("Input location status: " + location.Status);
        maxWait = 15;
        while (location.Status == LocationStatus.Initializing && maxWait > 0)
        {
            yield return Wait.Realtime(1f);
            Debug.Log("While: " + maxWait.ToString(CultureInfo.InvariantCulture));
            maxWait--;
        }

        if (maxWait <= 0)
        {
            Debug.Log("Timed out");
            yield break;
        }

        Debug.Log(location.Status.ToString());
        if (location.Status == LocationStatus.Failed)
        {
            Debug.Log("Unable to determine device location");
            Runtime.SceneManager.LoadScene(SceneNames.Offsite, LoadSceneMode.Single);
            yield break;
        }

        var fix = location.LastFix;
        currentLatitude = fix.Latitude;
        currentLongitude = fix.Longitude;
        Debug.Log("Location: " + LocationPermissionCheck.FixText(fix));
        ShowUserScene();
    }
}
