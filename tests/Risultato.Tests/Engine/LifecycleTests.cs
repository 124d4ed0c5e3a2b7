/*
 * Pins down when a scene calls its components back: awakening, enabling, starting, updating,
 * pausing, disabling and destroying, and in which order across parents and children. Probes write
 * "label.Callback" entries into a journal shared by one test, and the tests compare that journal
 * after each action. It is usually cleared between actions, so an expected list names just what
 * the latest action caused. Other tests cover singletons kept per scene, path lookup, reparenting
 * and the logging of exceptions.
 */
using Risultato.Engine;

namespace Risultato.Tests.Engine;

public class LifecycleTests
{
    private static (Scene scene, List<string> journal) NewScene()
    {
        // With rethrowing on, an exception inside a callback fails the test instead of ending up
        // in a log.
        var scene = new Scene(new SceneHosting { RethrowExceptions = true });
        return (scene, new List<string>());
    }

    private static Probe AddProbe(GameObject go, List<string> journal, string label)
    {
        // Built on an inactive object so the fields are set before Awake, as the scene factories do.
        bool wasActive = go.ActiveSelf;
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        p.journal = journal;
        p.label = label;
        // Awake and OnEnable run here, inside this call, if the object was active before; callers
        // that do not want those entries must clear the journal afterwards.
        go.SetActive(wasActive);
        return p;
    }

    [Fact]
    public void CallbacksRunInLifecycleOrderAndUpdatesFollowTheHierarchy()
    {
        var (scene, journal) = NewScene();
        var root = scene.CreateObject("root");
        var child = scene.CreateObject("child", root);
        var sibling = scene.CreateObject("sibling");
        AddProbe(root, journal, "root");
        AddProbe(child, journal, "child");
        AddProbe(sibling, journal, "sibling");
        Assert.Equal(new[] { "root.Awake", "root.OnEnable", "child.Awake", "child.OnEnable", "sibling.Awake", "sibling.OnEnable" }, journal);

        journal.Clear();
        scene.Step(0.016f, default);
        // All waiting Starts run before the first Update, and both go depth first: a parent, its
        // children, then the next root.
        Assert.Equal(new[] { "root.Start", "child.Start", "sibling.Start", "root.Update", "child.Update", "sibling.Update" }, journal);

        journal.Clear();
        root.SetActive(false);
        Assert.Equal(new[] { "root.OnDisable", "child.OnDisable" }, journal);
        journal.Clear();
        scene.Step(0.016f, default);
        // The child is silent too, though only its parent was switched off.
        Assert.Equal(new[] { "sibling.Update" }, journal);

        journal.Clear();
        root.SetActive(true);
        // Enabling a second time brings neither Awake nor, in this call, Start.
        Assert.Equal(new[] { "root.OnEnable", "child.OnEnable" }, journal);

        journal.Clear();
        root.Destroy();
        // Disabling goes from parent to child, but destroying goes from child to parent, so a
        // parent's OnDestroy runs after its children's.
        Assert.Equal(new[] { "root.OnDisable", "child.OnDisable", "child.OnDestroy", "root.OnDestroy" }, journal);
        Assert.True(root.IsDestroyed);
        Assert.Single(scene.RootObjects);
    }

    [Fact]
    public void AwakeWaitsForTheFirstActivationAndDisabledComponentsStayQuiet()
    {
        var (scene, journal) = NewScene();
        var parent = scene.CreateObject("parent");
        parent.SetActive(false);
        var go = scene.CreateObject("go", parent);
        var p = go.AddComponent<Probe>();
        // Setting the fields after AddComponent works here because the inactive parent holds Awake
        // back.
        p.journal = journal; p.label = "p";
        scene.Step(0.016f, default);
        Assert.Empty(journal);

        // Disabled before its first activation, the component still gets Awake when the parent
        // turns active, while OnEnable, Start and Update wait until it is enabled.
        p.Enabled = false;
        parent.SetActive(true);
        Assert.Equal(new[] { "p.Awake" }, journal);
        scene.Step(0.016f, default);
        Assert.Equal(new[] { "p.Awake" }, journal);

        p.Enabled = true;
        scene.Step(0.016f, default);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update" }, journal);
    }

    [Fact]
    public void ComponentAddedDuringUpdateStartsNextFrame()
    {
        var (scene, journal) = NewScene();
        var host = scene.CreateObject("host");
        var spawner = AddProbe(host, journal, "spawner");
        spawner.onUpdate = self =>
        {
            // Spawns once; otherwise the second step would create another object.
            self.onUpdate = null;
            var child = scene.CreateObject("late");
            child.SetActive(false);
            var p = child.AddComponent<Probe>();
            p.journal = journal; p.label = "late";
            child.SetActive(true);
        };
        scene.Step(0.016f, default);
        journal.Clear();
        scene.Step(0.016f, default);
        // Start appears in the second step, so the new object was not started in the frame that
        // made it. It comes before the spawner's Update because Starts go first.
        Assert.Equal(new[] { "late.Start", "spawner.Update", "late.Update" }, journal);
    }

    [Fact]
    public void SceneDestroyTearsDownChildrenFirstAndClearsSingletons()
    {
        var (scene, journal) = NewScene();
        var root = scene.CreateObject("root");
        AddProbe(root, journal, "root");
        AddProbe(scene.CreateObject("child", root), journal, "child");
        var single = scene.CreateObject("single").AddComponent<TestSingleton>();
        Assert.Same(single, TestSingleton.In(scene));
        var second = scene.CreateObject("second").AddComponent<TestSingleton>();
        // A second instance does not displace the first one.
        Assert.Same(single, TestSingleton.In(scene));

        scene.Pause(true);
        Assert.Equal(new[] { "root.Pause", "child.Pause" }, journal.Where(j => j.EndsWith("Pause")));

        journal.Clear();
        scene.Destroy();
        // Tearing down a scene finishes the child, disable and destroy, before it touches the
        // root. Destroying a single object, as tested above, disables the whole branch first.
        Assert.Equal(new[] { "child.OnDisable", "child.OnDestroy", "root.OnDisable", "root.OnDestroy" }, journal);
        Assert.Null(TestSingleton.In(scene));

        // The lookup takes the scene as its key, so a new scene starts without the instances of
        // the destroyed one.
        var next = new Scene(new SceneHosting());
        var fresh = next.CreateObject("single").AddComponent<TestSingleton>();
        Assert.Same(fresh, TestSingleton.In(next));
        Assert.NotSame(second, fresh);
    }

    [Fact]
    public void ReparentingUnderAnInactiveParentDisablesAndFindWalksPaths()
    {
        var (scene, journal) = NewScene();
        var a = scene.CreateObject("a");
        var b = scene.CreateObject("b", a);
        var c = scene.CreateObject("c", b);
        var hidden = scene.CreateObject("hidden");
        hidden.SetActive(false);
        AddProbe(c, journal, "c");
        journal.Clear();

        // A path is relative to the object searched from and leaves out its own name, whereas a
        // scene's path begins with a root object.
        Assert.Same(c, a.Find("b/c"));
        Assert.Null(a.Find("b/x"));
        Assert.Same(c, scene.Find("a/b/c"));

        // The move alone disables c: its own switch stays on, and only its state in the hierarchy
        // changes.
        c.SetParent(hidden);
        Assert.Equal(new[] { "c.OnDisable" }, journal);
        Assert.False(c.ActiveInHierarchy);
        Assert.True(c.ActiveSelf);
        Assert.Same(hidden, c.Parent);
    }

    [Fact]
    public void ExceptionsGoToTheLogWhenNotRethrown()
    {
        var log = new MemoryLog();
        var scene = new Scene(new SceneHosting { Log = log });
        var p = scene.CreateObject("bad").AddComponent<Probe>();
        p.onUpdate = _ => throw new InvalidOperationException("boom");
        scene.Step(0.016f, default);
        scene.Step(0.016f, default);
        // Two steps give two errors, so a component that throws is not switched off and is updated
        // again in the next frame.
        Assert.Equal(2, log.Errors.Count);
        Assert.Contains("boom", log.Errors[0]);
    }

    private sealed class TestSingleton : SingletonComponent<TestSingleton> { }
}
