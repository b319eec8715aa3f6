/*
 * Drives the frame loop by hand and checks which lifecycle calls components receive, in what order
 * and when. A test builds scene objects carrying a Probe, runs frames through Loop, and compares
 * the texts that the probes appended to one static list. Calls made inside AddComponent,
 * Instantiate or RemoveComponent land in the list before any frame runs, so the position of an
 * entry shows whether a call was immediate or deferred. Tests interested only in later calls clear
 * the list once their setup is done.
 */
using Corvel.Engine.Platform;
using Corvel.Engine.Scene;
using Corvel.Engine.Timing;

namespace Corvel.Engine.Tests.Scene;

public sealed class LifecycleTests : EngineTest
{
    /// <summary>
    /// The list is static and outlives a test, while xUnit constructs the class anew for each test,
    /// so clearing here keeps entries from leaking between tests.
    /// </summary>
    public LifecycleTests() => Probe.Calls.Clear();

    private static List<string> Calls => Probe.Calls;

    [Fact]
    public void CallsFollowTheFrameOrderAcrossObjects()
    {
        var a = new SceneObject("a");
        a.AddComponent<Probe>();
        var b = new SceneObject("b");
        b.AddComponent<Probe>().OnUpdateDo = p =>
        {
            // Holds only in the second frame. Destroy just marks the object, so the entry added
            // after it precedes "b.disable" and "b.destroy", which come at the end of that frame.
            if (Time.FrameCount == 2)
            {
                SceneObject.Destroy(p.SceneObject);
                Calls.Add("b.destroy-marked");
            }
        };

        Loop.RunFrames(3);
        // Changed between frames and noticed by the next one. By then b is gone, so only a records
        // "size".
        Screen.Width = 800;
        Loop.RunFrame();
        // The request takes effect at the end of the next frame, which still updates a first. The
        // extra frame after that must add nothing to the list.
        Loop.RequestQuit();
        Loop.RunFrame();
        Loop.RunFrame();

        string[] expected =
        [
            "a.create", "a.enable",           // inside AddComponent
            "b.create", "b.enable",
            "a.start", "b.start",             // frame 1: first-frame calls, then per-frame calls
            "a.update", "b.update",
            "a.update", "b.update",           // frame 2: b marks itself, goes at the end of the frame
            "b.destroy-marked",
            "b.disable", "b.destroy",
            "a.update",                       // frame 3
            "a.size", "a.update",             // frame 4: size change comes first
            "a.update",                       // frame 5, then quit
            "a.quit", "a.disable", "a.destroy",
        ];
        Assert.Equal(expected, Calls);
        Assert.True(Loop.HasQuit);
        Assert.True(b.IsDestroyed);
    }

    [Fact]
    public void InstantiateRunsCreationCallsInsideTheCallAndCopiesFields()
    {
        var original = new SceneObject("orig");
        var child = new SceneObject("kid");
        child.Transform.SetParent(original.Transform);
        var probe = original.AddComponent<Probe>();
        probe.OnUpdateDo = _ => { };
        var holder = original.AddComponent<Holder>();
        // Points inside the tree being copied, so the copy's field has to lead to the copied child
        // and not to this one.
        holder.Target = child;
        holder.Number = 7;
        original.Transform.Position = new(1, 2, 3);
        // Drops the creation calls of the original, leaving only those made by Instantiate.
        Calls.Clear();

        var copy = SceneObject.Instantiate(original);

        Assert.Equal(["orig.create", "orig.enable"], Calls);
        Assert.Null(copy.Transform.Parent);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copy.Transform.Position);
        var copied = copy.GetComponent<Holder>()!;
        Assert.Equal(7, copied.Number);
        Assert.Same(copy.Find("kid"), copied.Target);
        Assert.NotSame(probe, copy.GetComponent<Probe>());
        Assert.NotNull(copy.GetComponent<Probe>()!.OnUpdateDo);
    }

    [Fact]
    public void InactiveObjectsGetNoFrameCallsUntilActivated()
    {
        var parent = new SceneObject("p");
        // Deactivated before the child is attached, so the probe is added under an inactive parent
        // and even its create call is held back.
        parent.SetActive(false);
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Probe>();

        Loop.RunFrames(2);
        Assert.Empty(Calls);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Loop.RunFrame();
        // A second probe on the same object, also recorded as "c". It is disabled before its first
        // frame, so it gets no start or update, and the later deactivation of the parent disables
        // only the first probe.
        var disabled = child.AddComponent<Probe>();
        disabled.Enabled = false;
        Loop.RunFrame();
        parent.SetActive(false);
        Loop.RunFrame();

        Assert.Equal(["c.create", "c.enable", "c.start", "c.update", "c.create", "c.enable", "c.disable", "c.update", "c.disable"], Calls);
    }

    [Fact]
    public void RemoveComponentCallsDisableAndDestroyAtOnce()
    {
        var obj = new SceneObject("o");
        var probe = obj.AddComponent<Probe>();
        Loop.RunFrame();
        Calls.Clear();

        obj.RemoveComponent(probe);
        // Shows that the removed probe gets no further update and no second disable or destroy.
        Loop.RunFrame();

        Assert.Equal(["o.disable", "o.destroy"], Calls);
        Assert.Null(obj.GetComponent<Probe>());
    }

    [Fact]
    public void DestroyTakesChildrenAndFindWorksByPath()
    {
        var root = new SceneObject("root");
        var mid = new SceneObject("mid");
        var leaf = new SceneObject("leaf");
        mid.Transform.SetParent(root.Transform);
        leaf.Transform.SetParent(mid.Transform);
        leaf.AddComponent<Probe>();
        Assert.Same(leaf, root.Find("mid/leaf"));
        Assert.Same(mid, root.Find("mid"));
        // A path starts at the direct children, so a grandchild's bare name finds nothing.
        Assert.Null(root.Find("leaf"));

        SceneObject.Destroy(root);
        // Destruction waits for the frame. The leaf was marked before its first frame, so the list
        // holds no start or update for it.
        Assert.False(leaf.IsDestroyed);
        Loop.RunFrame();

        Assert.True(leaf.IsDestroyed);
        Assert.DoesNotContain(root, SceneManager.ActiveScene.RootObjects);
        Assert.Equal(["leaf.create", "leaf.enable", "leaf.disable", "leaf.destroy"], Calls);
    }

    [Fact]
    public void AnExceptionInOneCallLeavesTheOthersRunning()
    {
        // Throws in both frames. Two logged exceptions show that the failing component is still
        // called after its first failure.
        new SceneObject("bad").AddComponent<Probe>().OnUpdateDo = _ => throw new InvalidOperationException("boom");
        new SceneObject("good").AddComponent<Probe>();

        Loop.RunFrames(2);

        Assert.Equal(2, Calls.Count(c => c == "good.update"));
        Assert.Equal(2, Exceptions.Count(e => e.Contains("boom")));
    }

    public sealed class Holder : Component
    {
        public SceneObject? Target;
        public int Number;
    }
}
