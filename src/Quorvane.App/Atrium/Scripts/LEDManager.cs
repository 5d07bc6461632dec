using System.Numerics;
using Quorvane.App.Common.Scripts;
using Quorvane.Engine;
using Quorvane.Engine.Core;
using Quorvane.Engine.Rendering;
using Quorvane.Phone.Ar;
using Quorvane.Sdk.Ar;

namespace Quorvane.App.Atrium.Scripts;

/// <summary>
/// The atrium's LED signs. When the tracker finds a floor's marker it loads that floor's text,
/// shows the floor's LED object over the marker (upright on the ground floor, tilted by
/// <see cref="markerInclination"/> on the upper floors) once the marker's first pose comes, and
/// tells the screen flow which floor was found. While a marker has been found the text scrolls
/// left at <see cref="scrollRate"/> and gains one more copy of itself each time it has moved a
/// further <see cref="repeatPoint"/>, so it never runs out.
/// </summary>
public sealed class LEDManager : Component
{
    public const string GroundFloorName = "Ground Floor";
    public const string SecondFloorName = "Second Floor";
    public const string ThirdFloorName = "Third Floor";

    private static readonly string[] FloorNames = [GroundFloorName, SecondFloorName, ThirdFloorName];

    private MarkerTracker? _subscribed;
    private bool _prepared;

    /// <summary>The atrium's floors, as the markers name them.</summary>
    public enum FloorLevel
    {
        None = 0,
        GroundFloor = 1,
        SecondFloor = 2,
        ThirdFloor = 3,
    }

    /// <summary>Tilt about the pivot's x axis for the upper floors' markers, degrees.</summary>
    public float markerInclination { get; set; }

    /// <summary>Scroll speed, text layout units per second.</summary>
    public float scrollRate { get; set; } = 10f;

    public TextAsset? groundFloorTexts { get; set; }

    /// <summary>The "Second Floor" marker's text (floors are counted above the ground floor).</summary>
    public TextAsset? firstFloorTexts { get; set; }

    /// <summary>The "Third Floor" marker's text.</summary>
    public TextAsset? secondFloorTexts { get; set; }

    /// <summary>The text that scrolls; its layout position is moved.</summary>
    public WorldText? textMesh { get; set; }

    /// <summary>Lets the scroll run while the scene is being authored and not playing (this app always plays).</summary>
    public bool updateInEditMode { get; set; }

    /// <summary>The framework object that raises the tracked-image events.</summary>
    public MarkerTracker? trackedImageManager { get; set; }

    /// <summary>The scroll distance (negative, layout units) after which the text is extended again.</summary>
    public float repeatPoint { get; set; } = -1400f;

    /// <summary>Measures the time until the text first runs out.</summary>
    public RealTimeStopwatch? stopWatch { get; private set; }

    /// <summary>A marker has been found since the component was last enabled; the scroll runs only while true.</summary>
    public bool tracking { get; set; }

    /// <summary>Scroll even without a marker (authoring aid).</summary>
    public bool inEditor { get; set; }

    public string currentText { get; private set; } = "";

    /// <summary>How many times the text has been extended, plus one.</summary>
    public int iteration { get; set; } = 1;

    public SceneObject? _worldPivot { get; private set; }

    public FloorLevel floorLevel { get; private set; }

#pragma warning disable IDE1006 // the event's name is the app's own
    /// <summary>Raised when a known marker is found, with this manager and the floor.</summary>
    public event Action<object, FloorLevel>? onMarkerTracked;
#pragma warning restore IDE1006

    /// <summary>
    /// Prepares a text asset (line breaks become single spaces) and shows it whole; the log gets
    /// its first line only. Without an asset the sign goes blank rather than go on showing the
    /// previous floor's text.
    /// </summary>
    public void LoadText(TextAsset? textAsset)
    {
        if (textAsset is null)
        {
            Log.Error("LoadText: no text asset is set for this floor; its sign stays blank");
        }

        var text = textAsset is null ? "" : textAsset.Text.Replace("\r", "", StringComparison.Ordinal).Replace("\n", " ", StringComparison.Ordinal);
        currentText = text;
        if (textMesh is not null)
        {
            textMesh.Text = text;
        }

        // Each new text is extended from the first threshold again, like the first one.
        iteration = 1;
        if (textAsset is not null)
        {
            Log.Info("Loaded text " + Site.ContentText.FirstLine(textAsset.Text));
        }
    }

    public void LoadGroundFloor() => LoadText(groundFloorTexts);

    public void LoadFirstFloor() => LoadText(firstFloorTexts);

    public void LoadThirdFloor() => LoadText(secondFloorTexts);

    /// <summary>Hides the three floors' LED objects.</summary>
    public void DisableLEDObject()
    {
        Log.Info("Disable LED object");
        if (_worldPivot is null)
        {
            Log.Warning("DisableLEDObject: no marker has been found yet, so there is no LED object to hide");
            return;
        }

        foreach (var name in FloorNames)
        {
            if (_worldPivot.Transform.FindByPath(name) is { } child)
            {
                child.SceneObject.Active = false;
                Log.Info("Set NOT Active: " + child.SceneObject.Name);
            }
        }
    }

    /// <summary>The handler of the tracker's event: the first added marker, then the first updated one.</summary>
    public void OnTrackedImagesChanged(MarkerChanges eventArgs)
    {
        ArgumentNullException.ThrowIfNull(eventArgs);
        if (eventArgs.Added.Count > 0)
        {
            var image = eventArgs.Added[0];
            tracking = true;
            _worldPivot = image.Transform.ChildCount > 0 ? image.Transform.ChildAt(0).SceneObject : null;
            Log.Info("Found Marker: " + image.ReferenceName);
            if (_worldPivot is null)
            {
                Log.Error("The tracked image of " + image.ReferenceName + " has no pivot");
                return;
            }

            TextAsset? asset;
            FloorLevel level;
            switch (image.ReferenceName)
            {
                case GroundFloorName:
                    _worldPivot.Transform.LocalAngles = Vector3.Zero;
                    asset = groundFloorTexts;
                    level = FloorLevel.GroundFloor;
                    break;
                case SecondFloorName:
                    _worldPivot.Transform.LocalAngles = new Vector3(markerInclination, 0, 0);
                    asset = firstFloorTexts;
                    level = FloorLevel.SecondFloor;
                    break;
                case ThirdFloorName:
                    _worldPivot.Transform.LocalAngles = new Vector3(markerInclination, 0, 0);
                    asset = secondFloorTexts;
                    level = FloorLevel.ThirdFloor;
                    break;
                default:
                    Log.Error("Unrecognised marker name " + image.ReferenceName);
                    floorLevel = FloorLevel.None;
                    return;
            }

            LoadText(asset);
            floorLevel = level;
            if (_worldPivot.Transform.FindByPath(image.ReferenceName) is { } floorObject)
            {
                floorObject.SceneObject.Active = true;
                Log.Info("Set Active: " + floorObject.SceneObject.Name);
            }
            else
            {
                Log.Error("The pivot of " + image.ReferenceName + " has no LED object of that name");
            }

            _worldPivot.Active = false;
            Log.Info("Set NOT Active: " + _worldPivot.Name);
            onMarkerTracked?.Invoke(this, floorLevel);
        }

        if (eventArgs.Updated.Count > 0)
        {
            var image = eventArgs.Updated[0];
            if (image.Transform.ChildCount > 0 && image.Transform.ChildAt(0).SceneObject is { Active: false } pivot && image.State != TrackingState.None)
            {
                pivot.Active = true;
            }
        }
    }

    protected override void OnActivated()
    {
        _subscribed = trackedImageManager;
        if (_subscribed is not null)
        {
            _subscribed.MarkersChanged += OnTrackedImagesChanged;
        }

        if (textMesh is not null)
        {
            textMesh.AnchoredPosition = Vector2.Zero;
        }

        tracking = false;
    }

    protected override void OnFirstFrame()
    {
        if (_prepared)
        {
            return;
        }

        _prepared = true;
        iteration = 1;
        LoadText(firstFloorTexts);
        stopWatch = new RealTimeStopwatch(Runtime);
        stopWatch.Start();
    }

    protected override void OnDeactivated()
    {
        if (_subscribed is not null)
        {
            _subscribed.MarkersChanged -= OnTrackedImagesChanged;
            _subscribed = null;
        }
    }

    protected override void OnFrame()
    {
        if ((!tracking && !inEditor) || textMesh is null)
        {
            return;
        }

        var p = textMesh.AnchoredPosition;
        var x = p.X - (scrollRate * Runtime.Clocks.FrameStep);
        textMesh.AnchoredPosition = new Vector2(x, p.Y);
        if (x < repeatPoint * iteration)
        {
            stopWatch?.Stop();
            Log.InfoInvariant("All text displayed, elapse time {0}", stopWatch?.Elapsed ?? TimeSpan.Zero);
            textMesh.Text += currentText;
            iteration++;
        }
    }
}
