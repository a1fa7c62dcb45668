/*
 * Checks that walking an object's components yields them in order and allocates nothing, by
 * comparing one recorded walk with a measured bulk walk.
 */
using Lustrava.Engine.Rendering;

namespace Lustrava.Engine.Tests.Scene;

public sealed class ComponentListTests
{
    private sealed class Marker : Behaviour
    {
    }

    /// <summary>Contacts and pointer events walk the components of the objects they reach, several times a frame.</summary>
    [Fact]
    public void Walking_the_components_of_an_object_visits_them_in_order_without_allocating()
    {
        using var t = new TestLoop();
        var go = new GameObject("walked");
        var renderer = go.AddComponent<MeshRenderer>();
        var marker = go.AddComponent<Marker>();

        var seen = new List<Component>();
        foreach (var c in go.Components) seen.Add(c);
        var markers = 0;
        // Three runs of 1000 walks meet one Marker each time, which gives the 3000 below and
        // proves the loop did its work.
        var allocated = Allocations.Fewest(3, () =>
        {
            for (var i = 0; i < 1000; i++)
                foreach (var c in go.Components)
                    if (c is Marker) markers++;
        });

        // The Transform comes first although the test did not add it.
        Assert.Equal([go.Transform, renderer, marker], seen);
        Assert.Equal(3000, markers);
        Assert.Equal(0, allocated);
    }
}
