/*
 * Checks the sources of the user's location: spoofed fixes, the phone's location service, an
 * object followed on a map, and a simulation on a timer. Each test builds its scene in a MapWorld,
 * which also supplies the simulated device and the clock. Time moves only through Step and
 * Advance, so service start-up, retries and refreshes happen when a test asks for them. Two small
 * providers at the end feed fixes by hand and count refreshes. RawLocation holds the fix as it
 * came, while Latest is what a reader gets after any spoofing.
 */
using System.Numerics;
using Quorvane.Engine.Core;
using Quorvane.Phone.Sensors;
using Quorvane.Sdk.Map;
using MapLocation = Quorvane.Sdk.Map.ProvidedLocation;

namespace Quorvane.Platform.Tests.Sdk.Map;

public sealed class LocationProviderTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so no test sees another's objects, device state
    /// or log.
    /// </summary>
    private readonly MapWorld _world = new();

    [Fact]
    public void Spoofing_waits_for_a_fix_with_both_coordinates_and_then_moves_the_walk_onto_the_reference()
    {
        var provider = _world.Object("P").Attach<SetProvider>();
        provider.spoofLocation = true;
        provider.referencePosition = "47.9,2.62";

        provider.Set(new LatLon(0, 0));
        Assert.Equal(new LatLon(0, 0), provider.Latest.Position);
        // Latitude is still zero, so this does not count as a full fix and passes through
        // unshifted.
        provider.Set(new LatLon(0, 5));
        Assert.Equal(new LatLon(0, 5), provider.Latest.Position);
        Assert.False(provider.positionDiffInited);

        // The first full fix sets the offset: 47.9 - 40.5 = 7.4 degrees of latitude and 2.62 + 3.5
        // = 6.12 of longitude.
        provider.Set(new LatLon(40.5, -3.5));
        Assert.Equal(new LatLon(47.9, 2.62), provider.Latest.Position);
        Assert.True(provider.positionDiffInited);

        // The walk since that fix carries over; a new reference does not move the offset.
        provider.Set(new LatLon(40.501, -3.498));
        provider.referencePosition = "10, 10";
        var walked = provider.Latest.Position;
        // The fix moved by 0.001 and 0.002 degrees, and the kept offset carries that to 47.901,
        // 2.622. The comparison stops at nine decimals because adding the offset rounds.
        Assert.Equal(47.901, walked.Latitude, 9);
        Assert.Equal(2.622, walked.Longitude, 9);
    }

    [Fact]
    public void The_event_carries_the_untranslated_fix_and_other_fields_are_kept()
    {
        var provider = _world.Object("P").Attach<SetProvider>();
        provider.spoofLocation = true;
        provider.referencePosition = "47.9, 2.62";
        var heard = new List<MapLocation>();
        provider.LocationUpdated += heard.Add;

        provider.Set(new LatLon(40.5, -3.5), heading: 123f);

        // Listeners get the fix as it came; only Latest is shifted.
        Assert.Equal(new LatLon(40.5, -3.5), Assert.Single(heard).Position);
        Assert.Equal(123f, provider.Latest.UserHeading);
        Assert.Equal(new LatLon(40.5, -3.5), provider.RawLocation.Position);
    }

    [Fact]
    public void A_reference_that_is_not_a_position_leaves_the_fixes_alone_and_says_so_once()
    {
        var provider = _world.Object("P").Attach<SetProvider>();
        provider.spoofLocation = true;
        provider.referencePosition = "47.9, 2.62, 3";

        provider.Set(new LatLon(40.5, -3.5));
        // This extra read gives the provider another chance to complain, so that the single log
        // line checked below means something.
        _ = provider.Latest;

        Assert.Equal(new LatLon(40.5, -3.5), provider.Latest.Position);
        Assert.False(provider.positionDiffInited);
        Assert.Single(_world.Runtime.Log.Lines(), e => e.Contains("'47.9, 2.62, 3' is not 'latitude, longitude'", StringComparison.Ordinal));
    }

    [Fact]
    public void The_device_provider_starts_the_service_and_reads_its_fixes_and_the_compass()
    {
        _world.Device.SetPosition(47.9, 2.62);
        _world.Device.Heading = 75f;
        // The service reports a fix only once the phone has moved a metre, so a still phone is quiet.
        var provider = _world.Object("Device").Attach(new PhoneLocationProvider { UpdateDistanceMeters = 1 });
        var events = new List<MapLocation>();
        provider.LocationUpdated += events.Add;

        // The first frame only asks for the service, which then needs its start-up time before it
        // has a fix.
        _world.Step();
        Assert.Equal(LocationStatus.Initializing, _world.Device.Location.Status);
        Assert.Equal(1, provider.StartRequests);
        Assert.True(provider.Latest.ServiceStarting);

        _world.Advance(_world.Device.LocationStartupSeconds + 0.1);
        var location = provider.Latest;
        Assert.True(location.ServiceEnabled);
        // The fix passes through single precision, so the expected value is rounded the same way;
        // a plain 47.9 would not be equal.
        Assert.Equal((double)(float)47.9, location.Position.Latitude);
        Assert.Equal(75f, location.UserHeading);
        Assert.Equal(75f, location.DeviceOrientation);
        Assert.True(location.IsUserHeadingUpdated);
        // Still one request: a service that is starting or running is not started again.
        Assert.Equal(1, provider.StartRequests);

        // Nothing new: no event, and the reading says its position is not new.
        var count = events.Count;
        _world.Step(3);
        Assert.Equal(count, events.Count);
        Assert.False(provider.Latest.HasNewPosition);

        _world.Device.Heading = 80f;
        // A turn alone is news: the phone has not moved, but the changed heading raises exactly
        // one event.
        _world.Step();
        Assert.Equal(count + 1, events.Count);
        Assert.Equal(80f, events[^1].UserHeading);
    }

    [Fact]
    public void A_provider_on_a_service_left_running_with_a_coarser_request_makes_its_own()
    {
        _world.Device.SetPosition(47.9, 2.62);
        // Something else has started the service before the provider exists, with an update
        // distance of ten metres.
        _world.Device.Location.Start(10f, 10f);
        _world.Advance(_world.Device.LocationStartupSeconds + 0.1);
        Assert.Equal(10f, _world.Device.Location.UpdateDistance);

        var provider = _world.Object("Device").Attach<PhoneLocationProvider>();
        _world.Step();
        // The provider's own finer distance replaces the coarser one. StartRequests stays at zero,
        // so it does not count this takeover.
        Assert.Equal(0f, _world.Device.Location.UpdateDistance);
        Assert.Equal(0, provider.StartRequests);

        // Three metres on, less than the old request's ten: the reading follows.
        _world.Device.SetPosition(47.90003, 2.62);
        _world.Step();
        Assert.Equal((double)(float)47.90003, provider.Latest.Position.Latitude);
    }

    [Fact]
    public void A_failed_service_is_tried_again_at_a_calm_pace()
    {
        _world.Device.LocationStartFails = true;
        var provider = _world.Object("Device").Attach<PhoneLocationProvider>();
        // The half second past the start-up time gives the provider frames in which it could retry
        // too early; the count must still be one.
        _world.Advance(_world.Device.LocationStartupSeconds + 0.5);
        Assert.Equal(LocationStatus.Failed, _world.Device.Location.Status);
        Assert.Equal(1, provider.StartRequests);
        Assert.False(provider.Latest.ServiceEnabled);

        // One restart interval later there is exactly one more attempt.
        _world.Advance(provider.RestartIntervalSeconds);
        Assert.Equal(2, provider.StartRequests);
    }

    [Fact]
    public void The_object_following_provider_reports_the_maps_position_of_its_object()
    {
        var map = _world.Object("Map").Attach<MapView>();
        // Without this the map would also initialise itself in its first frame, on top of the
        // explicit call below.
        map.InitializeOnFirstFrame = false;
        map.Initialize(Local.Origin, 16);
        var target = _world.Object("Target");
        // The target is placed with the map's own conversion, so the provider has to invert it to
        // get back to 100 m east, 50 m north.
        target.Transform.Position = map.GeoToWorld(Local.P(100, 50));
        target.Transform.Angles = new Vector3(0, 30, 0);
        var provider = _world.Object("Follow").Attach(new FollowingLocationProvider { Target = target, Map = map });

        _world.Step();

        // The tolerance is 5 cm because the position has been through single-precision world
        // coordinates.
        Local.Near(Local.P(100, 50), provider.Latest.Position, 0.05);
        // The turn about the vertical axis is reported as the heading.
        Assert.Equal(30f, provider.Latest.UserHeading, 3);
        Assert.True(provider.Latest.IsUserHeadingUpdated);
    }

    [Fact]
    public void A_simulated_provider_refreshes_at_its_interval_and_reports_only_with_events_on()
    {
        var provider = new CountingProvider { UpdateInterval = 0.5f };
        var events = 0;
        provider.LocationUpdated += _ => events++;
        _world.Object("Sim").Attach(provider);

        _world.Advance(2.0);
        // Two seconds at half a second each give four refreshes, or five, depending on how the
        // first one and the frame times fall.
        Assert.InRange(provider.Refreshes, 4, 5);
        Assert.Equal(provider.Refreshes, events);

        // Switching events off silences the provider but does not stop it: a further second still
        // brings two refreshes.
        provider.SendLocationEvent = false;
        var before = events;
        _world.Advance(1.0);
        Assert.Equal(before, events);
        Assert.InRange(provider.Refreshes, 6, 7);
    }

    [Fact]
    public void A_provider_set_hands_out_the_device_provider_by_default_and_its_map_to_the_following_provider()
    {
        var factory = _world.Object(LocationProviderSet.ObjectName).Attach<LocationProviderSet>();

        // With nothing assigned, the default is the phone's provider; an assignment further down
        // replaces it.
        Assert.Same(factory.Phone, factory.Default);
        var map = _world.Object("Map").Attach<MapView>();
        factory.Map = map;
        Assert.Same(map, factory.Following.Map);
        var later = _world.Object("Later map").Attach<MapView>();
        factory.Map = later;
        // The following provider has to receive every new map, not just the first, or it would
        // convert positions with the old one.
        Assert.Same(later, factory.Following.Map);
        Assert.NotSame(factory.Phone, factory.Android);
        var other = _world.Object("Other").Attach<SetProvider>();
        factory.Default = other;
        Assert.Same(other, factory.Default);
    }

    public void Dispose() => _world.Dispose();

    private sealed class SetProvider : SpoofableLocationProvider
    {
        public void Set(LatLon position, float heading = 0)
        {
            // The stored fix is replaced before the event goes out, so a listener that reads the
            // provider finds the fix it is being told about. Fields not named here keep their
            // values.
            RawLocation = RawLocation with { Position = position, UserHeading = heading, HasNewPosition = true };
            SendLocation(RawLocation);
        }
    }

    private sealed class CountingProvider : IntervalLocationProvider
    {
        public int Refreshes { get; private set; }

        /// <summary>
        /// The base class calls this at its interval. Nothing is sent here, so the events the test
        /// counts come from the base class.
        /// </summary>
        protected override void SetLocation()
        {
            Refreshes++;
            RawLocation = RawLocation with { Position = new LatLon(Refreshes, Refreshes) };
        }
    }
}
