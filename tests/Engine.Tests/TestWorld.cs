using CouchClash.Engine;
using CouchClash.Engine.Testing;

namespace CouchClash.Engine.Tests;

/// <summary>A simulation with one scene that the test fills.</summary>
internal static class TestWorld
{
    public static Simulation With(Action<World> build, string name = "Test")
    {
        var scenes = new SceneList().Add(name, w => build(w)).Add("Other", _ => { });
        return new Simulation(scenes).Open(name);
    }
}
