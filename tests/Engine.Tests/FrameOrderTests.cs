using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests;

public class FrameOrderTests
{
    private sealed class Routines : Component
    {
        public List<string> Journal = null!;

        protected internal override void Start()
        {
            StartCoroutine(NextFrame());
            StartCoroutine(EndOfFrame());
        }

        private IEnumerator NextFrame()
        {
            yield return null;
            Journal.Add("routine.next");
        }

        private IEnumerator EndOfFrame()
        {
            yield return WaitForEndOfFrame.Instance;
            Journal.Add("routine.end");
        }
    }

    private sealed class Destroyer : Component
    {
        public GameObject Target = null!;
        public List<string> Journal = null!;

        protected internal override void Update()
        {
            if (World.Time.FrameCount != 2) return;
            GameObject.Destroy(Target);
            Journal.Add($"destroy asked, alive={Target.IsAlive}");
        }
    }

    [Fact]
    public void A_frame_runs_its_phases_in_the_documented_order()
    {
        var world = Kit.NewWorld();
        var journal = new List<string>();
        world.Renderer = new FakeRenderer { OnRender = () => journal.Add("draw") };

        var go = new GameObject("probe");
        var probe = go.AddComponent<Probe>();
        // Awake and OnEnable run inside AddComponent, before the test can hand over its journal.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, probe.Journal);
        probe.Journal = journal;

        var routines = new GameObject("routines").AddComponent<Routines>();
        routines.Journal = journal;
        var destroyer = new GameObject("destroyer").AddComponent<Destroyer>();
        destroyer.Target = go;
        destroyer.Journal = journal;

        world.Frame();
        Assert.Equal(new[] { "p.Start", "p.Update", "p.LateUpdate", "draw", "routine.end" }, journal);
        journal.Clear();

        world.Frame();
        Assert.Equal(new[]
        {
            "p.Update", "destroy asked, alive=True", "routine.next", "p.LateUpdate", "draw",
            "p.OnDisable", "p.OnDestroy",
        }, journal);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void Tweens_and_trigger_contacts_come_after_late_update_and_before_draw()
    {
        var world = Kit.NewWorld();
        var journal = new List<string>();
        world.Renderer = new FakeRenderer { OnRender = () => journal.Add("draw") };

        var a = new GameObject("a");
        a.AddComponent<SphereCollider>();
        var probe = a.AddComponent<Probe>();
        probe.Journal = journal;
        var b = new GameObject("b");
        b.Transform.Position = new Vector3(0.5f, 0, 0);
        b.AddComponent<SphereCollider>();
        float value = 0;
        world.Tweens.To(() => value, v => { value = v; journal.Add("tween"); }, 1f, 1f);
        journal.Clear();

        world.Frame();
        Assert.Equal(new[] { "p.Start", "p.Update", "p.LateUpdate", "tween", "p.Trigger", "draw" }, journal);
    }

    [Fact]
    public void A_component_added_during_update_starts_on_the_next_frame_before_its_first_update()
    {
        var world = Kit.NewWorld();
        var spawner = new GameObject("spawner").AddComponent<Spawner>();

        world.Frame();
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, spawner.Spawned!.Journal);
        world.Frame();
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate" }, spawner.Spawned!.Journal);
    }

    private sealed class Spawner : Component
    {
        public Probe? Spawned;

        protected internal override void Update()
        {
            Spawned ??= new GameObject("child").AddComponent<Probe>();
        }
    }
}
