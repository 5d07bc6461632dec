using System.Numerics;
using Quorvane.Engine;
using Quorvane.Engine.Core;
using Quorvane.Engine.Rendering;
using Quorvane.Sdk.Map;

namespace Quorvane.App.Map.Scripts;

/// <summary>
/// Pans and zooms the map: two fingers pinch, one finger (or the mouse) drags, the scroll wheel
/// zooms and the arrow keys pan. A press that starts on a UI element moves nothing until it is
/// released; while the alternative-experience popup is up, drags in the lowest 580 pixels of the
/// screen are ignored.
/// </summary>
public sealed class MapPanAndZoom : Component
{
    /// <summary>Height of the popup's band at the bottom of the screen, pixels.</summary>
    public const float PopupBandHeight = 580f;

    /// <summary>The deepest zoom the visitor can zoom in to.</summary>
    public const float ZoomLimit = 21f;

    public float _panSpeed = 1f;

    public float _zoomSpeed = 0.25f;

    /// <summary>The lowest zoom the visitor can zoom out to.</summary>
    public float maxZoom;

    public Camera? _referenceCamera;

    public MapView? _mapManager;

    /// <summary>Pan by degree conversion instead of metre conversion.</summary>
    public bool _useDegreeMethod;

    public Vector3 _origin;

    public Vector3 _mousePosition;

    public Vector3 _mousePositionPrevious;

    public bool _shouldDrag;

    public bool _isInitialized;

    public bool _dragStartedOnUI;

    /// <summary>The phone has a touch screen (the simulated one does).</summary>
    public bool touchSupported = true;

    private MapView? _subscribed;

    public void HandleTouch()
    {
        switch (Input.TouchCount)
        {
            case 2:
                var t0 = Input.TouchAt(0);
                var t1 = Input.TouchAt(1);
                var now = Vector2.Distance(t0.Position, t1.Position);
                var before = Vector2.Distance(t0.Position - t0.Movement, t1.Position - t1.Movement);
                ZoomMapUsingTouchOrMouse((now - before) * 0.01f);
                break;
            case 1:
                PanMapUsingTouchOrMouse();
                break;
        }
    }

    public void HandleMouseAndKeyBoard()
    {
        ZoomMapUsingTouchOrMouse(Input.Axis("Mouse ScrollWheel"));
        PanMapUsingKeyBoard(Input.Axis("Horizontal"), Input.Axis("Vertical"));
        PanMapUsingTouchOrMouse();
    }

    public void ZoomMapUsingTouchOrMouse(float zoomFactor)
    {
        if (_mapManager is null)
        {
            return;
        }

        var zoom = MathF.Min(_mapManager.Zoom + (_zoomSpeed * zoomFactor), ZoomLimit);
        zoom = MathF.Max(zoom, maxZoom);
        if (zoom != _mapManager.Zoom)
        {
            _mapManager.MoveTo(_mapManager.Center, zoom);
        }
    }

    public void PanMapUsingKeyBoard(float xMove, float zMove)
    {
        if (_mapManager is null || (xMove == 0 && zMove == 0))
        {
            return;
        }

        var factor = _panSpeed * WebMercator.DegreesPerPixel(_mapManager.WholeZoom);
        var center = _mapManager.Center;
        var latitude = center.Latitude + (zMove * factor * 2);
        var longitude = center.Longitude + (xMove * factor * 4);
        _mapManager.MoveTo(new LatLon(latitude, longitude), _mapManager.Zoom);
    }

    public void PanMapUsingTouchOrMouse()
    {
        if (_useDegreeMethod)
        {
            UseDegreeConversion();
        }
        else
        {
            UseMeterConversion();
        }
    }

    public void UseMeterConversion()
    {
        if (!BeginDrag(popupBand: true))
        {
            return;
        }

        var offset = _origin - _mousePosition;
        if (offset.X != 0 || offset.Z != 0)
        {
            var factor = _panSpeed * WebMercator.MetersPerPixel(0, _mapManager!.WholeZoom) / _mapManager.TileSizeInWorldUnits;
            var delta = WebMercator.OffsetToLatLon(new MercatorXY(offset.X * factor, offset.Z * factor));
            _mapManager.MoveTo(_mapManager.Center + delta, _mapManager.Zoom);
        }

        _origin = _mousePosition;
    }

    public void UseDegreeConversion()
    {
        if (!BeginDrag(popupBand: false))
        {
            return;
        }

        var offset = _origin - _mousePosition;
        if (offset.X != 0 || offset.Z != 0)
        {
            var factor = _panSpeed * WebMercator.DegreesPerPixel(_mapManager!.WholeZoom) / _mapManager.TileSizeInWorldUnits;
            var center = _mapManager.Center;
            _mapManager.MoveTo(new LatLon(center.Latitude + (offset.Z * factor), center.Longitude + (offset.X * factor)), _mapManager.Zoom);
        }

        _origin = _mousePosition;
    }

    protected override void OnCreated()
    {
        _referenceCamera ??= Find<Camera>();
        if (_referenceCamera is null)
        {
            Log.Error($"{nameof(MapPanAndZoom)}: reference camera not set");
        }

        if (_mapManager is not null)
        {
            _subscribed = _mapManager;
            _mapManager.Initialized += OnMapInitialized;
        }
    }

    protected override void OnFrame()
    {
        if (Input.WasPointerPressed(0) && Runtime.UI.IsPointerOverUIElement())
        {
            _dragStartedOnUI = true;
        }

        if (Input.WasPointerReleased(0))
        {
            _dragStartedOnUI = false;
        }
    }

    protected override void OnFrameSettled()
    {
        if (!_isInitialized || _dragStartedOnUI)
        {
            return;
        }

        if (touchSupported && Input.TouchCount > 0)
        {
            HandleTouch();
        }
        else
        {
            HandleMouseAndKeyBoard();
        }
    }

    protected override void OnDestroyed()
    {
        if (_subscribed is not null)
        {
            _subscribed.Initialized -= OnMapInitialized;
        }
    }

    // The shared steps of both drags: the drag anchor, the popup band, and a pointer that has not
    // moved. True when the drag goes on to move the map.
    private bool BeginDrag(bool popupBand)
    {
        if (_mapManager is null || _referenceCamera is null || !Input.IsPointerHeld(0) || Runtime.UI.IsPointerOverUIElement())
        {
            _shouldDrag = false;
            return false;
        }

        var pointer = Input.PointerPosition;
        _mousePosition = _referenceCamera.ScreenToWorld(new Vector3(pointer.X, pointer.Y, _referenceCamera.Transform.LocalPosition.Y));
        if (!_shouldDrag)
        {
            _shouldDrag = true;
            _origin = _mousePosition;
        }

        if (popupBand && MapState.MapRef.alternativeExpShowing)
        {
            Log.InfoInvariant("UseMeterConversion {0}", pointer.Y);
            if (pointer.Y < PopupBandHeight)
            {
                return false;
            }
        }

        if (_mousePosition.X == _mousePositionPrevious.X && _mousePosition.Y == _mousePositionPrevious.Y)
        {
            if (!Runtime.UI.IsPointerOverUIElement())
            {
                _mousePositionPrevious = _mousePosition;
                _origin = _mousePosition;
            }

            return false;
        }

        _mousePositionPrevious = _mousePosition;
        return true;
    }

    private void OnMapInitialized() => _isInitialized = true;
}
