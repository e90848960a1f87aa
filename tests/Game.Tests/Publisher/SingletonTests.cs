/*
 * Exercises two singleton bases: Singleton<T>, which builds its object on first access, and
 * MonoSingleton<T>, a scene component whose Instance finds existing components but creates none.
 * The small subclasses here record constructions or starts in static fields, which outlive a test,
 * so the component tests that read them clear them first. A global component keeps its object
 * across loads and makes later copies destroy themselves, while a local one goes with its scene.
 * Fixtures are made without the receiver, so the engine starts with no objects.
 */
using Velna.Game.Publisher;

namespace Velna.Game.Tests.Publisher;

public sealed class CountedSingleton : Singleton<CountedSingleton>
{
    /// <summary>
    /// Counts for the whole process and is not reset, so the test that expects 0 relies on nothing
    /// else touching CountedSingleton.Instance before it.
    /// </summary>
    public static int Built;

    public CountedSingleton() => Built++;
}

/// <summary>
/// A second closed type, used to show that each subclass has an instance of its own.
/// </summary>
public sealed class OtherSingleton : Singleton<OtherSingleton>;

/// <summary>A scene singleton that counts how often its start step ran, per engine object.</summary>
public sealed class TestGlobalSingleton : MonoSingleton<TestGlobalSingleton>
{
    /// <summary>
    /// Holds ids in start order rather than a count, so a test can tell which copy started as well
    /// as how many did.
    /// </summary>
    public static readonly List<int> StartedIds = new();

    public override void OnStart() => StartedIds.Add(InstanceId);
}

public sealed class TestLocalSingleton : MonoSingleton<TestLocalSingleton>
{
    public static int Starts;

    public override void OnStart() => Starts++;
}

public class SingletonTests
{
    [Fact]
    public void Plain_singleton_is_built_by_the_first_call_and_shared_afterwards()
    {
        Assert.Equal(0, CountedSingleton.Built);
        var first = CountedSingleton.Instance;
        Assert.Equal(1, CountedSingleton.Built);
        var second = CountedSingleton.Instance;
        Assert.Same(first, second);
        Assert.Equal(1, CountedSingleton.Built);
        Assert.NotSame((object)OtherSingleton.Instance, CountedSingleton.Instance);
    }

    [Fact]
    public void Instance_before_any_component_is_none_and_creates_nothing_then_finds_the_created_one()
    {
        using var f = new PublisherFixture(withReceiver: false);
        // Asking too early must neither build an object nor fix the answer at null, since the
        // component created next has to be found.
        Assert.Null(TestGlobalSingleton.Instance);
        Assert.Empty(f.Engine.AllObjects);
        var c = f.Engine.CreateObject("S").AddComponent<TestGlobalSingleton>();
        Assert.Same(c, TestGlobalSingleton.Instance);
    }

    [Fact]
    public void Creation_writes_the_awake_warning_with_type_name_and_instance_id_keeps_the_object_and_starts()
    {
        using var f = new PublisherFixture(withReceiver: false);
        TestGlobalSingleton.StartedIds.Clear();
        var o = f.Engine.CreateObject("S");
        var c = o.AddComponent<TestGlobalSingleton>();
        Assert.Contains(new LogEntry(LogLevel.Warning, $"TestGlobalSingleton[{c.InstanceId}] Awake"), f.LogSink.Entries);
        Assert.True(o.KeptAcrossLoads);
        Assert.Equal([c.InstanceId], TestGlobalSingleton.StartedIds);
    }

    /// <summary>
    /// The copy writes its Awake warning first, then finds a living instance and destroys its
    /// object before OnStart can run. The log therefore names it while StartedIds does not.
    /// </summary>
    [Fact]
    public void A_second_global_copy_destroys_its_own_object_and_does_not_start()
    {
        using var f = new PublisherFixture(withReceiver: false);
        TestGlobalSingleton.StartedIds.Clear();
        var first = f.Engine.CreateObject("A").AddComponent<TestGlobalSingleton>();
        var otherObject = f.Engine.CreateObject("B");
        // Added before the copy, so it is already on the object when the copy removes it.
        var sibling = otherObject.AddComponent<Marker>();
        var second = otherObject.AddComponent<TestGlobalSingleton>();

        Assert.True(otherObject.IsDestroyed);
        Assert.True(sibling.IsDestroyed, "the whole object goes, not only the copy");
        Assert.True(second.IsDestroyed);
        Assert.Equal([first.InstanceId], TestGlobalSingleton.StartedIds);
        Assert.Same(first, TestGlobalSingleton.Instance);
        Assert.Contains($"TestGlobalSingleton[{second.InstanceId}] Awake", f.Lines);
    }

    /// <summary>
    /// Three loads create three Keeper components. The first is kept across loads, and the two
    /// later ones find it alive and remove themselves without starting.
    /// </summary>
    [Fact]
    public void Reloading_the_scene_that_created_the_global_one_leaves_exactly_the_first_alive()
    {
        using var f = new PublisherFixture(withReceiver: false);
        TestGlobalSingleton.StartedIds.Clear();
        const string scene = """{ "format": 1, "objects": [ { "name": "Keeper", "components": [ { "type": "TestGlobalSingleton" } ] }, { "name": "Floor" } ] }""";
        f.Engine.Scenes.LoadFromText("Start", "scenes/Start.json", scene);
        var first = TestGlobalSingleton.Instance!;
        f.Engine.Scenes.LoadFromText("Start", "scenes/Start.json", scene);
        f.Engine.Scenes.LoadFromText("Start", "scenes/Start.json", scene);

        var alive = f.Engine.FindAll<TestGlobalSingleton>();
        Assert.Equal([first], alive);
        Assert.Same(first, TestGlobalSingleton.Instance);
        Assert.Equal([first.InstanceId], TestGlobalSingleton.StartedIds);
        // Floor is not kept, so each load replaces it and one remains.
        Assert.Single(f.Engine.AllObjects, o => o.Name == "Floor");
    }

    [Fact]
    public void A_local_one_is_not_held_at_creation_nor_kept_and_is_found_by_lookup()
    {
        using var f = new PublisherFixture(withReceiver: false);
        TestLocalSingleton.Starts = 0;
        // The "global": false property is what makes this component local; the type itself is
        // declared just like the global one.
        const string scene = """{ "format": 1, "objects": [ { "name": "L", "components": [ { "type": "TestLocalSingleton", "global": false } ] } ] }""";
        f.Engine.Scenes.LoadFromText("Menu", "scenes/Menu.json", scene);
        var first = f.Engine.FindFirst<TestLocalSingleton>()!;
        Assert.False(first.SceneObject.KeptAcrossLoads);
        Assert.Same(first, TestLocalSingleton.Instance);
        f.Engine.Scenes.LoadFromText("Menu", "scenes/Menu.json", scene);
        Assert.True(first.IsDestroyed);
        var second = TestLocalSingleton.Instance;
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        // One start per load: the local copy from the second load is a fresh instance, not a
        // duplicate.
        Assert.Equal(2, TestLocalSingleton.Starts);
    }

    [Fact]
    public void An_instance_of_a_disposed_engine_is_gone_and_the_next_engine_holds_its_own()
    {
        TestGlobalSingleton old;
        using (var f1 = new PublisherFixture(withReceiver: false))
        {
            old = f1.Engine.CreateObject("S").AddComponent<TestGlobalSingleton>();
            Assert.Same(old, TestGlobalSingleton.Instance);
        }
        // The first engine is already disposed here, so whatever the static side still refers to
        // belongs to a dead engine and must count as none.
        using var f2 = new PublisherFixture(withReceiver: false);
        Assert.Null(TestGlobalSingleton.Instance);
        var fresh = f2.Engine.CreateObject("S").AddComponent<TestGlobalSingleton>();
        Assert.False(fresh.IsDestroyed, "a dead instance of another engine must not make the new one a duplicate");
        Assert.Same(fresh, TestGlobalSingleton.Instance);
    }

    /// <summary>
    /// Both engines stay alive, so being alive is not enough to make an instance count: it must
    /// also belong to the current engine. Otherwise b would destroy itself as a duplicate of a.
    /// </summary>
    [Fact]
    public void An_instance_of_another_live_engine_does_not_count_in_this_one()
    {
        using var f1 = new PublisherFixture(withReceiver: false);
        var a = f1.Engine.CreateObject("S").AddComponent<TestGlobalSingleton>();
        using var f2 = new PublisherFixture(withReceiver: false);
        var b = f2.Engine.CreateObject("S").AddComponent<TestGlobalSingleton>();
        Assert.False(b.IsDestroyed);
        Assert.False(a.IsDestroyed);
        Assert.Same(b, TestGlobalSingleton.Instance);
    }

    private sealed class Marker : Component;
}
