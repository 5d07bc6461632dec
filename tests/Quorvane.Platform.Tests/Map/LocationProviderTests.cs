/*
 * Drives the location providers through a simulated world: spoofed positions, the phone's location
 * service, a provider that follows an object, one that refreshes on a timer, and the factory that
 * hands them out. A test adds a provider to an object of its MapWorld, then either pushes fixes in
 * by hand or lets Step and Advance move the clock. Results are read from CurrentLocation, which
 * carries the spoofing shift, and from OnLocationUpdated and RawLocation, which do not. The two
 * small providers at the end replace a real source where a test needs exact control over its
 * fixes.
 */
using System.Numerics;
using Quorvane.Engine.Core;
using Quorvane.Platform.Map;
using Quorvane.Platform.Sensors;
using MapLocation = Quorvane.Platform.Map.Location;

namespace Quorvane.Platform.Tests.Map;

public sealed class LocationProviderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one starts with its own
    /// world, and Dispose closes it afterwards.
    /// </summary>
    private readonly MapWorld _world = new();

    [Fact]
    public void Spoofing_waits_for_a_fix_with_both_coordinates_and_then_moves_the_walk_onto_the_reference()
    {
        var provider = _world.Object("P").AddComponent<SetProvider>();
        provider.spoofLocation = true;
        provider.referencePosition = "47.9,2.62";

        // A zero in either coordinate counts as no fix yet: (0, 0) and then (0, 5) come back
        // unshifted and the offset stays unset.
        provider.Set(new LatLon(0, 0));
        Assert.Equal(new LatLon(0, 0), provider.CurrentLocation.LatitudeLongitude);
        provider.Set(new LatLon(0, 5));
        Assert.Equal(new LatLon(0, 5), provider.CurrentLocation.LatitudeLongitude);
        Assert.False(provider.positionDiffInited);

        // The first fix with two non-zero coordinates sets the offset, reference minus fix: 47.9 -
        // 40.5 = 7.4 and 2.62 + 3.5 = 6.12. This fix therefore lands on the reference itself.
        provider.Set(new LatLon(40.5, -3.5));
        Assert.Equal(new LatLon(47.9, 2.62), provider.CurrentLocation.LatitudeLongitude);
        Assert.True(provider.positionDiffInited);

        // The walk since that fix carries over; a new reference does not move the offset.
        provider.Set(new LatLon(40.501, -3.498));
        provider.referencePosition = "10, 10";
        // 40.501 + 7.4 = 47.901 and -3.498 + 6.12 = 2.622. An offset taken again from the new
        // reference would give values near 10 instead.
        var walked = provider.CurrentLocation.LatitudeLongitude;
        Assert.Equal(47.901, walked.Latitude, 9);
        Assert.Equal(2.622, walked.Longitude, 9);
    }

    [Fact]
    public void The_event_carries_the_untranslated_fix_and_other_fields_are_kept()
    {
        var provider = _world.Object("P").AddComponent<SetProvider>();
        provider.spoofLocation = true;
        provider.referencePosition = "47.9, 2.62";
        var heard = new List<MapLocation>();
        provider.OnLocationUpdated += heard.Add;

        provider.Set(new LatLon(40.5, -3.5), heading: 123f);

        // Listeners get the fix as it was set, so one that wants the spoofed position has to read
        // CurrentLocation.
        Assert.Equal(new LatLon(40.5, -3.5), Assert.Single(heard).LatitudeLongitude);
        Assert.Equal(123f, provider.CurrentLocation.UserHeading);
        Assert.Equal(new LatLon(40.5, -3.5), provider.RawLocation.LatitudeLongitude);
    }

    [Fact]
    public void A_reference_that_is_not_a_position_leaves_the_fixes_alone_and_says_so_once()
    {
        var provider = _world.Object("P").AddComponent<SetProvider>();
        provider.spoofLocation = true;
        // Three numbers cannot be read as a latitude and longitude pair, so no offset can be
        // formed from this text.
        provider.referencePosition = "47.9, 2.62, 3";

        provider.Set(new LatLon(40.5, -3.5));
        // This extra read matters: together with the read below it makes Assert.Single fail if the
        // complaint were logged on each read.
        _ = provider.CurrentLocation;

        Assert.Equal(new LatLon(40.5, -3.5), provider.CurrentLocation.LatitudeLongitude);
        Assert.False(provider.positionDiffInited);
        Assert.Single(_world.Runtime.Log.Lines(), e => e.Contains("'47.9, 2.62, 3' is not 'latitude, longitude'", StringComparison.Ordinal));
    }

    [Fact]
    public void The_device_provider_starts_the_service_and_reads_its_fixes_and_the_compass()
    {
        _world.Device.SetPosition(47.9, 2.62);
        _world.Device.Heading = 75f;
        // The service reports a fix only once the phone has moved a metre, so a still phone is quiet.
        var provider = _world.Object("Device").AddComponent(new DeviceLocationProvider { UpdateDistanceMetres = 1 });
        var events = new List<MapLocation>();
        provider.OnLocationUpdated += events.Add;

        // One step is enough for the provider to ask for the service but not for the service to
        // finish starting.
        _world.Step();
        Assert.Equal(LocationStatus.Initializing, _world.Device.Location.Status);
        Assert.Equal(1, provider.StartRequests);
        Assert.True(provider.CurrentLocation.IsLocationServiceInitializing);

        // The extra 0.1 s carries the clock past the end of start-up, so that the first fix has
        // been picked up.
        _world.Advance(_world.Device.LocationStartupSeconds + 0.1);
        var location = provider.CurrentLocation;
        Assert.True(location.IsLocationServiceEnabled);
        // The position passes through single precision on its way here, which moves 47.9 by about
        // 0.0000015, so the expected value takes the same rounding.
        Assert.Equal((double)(float)47.9, location.LatitudeLongitude.Latitude);
        Assert.Equal(75f, location.UserHeading);
        Assert.Equal(75f, location.DeviceOrientation);
        Assert.True(location.IsUserHeadingUpdated);
        Assert.Equal(1, provider.StartRequests);

        // Nothing new: no event, and the reading says its position is not new.
        var count = events.Count;
        _world.Step(3);
        // How many events start-up raised is left open; only the change from that count is
        // checked.
        Assert.Equal(count, events.Count);
        Assert.False(provider.CurrentLocation.IsLocationUpdated);

        // A turn on the spot is news as well: the heading changes, the position does not, and
        // exactly one event follows.
        _world.Device.Heading = 80f;
        _world.Step();
        Assert.Equal(count + 1, events.Count);
        Assert.Equal(80f, events[^1].UserHeading);
    }

    [Fact]
    public void A_failed_service_is_tried_again_at_a_calm_pace()
    {
        _world.Device.LocationStartFails = true;
        var provider = _world.Object("Device").AddComponent<DeviceLocationProvider>();
        _world.Advance(_world.Device.LocationStartupSeconds + 0.5);
        Assert.Equal(LocationStatus.Failed, _world.Device.Location.Status);
        Assert.Equal(1, provider.StartRequests);
        Assert.False(provider.CurrentLocation.IsLocationServiceEnabled);

        // Exactly two requests shows the pace: a provider that retried on each frame would have
        // asked many times within this interval.
        _world.Advance(provider.RestartIntervalSeconds);
        Assert.Equal(2, provider.StartRequests);
    }

    [Fact]
    public void The_object_following_provider_reports_the_maps_position_of_its_object()
    {
        var map = _world.Object("Map").AddComponent<MapView>();
        // Turned off so that the explicit call below, with its centre and zoom 16, is the one that
        // sets up the map.
        map.InitializeOnStart = false;
        map.Initialize(Local.Origin, 16);
        var target = _world.Object("Target");
        // The map itself places the target 100 m east and 50 m north of the origin, so the
        // provider has to undo that conversion to report the same point.
        target.Transform.Position = map.GeoToWorldPosition(Local.P(100, 50));
        target.Transform.EulerAngles = new Vector3(0, 30, 0);
        var provider = _world.Object("Follow").AddComponent(new TransformLocationProvider { Target = target, map = map });

        _world.Step();

        Local.Near(Local.P(100, 50), provider.CurrentLocation.LatitudeLongitude, 0.05);
        Assert.Equal(30f, provider.CurrentLocation.UserHeading, 3);
        Assert.True(provider.CurrentLocation.IsUserHeadingUpdated);
    }

    [Fact]
    public void A_simulated_provider_refreshes_at_its_interval_and_reports_only_with_events_on()
    {
        var provider = new CountingProvider { UpdateInterval = 0.5f };
        var events = 0;
        provider.OnLocationUpdated += _ => events++;
        _world.Object("Sim").AddComponent(provider);

        _world.Advance(2.0);
        // 2.0 s at 0.5 s gives four refreshes, or five if one falls at the very start.
        Assert.InRange(provider.Refreshes, 4, 5);
        Assert.Equal(provider.Refreshes, events);

        provider.SendLocationEvent = false;
        var before = events;
        _world.Advance(1.0);
        Assert.Equal(before, events);
        // Switching events off silences the provider but does not stop it: one more second adds
        // two refreshes, taking 4 or 5 to 6 or 7.
        Assert.InRange(provider.Refreshes, 6, 7);
    }

    [Fact]
    public void The_factory_is_made_when_none_is_loaded_and_hands_out_the_device_provider_by_default()
    {
        var factory = LocationProviders.Instance;

        Assert.Same(factory, LocationProviders.Instance);
        // The device provider is only the starting default; the assignment below replaces it for
        // later readers of the same factory.
        Assert.Same(factory.DeviceLocationProvider, factory.DefaultLocationProvider);
        Assert.NotSame(factory.DeviceLocationProvider, factory.NativeDeviceLocationProvider);
        var other = _world.Object("Other").AddComponent<SetProvider>();
        factory.DefaultLocationProvider = other;
        Assert.Same(other, factory.DefaultLocationProvider);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Lets a test decide when a fix arrives and what it holds, while the spoofing and the event
    /// come from the base class.
    /// </summary>
    private sealed class SetProvider : AbstractLocationProvider
    {
        public void Set(LatLon position, float heading = 0)
        {
            // The copy keeps the fields not named here, but a call without a heading resets it to
            // 0. The fix is stored before it is sent, so a listener that reads RawLocation sees
            // the new one.
            RawLocation = RawLocation with { LatitudeLongitude = position, UserHeading = heading, IsLocationUpdated = true };
            SendLocation(RawLocation);
        }
    }

    private sealed class CountingProvider : IntervalLocationProvider
    {
        public int Refreshes { get; private set; }

        /// <summary>
        /// Called by the base class once per interval. The count doubles as the position, so the
        /// third refresh reports (3, 3) and no two fixes are alike. Nothing is sent from here; the
        /// base class raises the event while SendLocationEvent is on.
        /// </summary>
        protected override void SetLocation()
        {
            Refreshes++;
            RawLocation = RawLocation with { LatitudeLongitude = new LatLon(Refreshes, Refreshes) };
        }
    }
}
