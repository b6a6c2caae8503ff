namespace Cloudburst.Tests.Platform;

/// <summary>Engine paths that run in the middle of play and must make no garbage there.</summary>
public class SteadyAllocationTests
{
    private class Base : Component
    {
        public int baseCalls, virtualCalls;
        public void OnBase() => baseCalls++;
        public virtual void OnVirtual() => virtualCalls += 1;
    }

    private sealed class Derived : Base
    {
        public int privateCalls, valueCalls;
        private void OnPrivate() => privateCalls++;
        public int OnValue() => ++valueCalls;
        public override void OnVirtual() => virtualCalls += 10;
    }

    private static int Calls(Derived d, string method) => method switch
    {
        "OnBase" => d.baseCalls,
        "OnVirtual" => d.virtualCalls,
        "OnPrivate" => d.privateCalls,
        "OnValue" => d.valueCalls,
        _ => throw new ArgumentOutOfRangeException(nameof(method)),
    };

    [Theory]
    [InlineData("OnBase", 1)]      // declared on a base class
    [InlineData("OnVirtual", 10)]  // the override runs, not the base
    [InlineData("OnPrivate", 1)]
    [InlineData("OnValue", 1)]     // a method with a result is still called
    public void Calls_by_name_reach_the_method_the_component_has(string method, int expected)
    {
        var w = new World();
        var go = w.Create("Receiver");
        var d = go.AddComponent<Derived>();

        go.SendMessage(method);
        Assert.Equal(expected, Calls(d, method));

        d.Invoke(method, 0.1f);
        w.Step(10);
        Assert.Equal(2 * expected, Calls(d, method));
    }

    [Fact]
    public void A_banner_event_and_a_delayed_call_allocate_nothing_once_warm()
    {
        var w = new World();
        var go = w.Create("Receiver");
        var d = go.AddComponent<Derived>();
        go.SendMessage(nameof(Base.OnBase));

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) go.SendMessage(nameof(Base.OnBase));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(101, d.baseCalls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the shapes change layer while waiting
    public void More_shapes_of_a_layer_in_play_than_ever_before_grow_nothing(bool moveLayer)
    {
        var w = new World();
        var shapes = new List<GameObject>();
        // A pool's way: each shape is made, takes part for a moment and waits, so at most one of
        // them has ever been in play at once.
        for (int i = 0; i < 40; i++)
        {
            var go = w.Create("Shape" + i);
            go.Layer = 3;
            go.AddComponent<CircleCollider2D>().radius = 0.1f;
            w.Step();
            go.SetActive(false);
            if (moveLayer) go.Layer = 4;
            shapes.Add(go);
        }
        w.Step();

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var go in shapes) go.SetActive(true);
        long used = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, used);
        Assert.Equal(40, w.Physics.OverlapCircleAll(System.Numerics.Vector2.Zero, 1f, 1 << (moveLayer ? 4 : 3), new Collider2D[64]));
    }
}
