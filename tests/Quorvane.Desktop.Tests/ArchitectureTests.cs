using System.Reflection;
using NetArchTest.Rules;
using Quorvane.App.Hosting;
using Quorvane.ContentServer;
using Quorvane.Desktop.Rendering;
using Quorvane.Engine.Core;
using Quorvane.Engine.Effects;
using Quorvane.Engine.Rendering;
using Quorvane.Media;
using Quorvane.Phone.Ar;
using Quorvane.Phone.Simulation.Device;
using Quorvane.Sdk.Map;

namespace Quorvane.Desktop.Tests;

/// <summary>
/// The layers reference one another only downwards (engine; the phone's interfaces, the media
/// pipelines, the SDK stand-ins and the simulated phone; app; window), and the app's components
/// see the phone only through its interfaces and the SDKs, never the simulation that stands in
/// for it.
/// </summary>
public sealed class ArchitectureTests
{
    private static readonly Assembly Engine = typeof(Runtime).Assembly;
    private static readonly Assembly Phone = typeof(IArRuntime).Assembly;
    private static readonly Assembly Media = typeof(MediaProbe).Assembly;
    private static readonly Assembly Sdk = typeof(MapView).Assembly;
    private static readonly Assembly Simulation = typeof(SimulatedDevice).Assembly;
    private static readonly Assembly App = typeof(AppHost).Assembly;
    private static readonly Assembly Window = typeof(ShaderLibrary).Assembly;
    private static readonly Assembly Server = typeof(ContentServerOptions).Assembly;

    public static TheoryData<string, string[]> Layers => new()
    {
        { "engine", ["Quorvane.Phone", "Quorvane.Media", "Quorvane.Sdk", "Quorvane.App", "Quorvane.Desktop", "Quorvane.ContentServer", "Raylib_cs"] },
        { "phone", ["Quorvane.Phone.Simulation", "Quorvane.Media", "Quorvane.Sdk", "Quorvane.App", "Quorvane.Desktop", "Quorvane.ContentServer", "Raylib_cs"] },
        { "media", ["Quorvane.Phone.Simulation", "Quorvane.Sdk", "Quorvane.App", "Quorvane.Desktop", "Quorvane.ContentServer", "Raylib_cs"] },
        { "sdk", ["Quorvane.Phone.Simulation", "Quorvane.App", "Quorvane.Desktop", "Quorvane.ContentServer", "Raylib_cs"] },
        { "simulation", ["Quorvane.App", "Quorvane.Desktop", "Quorvane.ContentServer", "Raylib_cs"] },
        { "app", ["Quorvane.Desktop", "Raylib_cs"] },
        { "content server", ["Quorvane.Engine", "Quorvane.Phone", "Quorvane.Media", "Quorvane.Sdk", "Quorvane.App", "Quorvane.Desktop", "Raylib_cs"] },
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void A_layer_references_only_the_layers_below_it(string layer, string[] above)
    {
        var assembly = layer switch
        {
            "engine" => Engine,
            "phone" => Phone,
            "media" => Media,
            "sdk" => Sdk,
            "simulation" => Simulation,
            "app" => App,
            _ => Server,
        };

        var result = Types.InAssembly(assembly).ShouldNot().HaveDependencyOnAny(above).GetResult();

        Assert.True(result.IsSuccessful, $"{layer} reaches up: {string.Join(", ", result.FailingTypeNames ?? [])}");
    }

    [Fact]
    public void Every_shader_of_the_catalogue_has_one_program_and_every_program_a_shader()
    {
        var ids = ShaderCatalogue.All.Select(s => s.Id).ToList();
        Assert.Equal(ids.Count, ids.Distinct(StringComparer.Ordinal).Count());

        // Every shader declared anywhere in the engine is in the catalogue the backend compiles.
        var declared = Engine.GetTypes()
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static))
            .Where(f => f.FieldType == typeof(Shader))
            .Select(f => ((Shader)f.GetValue(null)!).Id)
            .Order(StringComparer.Ordinal);
        Assert.Equal(ids.Order(StringComparer.Ordinal), declared);

        var programs = ShaderLibrary.EmbeddedPrograms().ToList();
        Assert.Equal(ids.Order(StringComparer.Ordinal), programs);
        Assert.All(ShaderCatalogue.All, s => Assert.Contains("void main()", ShaderLibrary.SourceOf(s), StringComparison.Ordinal));
    }

    [Fact]
    public void The_window_is_the_top_layer_and_nothing_reaches_into_it()
    {
        foreach (var lower in new[] { Engine, Phone, Media, Sdk, Simulation, App, Server })
        {
            Assert.DoesNotContain(lower.GetReferencedAssemblies(), a => a.Name == Window.GetName().Name);
        }
    }

    [Fact]
    public void The_apps_components_never_touch_the_simulated_device()
    {
        var result = Types.InAssembly(App)
            .That().ResideInNamespaceEndingWith(".Scripts")
            .ShouldNot().HaveDependencyOn("Quorvane.Phone.Simulation.Device")
            .GetResult();

        Assert.True(result.IsSuccessful, $"components that use the simulation directly: {string.Join(", ", result.FailingTypeNames ?? [])}");
    }

    [Fact]
    public void The_engines_only_static_classes_are_pure_helpers()
    {
        // A static class has no runtime of its own to read: one that reached the clocks, the log,
        // the input or the scenes would read whichever runtime it was told is current, and the
        // system screens' components would log and read input in the app's. What a component uses
        // it reaches through its own object; a helper is handed what it needs.
        // The shader catalogue's classes are immutable tables of ids and inputs, like AnimatedFloats.
        string[] pure = ["Wait", "Rotation", "RenderOrder", "AnimatedFloats", "Shaders", "EffectShaders", "OffsiteShaders", "ShaderCatalogue"];
        var statics = Engine.GetTypes()
            .Where(t => t is { IsClass: true, IsAbstract: true, IsSealed: true } && !t.Name.Contains('<', StringComparison.Ordinal))
            .Select(t => t.FullName!)
            .Where(name => !pure.Contains(name[(name.LastIndexOf('.') + 1)..], StringComparer.Ordinal))
            .ToList();

        Assert.True(statics.Count == 0, "static classes in the engine besides its pure helpers: " + string.Join(", ", statics));
    }

    [Fact]
    public void The_engine_keeps_nothing_per_thread_and_no_member_hands_out_a_runtime_of_its_own_choosing()
    {
        // A runtime reaches its parts through the objects that belong to it; none is "the
        // current one" of a thread, so two runtimes stepped on one thread never read each other's.
        // (A per-thread scratch list, as the headless renderer keeps, holds no runtime.)
        const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var threadStatics = Engine.GetTypes()
            .SelectMany(t => t.GetFields(Statics))
            .Where(f => f.IsDefined(typeof(ThreadStaticAttribute), false) && f.FieldType == typeof(Runtime))
            .Select(f => f.DeclaringType!.Name + "." + f.Name)
            .ToList();
        var runtimeGetters = Engine.GetTypes()
            .SelectMany(t => t.GetProperties(Statics).Select(p => (t, p.Name, p.PropertyType))
                .Concat(t.GetMethods(Statics).Where(m => m.GetParameters().Length == 0 && !m.IsSpecialName).Select(m => (t, m.Name, m.ReturnType))))
            .Where(m => m.Item3 == typeof(Runtime))
            .Select(m => m.t.Name + "." + m.Name)
            .ToList();

        Assert.True(threadStatics.Count == 0, "thread-static runtimes in the engine: " + string.Join(", ", threadStatics));
        Assert.True(runtimeGetters.Count == 0, "static members of the engine that hand out a runtime: " + string.Join(", ", runtimeGetters));
    }

    /// <summary>
    /// Who may see each project's internals: its own test project and the bench, and the tests of
    /// the media pipeline and the AR camera from elsewhere (the video tests count the decoder's
    /// reader threads, the webcam tests find the capture process, the AR camera tests hand the
    /// simulation a camera feed of their own). No project sees another's.
    /// </summary>
    public static TheoryData<string, string[]> InternalsGrants => new()
    {
        { "Quorvane.Engine", ["Quorvane.Engine.Tests", "Quorvane.Bench"] },
        { "Quorvane.Phone", ["Quorvane.Platform.Tests"] },
        { "Quorvane.Media", ["Quorvane.Platform.Tests", "Quorvane.App.Tests", "Quorvane.Camera.Tests", "Quorvane.Bench"] },
        { "Quorvane.Sdk", ["Quorvane.Platform.Tests", "Quorvane.Bench"] },
        { "Quorvane.Phone.Simulation", ["Quorvane.Platform.Tests", "Quorvane.Camera.Tests", "Quorvane.Bench"] },
        { "Quorvane.App", ["Quorvane.App.Tests", "Quorvane.Bench"] },
        { "quorvane", ["Quorvane.Desktop.Tests", "Quorvane.Bench"] },
        { "Quorvane.ContentServer", ["Quorvane.ContentServer.Tests"] },
    };

    [Theory]
    [MemberData(nameof(InternalsGrants))]
    public void A_projects_internals_are_seen_only_by_the_projects_of_its_grants_table(string project, string[] allowed)
    {
        var assembly = new[] { Engine, Phone, Media, Sdk, Simulation, App, Window, Server }.Single(a => a.GetName().Name == project);
        var granted = assembly.GetCustomAttributes<System.Runtime.CompilerServices.InternalsVisibleToAttribute>()
            .Select(a => a.AssemblyName)
            .ToList();

        Assert.Empty(granted.Except(allowed));
    }
}
