/*
 * Pins down the frame-by-frame order of scene transitions and the look of the fade, blur and
 * cross-fade effects. The order tests run recording doubles and compare the whole call log, so an
 * extra, missing or late call fails them. The effect tests start a real transition, step the world
 * until the director reports it finished, and sample the material after frames. The clock advances
 * 1/60 s a frame, which lets durations be checked as frame counts. The last tests cover the
 * director's quad, camera and persistence.
 */
using Kelvane.Common;
using Kelvane.Common.Utils;

namespace SlideRush.Tests.Scenes;

public class TransitionTests
{
    [Fact]
    public void An_instant_sequential_transition_without_loader_runs_whole_in_the_frame_it_starts()
    {
        var f = new SceneFixture();
        f.World.RunFrames(2);
        var log = new CallLog(f.World);
        f.Director.Transition(new RecordingSequential(log));

        // Transition takes the first step itself, and both halves finish on their first step, so
        // the log is complete before another frame runs. Without a loader there is no PreLoad,
        // Load or StepLoad entry.
        Assert.Equal(new[] { "Enter@2", "onStepOutEnter@2", "StepOut@2", "onStepOutDidFinish@2", "onStepInEnter@2", "StepIn@2", "onStepInDidFinish@2", "End@2" }, log.Calls);
        Assert.False(f.Director.IsRunningTransition());
        Assert.False(f.Overlay.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_sequential_loader_is_polled_each_frame_and_activated_once_before_the_step_in()
    {
        var f = new SceneFixture();
        var log = new CallLog(f.World);
        var t = new RecordingSequential(log) { OutSteps = 2, sceneLoader = new FakeLoader(log, f.World, 3) };
        f.Director.Transition(t);
        f.World.RunFrames(6);

        // The covering steps fall in frames 0 and 1, so Load happens in frame 1 and the fake
        // loader is ready in frame 1 + 3 = 4. The poll that returns true is followed by
        // ActiveScene and the step in within the same frame, with no StepLoad between them.
        Assert.Equal(new[]
        {
            "Enter@0", "PreLoad@0", "onStepOutEnter@0", "StepOut@0",
            "StepOut@1", "onStepOutDidFinish@1", "PreLoadDone@1", "Load@1", "IsFinished:false@1", "StepLoad@1",
            "IsFinished:false@2", "StepLoad@2",
            "IsFinished:false@3", "StepLoad@3",
            "IsFinished:true@4", "ActiveScene@4", "onStepInEnter@4", "StepIn@4", "onStepInDidFinish@4", "End@4",
        }, log.Calls);
    }

    [Fact]
    public void A_concurrent_loader_activates_one_frame_after_load_and_the_effect_waits_for_it()
    {
        var f = new SceneFixture();
        var log = new CallLog(f.World);
        f.Director.Transition(new RecordingConcurrent(log) { sceneLoader = new FakeLoader(log, f.World, 3) });
        f.World.RunFrames(5);

        // Unlike the sequential kind, there is no PreLoad, and ActiveScene comes in the frame
        // after Load, before the loader is finished. The effect's own Step still waits until frame
        // 0 + 3 = 3.
        Assert.Equal(new[]
        {
            "Enter@0", "Load@0",
            "ActiveScene@1", "IsFinished:false@1", "StepLoad@1",
            "IsFinished:false@2", "StepLoad@2",
            "IsFinished:true@3", "Step@3", "End@3",
        }, log.Calls);
    }

    [Fact]
    public void The_director_reports_a_running_transition_and_shows_the_overlay_only_meanwhile()
    {
        var f = new SceneFixture();
        var log = new CallLog(f.World);
        f.Director.Transition(new RecordingSequential(log) { OutSteps = 3, InSteps = 2 });
        Assert.True(f.Director.IsRunningTransition());
        Assert.True(f.Overlay.GameObject.ActiveSelf);

        // Covering steps fall in frames 0, 1 and 2. The first uncovering step shares frame 2 and
        // the second comes in frame 3, which ends the transition.
        f.World.Frame();
        f.World.Frame();
        Assert.True(f.Director.IsRunningTransition()); // the covering half ended, the uncovering goes on
        f.World.Frame();
        Assert.Contains("End@3", log.Calls);
        Assert.False(f.Director.IsRunningTransition());
        Assert.False(f.Overlay.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_game_fade_darkens_over_a_third_of_a_second_and_clears_over_another()
    {
        var f = new SceneFixture();
        int coveredAt = -1, clearedAt = -1;
        float alphaWhenCovered = -1;
        Material? material = null;
        // Each half gets 0.3335 s, just over 20 frames of 1/60 s. The ranges below therefore
        // accept 20 or 21 frames (0.333 or 0.35 s).
        var fade = new TransitionFade
        {
            duration = 0.667f,
            tweenOut = TweenType.Sine_EaseOut,
            tweenIn = TweenType.Sine_EaseInOut,
        };
        // Alpha is read inside the callback because the first uncovering step can follow in the
        // same frame, before the loop below gets to sample it.
        fade.onStepOutDidFinish = () => { coveredAt = f.Frame; alphaWhenCovered = fade.Material.Color.A; };
        fade.onStepInDidFinish = () => clearedAt = f.Frame;

        f.Director.Transition(fade);
        var effect = f.Director.Transform.Find("TransitionFade")!.GameObject;
        material = effect.GetComponent<MeshRenderer>()!.Material!;
        Assert.Equal(SceneDirector.OverlayLayer, effect.Layer);
        Assert.Equal(new Vector3(2, 2, 0), effect.Transform.LocalScale);
        Assert.Equal(0f, material.Color.A);

        var alphas = new List<float>();
        // The frame limit keeps a transition that never ends from hanging the test; the assertion
        // that the effect is destroyed would then fail.
        while (f.Director.IsRunningTransition() && f.Frame < 100)
        {
            f.World.Frame();
            alphas.Add(material.Color.A);
        }

        Assert.InRange(coveredAt / 60.0, 0.33, 0.36);
        Assert.Equal(1f, alphaWhenCovered);
        Assert.InRange((clearedAt - coveredAt) / 60.0, 0.33, 0.36);
        // The first sample is taken after frame 1, so alphas[i] belongs to frame i + 1 and the
        // first coveredAt entries reach up to the covering frame.
        var darkening = alphas.Take(coveredAt).ToList();
        // A list equal to its own sorted copy never falls; equal neighbours are allowed.
        Assert.Equal(darkening.OrderBy(a => a), darkening);
        var clearing = alphas.Skip(coveredAt).ToList();
        Assert.Equal(clearing.OrderByDescending(a => a), clearing);
        Assert.Equal(0f, alphas[^1], 4);
        Assert.Equal((0f, 0f, 0f), (material.Color.R, material.Color.G, material.Color.B));
        Assert.True(effect.IsDestroyed);
    }

    [Fact]
    public void The_blur_grows_from_its_minimum_to_its_maximum_once_the_screen_is_captured()
    {
        var f = new SceneFixture();
        var blur = new TransitionBlur { duration = 0.5f, blurMin = 0.002f, blurMax = 0.01f };
        f.Director.Transition(blur);
        var effect = f.Director.Transform.Find("TransitionBlur")!.GameObject;
        Assert.Null(blur.Material); // captured at the end of the frame

        f.World.Frame();
        var material = blur.Material!;
        Assert.Same(material, effect.GetComponent<MeshRenderer>()!.Material);
        Assert.NotNull(material.MainTexture);
        // The material appears only at the end of this frame, so no blur step has written to it
        // yet.
        Assert.Equal(0f, material.GetFloat("_BlurSize"));

        f.World.Frame();
        // The growth is quadratic in the time since the start, and the frame spent on the capture
        // counts: 2/60 / 0.5 = 0.0667, squared 0.0044, times the range 0.008, gives about
        // 0.002036.
        float expected = 0.002f + MathF.Pow(2f / 60 / 0.5f, 2) * 0.008f;
        Assert.Equal(expected, material.GetFloat("_BlurSize"), 5);

        float last = expected;
        while (f.Director.IsRunningTransition() && f.Frame < 100)
        {
            f.World.Frame();
            float now = material.GetFloat("_BlurSize");
            Assert.True(now >= last);
            last = now;
        }
        Assert.Equal(0.01f, last, 5);
        Assert.True(effect.IsDestroyed);
    }

    [Fact]
    public void The_cross_fade_records_the_scene_cameras_while_it_fades_and_gives_them_back()
    {
        var f = new SceneFixture();
        var gameplay = new GameObject("Gameplay", f.World).AddComponent<Camera>();
        var fade = new TransitionCrossFade { duration = 0.5f, tweenIn = TweenType.Linear };
        f.Director.Transition(fade);

        // The overlay camera must be left out of the recorded ones, since it has to go on drawing
        // the fade itself.
        Assert.Equal(new[] { gameplay }, fade.RecordCameras);
        Assert.False(gameplay.Enabled);
        Assert.NotNull(gameplay.TargetTexture);
        Assert.True(f.Overlay.Enabled);

        f.World.Frame();
        var fg = fade.MaterialFG!;
        Assert.Same(gameplay.TargetTexture, fg.MainTexture);
        var fgObj = f.Director.Transform.Find("TransitionCrossFadeFG")!;
        // The foreground quad is offset in depth from the director's plane, still inside the
        // overlay camera's clip range of -1 to 1.
        Assert.Equal(-0.1f, fgObj.LocalPosition.Z);

        float last = -1;
        while (f.Director.IsRunningTransition() && f.Frame < 100)
        {
            // Starting from -1 lets any first alpha pass; after that the foreground may hold its
            // alpha or gain, not lose it.
            Assert.True(fg.Color.A >= last);
            last = fg.Color.A;
            f.World.Frame();
        }
        Assert.Equal(1f, fg.Color.A);
        Assert.InRange(f.Frame, 15, 17); // half the duration after the first step
        Assert.True(gameplay.Enabled);
        Assert.Null(gameplay.TargetTexture);
        Assert.True(fgObj.GameObject.IsDestroyed);
    }

    [Fact]
    public void The_quad_spans_the_overlay_view_of_a_portrait_screen()
    {
        var f = new SceneFixture();
        var mesh = f.Director.CreateQuadMesh();
        // An orthographic size of 5 is half the view's height, and half its width is 5 * 1080 /
        // 1920 = 2.8125. Vertices go bottom left, top left, bottom right, top right; the UVs and
        // triangle indices rely on that order.
        Assert.Equal(new[] { new Vector3(-2.8125f, -5, 0), new Vector3(-2.8125f, 5, 0), new Vector3(2.8125f, -5, 0), new Vector3(2.8125f, 5, 0) }, mesh.Vertices);
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 0), new Vector2(1, 1) }, mesh.UV);
        Assert.Equal(new[] { 0, 1, 2, 3, 2, 1 }, mesh.Triangles);
        // Each call must build a new mesh, so that changing or destroying one quad cannot affect
        // another.
        Assert.NotSame(mesh, f.Director.CreateQuadMesh());
    }

    [Fact]
    public void Creating_the_director_sets_up_its_layer_and_camera_and_keeps_it_across_scenes()
    {
        var f = new SceneFixture();
        Assert.Same(f.Director, SceneDirector.Instance);
        Assert.Equal(GameLayers.SCREEN_OVERLAY, f.Director.GameObject.Layer);
        Assert.True(f.Overlay.Orthographic);
        Assert.Equal(-1f, f.Overlay.NearClipPlane);
        Assert.Equal(1f, f.Overlay.FarClipPlane);
        Assert.True(f.Director.GameObject.IsPersistent);
        Assert.Same(f.Overlay, f.Director.OverlayCamera);
    }
}
