/*
 * Measures managed allocation on the test thread over a stretch of frames and requires exactly
 * zero bytes. Each test builds a scene, steps the host 300 frames so that one-time allocations
 * fall outside the measurement, then reads the thread's allocation counter before and after a
 * further run. The nested behaviours and the backend supply the work of each frame. Their counters
 * are checked afterwards, because a scene in which nothing ran would also measure zero.
 */
using System.Collections;
using System.Numerics;
using Zorq.Engine;

namespace Zorq.Engine.Tests;

/// <summary>
/// A steady frame of the engine allocates nothing: hooks, routines of every kind of wait, moving hierarchies,
/// culling, visibility messages and building the draw lists. (Game code that makes a new wait object per yield
/// allocates it itself; the routines here keep theirs.)
/// </summary>
[Collection("Engine")]
public sealed class SteadyFrameAllocationTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameDelta: 1f / 60f);
    public void Dispose() => _host.Dispose();

    private sealed class Mover : Behaviour
    {
        /// <summary>
        /// The test gives each mover a different start, which spreads them along a sine path: x
        /// stays between -3 and 3, and a Phase of 1 gives about 2.52.
        /// </summary>
        public float Phase;
        protected override void FixedUpdate() => Phase += 0.01f;
        protected override void Update() => Transform.LocalPosition = new Vector3(MathF.Sin(Phase) * 3f, 0, 10);
        protected override void LateUpdate() => Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(Phase, 0, 0);
    }

    private sealed class Waiter : Behaviour
    {
        public int Kind, Ticks;
        /// <summary>
        /// Each Waiter has its own set of waits, so no two routines wait on the same object, and
        /// one object is yielded again and again.
        /// </summary>
        private readonly WaitForSeconds _seconds = new(0.05f);
        private readonly WaitForSecondsRealtime _real = new(0.03f);
        private readonly WaitFrames _frames = new(3);
        private WaitUntil _until = null!;
        private WaitWhile _while = null!;

        protected override void Awake()
        {
            // Made in Awake since the lambda reads Ticks, which a field initializer may not do.
            // With Ticks odd the wait ends only on an even frame; with Ticks even its condition
            // already holds.
            _until = new WaitUntil(() => Ticks % 2 == 0 || Time.frameCount % 2 == 0);
            // Holds while the frame number is not a multiple of 3: frames 4 and 5 wait, frame 6
            // goes on.
            _while = new WaitWhile(() => Time.frameCount % 3 != 0);
        }

        protected override void Start() => StartRoutine(Loop());

        private IEnumerator Loop()
        {
            // Never ends, so the routine is still there when the test counts routines; its
            // enumerator is allocated once, when Start calls Loop.
            while (true)
            {
                Ticks++;
                // Kind is read on each pass, so the test can set it after AddComponent. Kinds 0 to
                // 59 modulo 8 give every branch at least seven waiters.
                switch (Kind % 8)
                {
                    case 0: yield return null; break;
                    case 1: yield return _seconds; break;
                    case 2: yield return _real; break;
                    case 3: yield return _frames; break;
                    case 4: yield return _until; break;
                    case 5: yield return _while; break;
                    case 6: yield return WaitForEndOfFrame.Instance; break;
                    default: yield return WaitForFixedUpdate.Instance; break;
                }
            }
        }
    }

    private sealed class Blinker : Behaviour
    {
        public int Seen;
        protected override void OnBecameVisible() => Seen++;
        protected override void OnBecameInvisible() => Seen--;
    }

    /// <summary>Builds every camera's draw list and runs its post-render step each frame, as the window does.</summary>
    private sealed class DrawListBackend : IPlatformBackend
    {
        private readonly DrawList _list = new();
        private readonly List<ImmediateQuad> _quads = new();
        public int Commands;
        public void PollInput(InputState input) { }
        public void EndFrame(EngineContext ctx) { }
        public void Render(EngineContext ctx)
        {
            var cameras = ctx.Rendering.Cameras;
            for (int i = 0; i < cameras.Count; i++) // by index: a foreach over the interface would box its enumerator
            {
                ctx.Rendering.BuildDrawList(cameras[i], _list);
                Commands = _list.Count;
                ctx.Rendering.CameraRendered(cameras[i], _quads);
            }
        }
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        var backend = new DrawListBackend();
        _host.Context.Loop.Backend = backend;
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 2, -5);
        var box = Mesh.Box(1, 1, 1);
        var solid = new Material();
        var instanced = new Material { EnableInstancing = true };
        var glass = new Material { Color = new Color(1, 1, 1, 0.5f) };
        var scenery = new GameObject("scenery") { IsStatic = true };
        for (int i = 0; i < 60; i++)
        {
            var parent = new GameObject("p" + i);
            parent.AddComponent<Mover>().Phase = i;
            var child = new GameObject("c" + i);
            child.Transform.SetParent(parent.Transform, false);
            child.Transform.LocalPosition = new Vector3(0, 1, 0);
            child.AddComponent<MeshFilter>().Mesh = box;
            // i modulo 3 hands each material to 20 of the 60 children, so plain, instanced and
            // half-transparent drawing all take part.
            child.AddComponent<MeshRenderer>().SharedMaterial = i % 3 == 0 ? solid : i % 3 == 1 ? instanced : glass;
            child.AddComponent<Blinker>(); // moving in and out of view: visibility messages every few frames
            new GameObject("w" + i).AddComponent<Waiter>().Kind = i;

            var rock = new GameObject("rock" + i);
            rock.Transform.SetParent(scenery.Transform, false);
            rock.Transform.LocalPosition = new Vector3(i - 30, 0, 20);
            rock.AddComponent<MeshFilter>().Mesh = box;
            rock.AddComponent<MeshRenderer>().SharedMaterial = solid;
        }
        Assert.Equal(1, StaticBatching.Combine(scenery));

        _host.Step(300); // warm up: lists and pools reach their size
        long before = GC.GetAllocatedBytesForCurrentThread();
        _host.Step(300);
        // The counter covers only the calling thread. Both readings are taken before the asserts,
        // which may allocate themselves.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(backend.Commands > 3, "nothing was drawn");
        // Each of the 60 Waiters must still have its endless routine, or the measured frames would
        // have skipped some of the waits.
        Assert.True(_host.Context.Loop.RoutineCount >= 60);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Never added to an object, so a search for it cannot stop early at a match.
    /// </summary>
    private sealed class Missing : Behaviour { }

    /// <summary>Looks every step for what is not there, as a singleton does while its object is missing.</summary>
    private sealed class Seeker : Behaviour
    {
        public int Misses;
        protected override void FixedUpdate()
        {
            if (EngineObject.FindFirstObjectOfType<Missing>() is null) Misses++;
            if (EngineObject.FindFirstObjectOfType<Missing>(includeInactive: true) is null) Misses++;
            if (GameObject.Find("nobody") is null) Misses++;
            if (Transform.Root.GameObject.GetComponentInChildren<Missing>() is null) Misses++;
        }
    }

    [Fact]
    public void Searching_the_scenes_for_a_missing_object_allocates_nothing()
    {
        // a few hierarchies, one of them kept across loads, for the searches to walk through
        for (int i = 0; i < 20; i++)
        {
            var parent = new GameObject("p" + i);
            for (int j = 0; j < 4; j++)
            {
                var child = new GameObject("c" + j);
                child.Transform.SetParent(parent.Transform, false);
                new GameObject("g").Transform.SetParent(child.Transform, false);
            }
            // Gives the searches a second scene to cover. The 20 hierarchies hold 9 objects each,
            // 180 together.
            if (i == 0) EngineObject.DontDestroyOnLoad(parent);
        }
        var seeker = new GameObject("seeker").AddComponent<Seeker>();
        _host.Step(300); // warm up, as above
        long before = GC.GetAllocatedBytesForCurrentThread();
        _host.Step(100);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // A fixed step adds at most four, so 400 misses need at least 100 fixed steps; the count
        // includes the warm up, 400 frames in all.
        Assert.True(seeker.Misses >= 400, $"{seeker.Misses} searches ran");
        Assert.Equal(0, allocated);
    }
}
