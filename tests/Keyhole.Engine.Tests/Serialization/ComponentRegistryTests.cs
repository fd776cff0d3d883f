/*
 * Checks that ComponentRegistry survives a referenced assembly that fails to load, by replacing
 * its log, scan roots and reference loader before the first Find.
 */
using System.Reflection;
using Keyhole.Engine.Serialization;

namespace Keyhole.Engine.Tests.Serialization;

public class ComponentRegistryTests
{
    [Fact]
    public void A_reference_that_cannot_be_loaded_is_reported_once_and_the_rest_is_still_found()
    {
        var reports = new List<string>();
        var registry = ComponentRegistry.ForProcess();
        registry.Log = reports.Add;
        registry.ScanRoots = () => [typeof(ComponentRegistryTests).Assembly];
        // The test assembly references Keyhole.Engine, so the scan asks for it and meets the
        // exception; other references load as usual.
        registry.LoadReference = name => name.Name == "Keyhole.Engine"
            ? throw new FileNotFoundException($"Could not load file or assembly '{name.Name}'")
            : Assembly.Load(name);

        // Every miss scans again; the missing reference is tried and reported only the first time.
        Assert.Null(registry.Find("NoSuchComponent", out var error));
        Assert.Contains("unknown component type 'NoSuchComponent'", error);
        Assert.Null(registry.Find("NorThisOne", out _));
        // Two misses have scanned by now, so a second report would fail here.
        var report = Assert.Single(reports);
        Assert.Contains("Keyhole.Engine cannot be loaded", report);
        // ViewpointFixture lives in the scan root itself, so it is found without the failed
        // reference.
        Assert.Equal(typeof(ViewpointFixture), registry.Find(nameof(ViewpointFixture), out _));
    }
}
