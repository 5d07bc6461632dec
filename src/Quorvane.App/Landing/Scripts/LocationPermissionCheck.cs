using System.Globalization;
using Quorvane.App.Common.Scripts;
using Quorvane.Engine;
using Quorvane.Engine.Core;
using Quorvane.Engine.Logging;
using Quorvane.Engine.Scenes;
using Quorvane.Engine.Sequences;
using Quorvane.Phone.Permissions;
using Quorvane.Phone.Sensors;

namespace Quorvane.App.Landing.Scripts;

/// <summary>
/// The location step of the landing flow: the fine-location permission, the location service's
/// start-up (up to 16 s of real time), one fix and the decision where the visitor is. On site the
/// map is requested; near, the off-site popup shows and this object survives scene changes while
/// a check every 3 s (scaled time) watches for the visitor's arrival in the museum's box; away, the
/// service is stopped. After a return from the map only the near-or-away decision is made.
/// </summary>
public sealed class LocationPermissionCheck : Component
{
    public const string SequenceName = "RequestLocationPermission";

    public SceneObject? LocationPopup { get; set; }

    public SceneObject? OffsitePopup { get; set; }

    public double currentLatitude { get; set; }

    public double currentLongitude { get; set; }

    public bool detectedOuterMuseum { get; set; }

    public float waitTime { get; set; } = 3f;

    public float timer { get; set; }

    public double[] museumBbox { get; set; } = [double.NaN, double.NaN, double.NaN, double.NaN];

    public double[] outerMuseumBbox { get; set; } = [double.NaN, double.NaN, double.NaN, double.NaN];

    /// <summary>How often the start-up has waited for the service so far.</summary>
    public int tries { get; private set; }

    /// <summary>The phone's permissions, given by the scene's builder.</summary>
    public IPermissionService? Permissions { get; set; }

    /// <summary>The phone's location service, given by the scene's builder.</summary>
    public ILocationService? Location { get; set; }

    private IPermissionService GivenPermissions => Permissions ?? throw new InvalidOperationException($"LocationPermissionCheck on '{Name}' was given no permission service");

    private ILocationService GivenLocation => Location ?? throw new InvalidOperationException($"LocationPermissionCheck on '{Name}' was given no location service");

    /// <summary>
    /// Activates the object that carries the component and starts the location step on it;
    /// <paramref name="log"/> is the caller's, told when the object carries none.
    /// </summary>
    public static void StartOn(SceneObject? holder, DebugLog log)
    {
        if (holder?.Find<LocationPermissionCheck>() is not { } check)
        {
            log.Error("StartLocationPermission: the object carries no LocationPermissionCheck");
            return;
        }

        holder.Active = true;
        check.StartRequestLocationPermission();
    }

    /// <summary>Starts the location step on this component; a step still running from an earlier start is replaced.</summary>
    public void StartRequestLocationPermission()
    {
        StopSequence(SequenceName);
        StartSequence(SequenceName, RequestLocationPermission());
    }

    public IEnumerator<object?> RequestLocationPermission()
    {
        if (GivenPermissions.IsGranted(AndroidPermissions.FineLocation))
        {
            Log.Info("already allowed RequestUserPermission.FineLocation");
            PopupDisplay.Hide(LocationPopup);
            yield return LocationServicesStart();
            yield break;
        }

        GivenPermissions.Request(AndroidPermissions.FineLocation);
        yield return Wait.Realtime(1f);

        Log.Info("RequestUserPermission.FineLocation checking the answer");
        if (GivenPermissions.IsGranted(AndroidPermissions.FineLocation))
        {
            Log.Info("allowed RequestUserPermission.FineLocation" + "True");
            PopupDisplay.Hide(LocationPopup);
            yield return LocationServicesStart();
        }
        else
        {
            Log.Info("denied RequestUserPermission.FineLocation" + "False");
            PopupDisplay.Show(LocationPopup);
        }
    }

    public IEnumerator<object?> LocationServicesStart()
    {
        var location = GivenLocation;
        location.Start(10f, 10f);
        Log.Info("Input location status: " + location.Status);
        tries = 0;
        while (location.Status == LocationStatus.Initializing)
        {
            yield return Wait.Realtime(1f);
            Log.Info("While: " + tries.ToString(CultureInfo.InvariantCulture));
            Log.Info(location.Status.ToString());
            tries++;
            if (tries >= 16)
            {
                Log.Info(location.Status.ToString());
                Log.Info("Unable to determine device location");
                break;
            }
        }

        if (location.Status == LocationStatus.Running)
        {
            PopupDisplay.Hide(LocationPopup);
            Log.Info("wait Input location status: " + location.Status);
            yield return Wait.Realtime(1f);
            var fix = location.LastFix;
            currentLatitude = fix.Latitude;
            currentLongitude = fix.Longitude;
            Log.Info("wait over Location: " + FixText(fix));
            ShowUserScene();
            yield break;
        }

        Log.Info(location.Status.ToString());
        Log.Info("Unable to determine device location");
        var state = GlobalVariable.Instance;
        if (state.UserReachedOffFromOnsite)
        {
            state.UserReachedOffsite = false;
            state.UserReachedOffFromOnsite = false;
        }

        PopupDisplay.Show(LocationPopup);
    }

    public void ShowUserScene()
    {
        var state = GlobalVariable.Instance;
        if (state.UserReachedOffFromOnsite)
        {
            // Sent back from the map: the off-site popup is already up; only decide whether to keep watching.
            state.UserReachedOffFromOnsite = false;
        }
        else
        {
            Log.Info("ShowUserScene");
            if (DetectUserInMuseum())
            {
                GivenLocation.Stop();
                Log.Info("OnBoardingMapScene");
                state.UserReachedOffsite = false;
                state.UserReachedOffFromOnsite = false;
                LoadingScene(SceneNames.Map);
                return;
            }

            Log.Info("OffsiteScene");
            state.UserReachedOffsite = true;
            state.UserReachedOffFromOnsite = false;
            PopupDisplay.Show(OffsitePopup);
        }

        if (DetectUserOuterMuseum())
        {
            detectedOuterMuseum = true;
            Scenes.KeepAcrossSceneChanges(SceneObject);
            Log.Info("Outside the museum");
        }
        else
        {
            GivenLocation.Stop();
        }
    }

    public bool DetectUserInMuseum() => BoundingBoxFinder.Inside(museumBbox, currentLatitude, currentLongitude, Log);

    public bool DetectUserOuterMuseum() => BoundingBoxFinder.Inside(outerMuseumBbox, currentLatitude, currentLongitude, Log);

    public bool bboxFinder(double clatitude, double clongitude, double s, double w, double n, double e) =>
        BoundingBoxFinder.bboxFinder(clatitude, clongitude, s, w, n, e, Log);

    public void KeepCheckingUserLocation()
    {
        Log.Info("KeepCheckingUserLocation");
        if (!DetectUserInMuseum())
        {
            return;
        }

        detectedOuterMuseum = false;
        GivenLocation.Stop();
        Log.Info("arrive popup");
        var state = GlobalVariable.Instance;
        state.UserReachedOnsite = true;
        state.UserReachedOffsite = false;
        state.UserReachedOffFromOnsite = false;
        LoadingScene(SceneNames.Landing);
        Runtime.Destroy(this);
    }

    /// <summary>
    /// Requests a scene through the open scene's loader. A scene without one would swallow the
    /// request (and, on arrival, the visitor's on-site popup with it), so the scene is then loaded
    /// at once instead, with an error in the log.
    /// </summary>
    public void LoadingScene(string name)
    {
        if (SceneLoader.Find(Scenes) is { } loader)
        {
            loader.LoadSceneOfName(name);
            return;
        }

        Log.Error($"LoadingScene: no \"{SceneLoader.ObjectName}\" in the open scene; {name} is loaded at once");
        Runtime.Scenes.Load(name, SceneLoad.Replace);
    }

    internal static string FixText(LocationFix fix) => string.Join(
        ' ',
        fix.Latitude.ToString(CultureInfo.InvariantCulture),
        fix.Longitude.ToString(CultureInfo.InvariantCulture),
        fix.Altitude.ToString(CultureInfo.InvariantCulture),
        fix.HorizontalAccuracy.ToString(CultureInfo.InvariantCulture),
        fix.Timestamp.ToString(CultureInfo.InvariantCulture));

    protected override void OnFrame()
    {
        if (!detectedOuterMuseum)
        {
            return;
        }

        timer += Clocks.FrameStep;
        if (!(timer > waitTime))
        {
            return;
        }

        timer = 0f;
        var fix = GivenLocation.LastFix;
        currentLatitude = fix.Latitude;
        currentLongitude = fix.Longitude;
        if (DetectUserOuterMuseum())
        {
            detectedOuterMuseum = true;
            KeepCheckingUserLocation();
        }
        else
        {
            detectedOuterMuseum = false;
            Runtime.Destroy(this);
        }
    }
}
