using System.Reflection;
using NetArchTest.Rules;
using Quorvane.App.Hosting;
using Quorvane.ContentServer;
using Quorvane.Desktop.Rendering;
using Quorvane.Engine.Core;
using Quorvane.Platform.Device;

namespace Quorvane.Desktop.Tests;

/// <summary>
/// The layers reference one another only downwards (engine, platform, app, window), and the app's
/// components see the phone only through the platform's interfaces, never the simulation that
/// stands in for it.
/// </summary>
public sealed class ArchitectureTests
{
    private static readonly Assembly Engine = typeof(Runtime).Assembly;
    private static readonly Assembly Platform = typeof(SimulatedDevice).Assembly;
    private static readonly Assembly App = typeof(AppHost).Assembly;
    private static readonly Assembly Window = typeof(ShaderLibrary).Assembly;
    private static readonly Assembly Server = typeof(ContentServerOptions).Assembly;

    public static TheoryData<string, string[]> Layers => new()
    {
        { "engine", ["Quorvane.Platform", "Quorvane.App", "Quorvane.Desktop", "Quorvane.ContentServer", "Raylib_cs"] },
        { "platform", ["Quorvane.App", "Quorvane.Desktop", "Quorvane.ContentServer", "Raylib_cs"] },
        { "app", ["Quorvane.Desktop", "Raylib_cs"] },
        { "content server", ["Quorvane.Engine", "Quorvane.Platform", "Quorvane.App", "Quorvane.Desktop", "Raylib_cs"] },
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void A_layer_references_only_the_layers_below_it(string layer, string[] above)
    {
        var assembly = layer switch
        {
            "engine" => Engine,
            "platform" => Platform,
            "app" => App,
            _ => Server,
        };

        var result = Types.InAssembly(assembly).ShouldNot().HaveDependencyOnAny(above).GetResult();

        Assert.True(result.IsSuccessful, $"{layer} reaches up: {string.Join(", ", result.FailingTypeNames ?? [])}");
    }

    [Fact]
    public void The_window_is_the_top_layer_and_nothing_reaches_into_it()
    {
        foreach (var lower in new[] { Engine, Platform, App, Server })
        {
            Assert.DoesNotContain(lower.GetReferencedAssemblies(), a => a.Name == Window.GetName().Name);
        }
    }

    [Fact]
    public void The_apps_components_never_touch_the_simulated_device()
    {
        var result = Types.InAssembly(App)
            .That().ResideInNamespaceEndingWith(".Scripts")
            .ShouldNot().HaveDependencyOn("Quorvane.Platform.Device")
            .GetResult();

        Assert.True(result.IsSuccessful, $"components that use the simulation directly: {string.Join(", ", result.FailingTypeNames ?? [])}");
    }

    [Fact]
    public void Only_the_test_and_bench_projects_see_the_engines_internals()
    {
        var granted = Engine.GetCustomAttributes<System.Runtime.CompilerServices.InternalsVisibleToAttribute>()
            .Select(a => a.AssemblyName)
            .ToList();

        Assert.DoesNotContain("Quorvane.Platform", granted);
        Assert.DoesNotContain("Quorvane.Desktop", granted);
        Assert.DoesNotContain("Quorvane.App", granted);
    }
}
