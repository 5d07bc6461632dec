using Quorvane.App.Common;
using Quorvane.Engine;
using Quorvane.Engine.Core;
using Quorvane.Engine.UI;
using Quorvane.Sdk.Ar;

namespace Quorvane.App.Atrium.Scripts;

/// <summary>
/// Switches the atrium scene between its two screens: a found marker shows the atrium screen (the
/// camera view with the floor's LED sign); a floor whose LED animation has done its loops resets
/// the tracking and brings the floor screen back, turned to the page after that floor.
/// </summary>
public sealed class AtriumUIController : Component
{
    private LEDManager? _subscribed;

    /// <summary>The atrium controller of the loaded atrium scene (null when none is loaded).</summary>
    public static AtriumUIController? AtriumRef => LiveIn(AppProcess.OfThisThread.Runtime);

    /// <summary>The atrium controller of the app that runs in <paramref name="runtime"/>, or null.</summary>
    public static AtriumUIController? LiveIn(Runtime runtime)
    {
        var c = runtime.Globals.GetOrCreate(() => new Registration()).Controller;
        return c is { IsRemoved: false } ? c : null;
    }

    public SceneObject? floorCanvas { get; set; }

    public SceneObject? atriumCanvas { get; set; }

    public LEDManager? ledManager { get; set; }

    /// <summary>The AR session, reset after each floor.</summary>
    public TrackingSession? arSession { get; set; }

    public PagedView? scrollPager { get; set; }

    public LEDManager.FloorLevel floor { get; set; }

    public void ShowLEDUI(object sender, LEDManager.FloorLevel floorNumber)
    {
        _ = sender;
        Log.Info("ShowLEDUI - marker detected: " + floorNumber);
        floor = floorNumber;
        floorCanvas?.Active = false;
        atriumCanvas?.Active = true;
    }

    public void onLEDLoopsFinished(LEDManager.FloorLevel floorNumber)
    {
        floor = floorNumber;
        Log.Info("onLEDLoopsFinished: " + floorNumber);
        resetAndGoBackToFloorUI();
    }

    public void resetAndGoBackToFloorUI()
    {
        ledManager?.DisableLEDObject();
        ledManager?.SceneObject.Active = false;
        resetARSystem();
        atriumCanvas?.Active = false;
        floorCanvas?.Active = true;
        if (scrollPager is not null)
        {
            var page = (int)floor + 1;
            if (page > scrollPager.PageCount)
            {
                Log.Error($"The floor screen has {scrollPager.PageCount} pages; page {page} does not exist");
            }
            else
            {
                scrollPager.GoToPage(page);
            }
        }

        ledManager?.SceneObject.Active = true;
        floor = LEDManager.FloorLevel.None;
    }

    public void resetARSystem()
    {
        arSession?.Reset();
        Log.Info("AR Session RESET");
    }

    protected override void OnCreated() => Runtime.Globals.GetOrCreate(() => new Registration()).Controller = this;

    /// <summary>The controller of a scene that went lets go of the registration, which would otherwise keep that scene alive.</summary>
    protected override void OnDestroyed()
    {
        var registration = Runtime.Globals.GetOrCreate(() => new Registration());
        if (registration.Controller == this)
        {
            registration.Controller = null;
        }
    }

    protected override void OnActivated()
    {
        _subscribed = ledManager;
        if (_subscribed is not null)
        {
            _subscribed.onMarkerTracked += ShowLEDUI;
        }
    }

    protected override void OnDeactivated()
    {
        if (_subscribed is not null)
        {
            _subscribed.onMarkerTracked -= ShowLEDUI;
            _subscribed = null;
        }
    }

    private sealed class Registration
    {
        public AtriumUIController? Controller { get; set; }
    }
}
