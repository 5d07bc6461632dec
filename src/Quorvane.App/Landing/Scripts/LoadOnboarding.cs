/*
 * Runs one location pass that ends in a scene change or gives up. StartLocationServices leads
 * through GetUserLocation to the OnBegin sequence, which waits for the permission and the service,
 * copies the last fix into currentLatitude and currentLongitude, and calls ShowUserScene. That
 * method tests the two fields against both boxes and replaces the scene. Permissions and Location
 * must be set before the start, because the sequence throws without them.
 */
using System.Globalization;
using Quorvane.App.Common.Scripts;
using Quorvane.Engine;
using Quorvane.Engine.Core;
using Quorvane.Engine.Scenes;
using Quorvane.Engine.Sequences;
using Quorvane.Phone.Permissions;
using Quorvane.Phone.Sensors;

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

    /// <summary>
    /// Ordered (s, w, n, e); the NaN default contains no position, so a box left unset never counts
    /// as on site.
    /// </summary>
    public double[] museumBbox { get; set; } = [double.NaN, double.NaN, double.NaN, double.NaN];

    public double[] testBbox { get; set; } = [double.NaN, double.NaN, double.NaN, double.NaN];

    public int maxPerWait { get; private set; }

    public int maxWait { get; private set; }

    public void StartLocationServices()
    {
        Log.Info("Start Location");
        Log.Info("Start Location Services");
        GetUserLocation();
    }

    public void GetUserLocation() => StartSequence(SequenceName, OnBegin());

    public void ShowUserScene()
    {
        Log.Info("ShowUserScene");
        if (DetectUserOnSite())
        {
            Log.Info("OnBoardingMapScene");
            Runtime.Scenes.Load(SceneNames.Map, SceneLoad.Replace);
        }
        else
        {
            Log.Info("OffsiteScene");
            Runtime.Scenes.Load(SceneNames.Offsite, SceneLoad.Replace);
        }
    }

    public bool DetectUserOnSite()
    {
        // Both boxes are tested before the results are combined, so the log shows both outcomes
        // even when the first already matches.
        var museum = BoundingBoxFinder.Inside(museumBbox, currentLatitude, currentLongitude, Log);
        Log.Info("insideBBox: " + museum);
        var test = BoundingBoxFinder.Inside(testBbox, currentLatitude, currentLongitude, Log);
        Log.Info("insideBBox: " + test);
        return museum || test;
    }

    /// <summary>The phone's permissions, given by the scene's builder.</summary>
    public IPermissionService? Permissions { get; set; }

    /// <summary>The phone's location service, given by the scene's builder.</summary>
    public ILocationService? Location { get; set; }

    private IPermissionService GivenPermissions => Permissions ?? throw new InvalidOperationException($"LoadOnboarding on '{Name}' was given no permission service");

    private ILocationService GivenLocation => Location ?? throw new InvalidOperationException($"LoadOnboarding on '{Name}' was given no location service");

    private IEnumerator<object?> OnBegin()
    {
        if (!GivenPermissions.IsGranted(AndroidPermissions.FineLocation))
        {
            GivenPermissions.Request(AndroidPermissions.FineLocation);
            Log.Info("OnBegin: RequestUserPermission.FineLocation");
            maxPerWait = 10;
            // Ten waits of 0.5 s give the 5 s limit, and a grant ends the loop early. Running out
            // does not end the sequence: the service is started either way.
            while (!GivenPermissions.IsGranted(AndroidPermissions.FineLocation) && maxPerWait > 0)
            {
                yield return Wait.Realtime(0.5f);
                Log.Info("While permissions requested: " + maxPerWait.ToString(CultureInfo.InvariantCulture));
                maxPerWait--;
            }
        }

        var location = GivenLocation;
        // A disabled setting is only logged; the service's status after the start decides what
        // follows.
        if (!location.IsEnabledInSettings)
        {
            Log.Info("Android and Location not enabled");
        }

        location.Start(10f, 10f);
        Log.Info("Input location status: " + location.Status);
        maxWait = 15;
        // Counts down one per second: a service that leaves Initializing during the third wait
        // exits with maxWait at 12.
        while (location.Status == LocationStatus.Initializing && maxWait > 0)
        {
            yield return Wait.Realtime(1f);
            Log.Info("While: " + maxWait.ToString(CultureInfo.InvariantCulture));
            maxWait--;
        }

        // Must precede the status checks: a service still Initializing is not Failed and would
        // otherwise go on to the fix.
        if (maxWait <= 0)
        {
            Log.Info("Timed out");
            yield break;
        }

        Log.Info(location.Status.ToString());
        if (location.Status == LocationStatus.Failed)
        {
            Log.Info("Unable to determine device location");
            Runtime.Scenes.Load(SceneNames.Offsite, SceneLoad.Replace);
            yield break;
        }

        // The fields are filled before ShowUserScene because DetectUserOnSite reads the position
        // from them.
        var fix = location.LastFix;
        currentLatitude = fix.Latitude;
        currentLongitude = fix.Longitude;
        Log.Info("Location: " + LocationPermissionCheck.FixText(fix));
        ShowUserScene();
    }
}
