using System.Collections;

namespace Kelvane.Common;

/// <summary>
/// Covers the old screen (step out), lets the loader swap the content while covered, then uncovers
/// the new one (step in). A phase's last step and the next phase's first step share a frame.
/// </summary>
public class SceneTransitionSequential : TransitionDelegate
{
    public SceneLoader? sceneLoader;
    public Action? onStepOutEnter;
    public Action? onStepOutDidFinish;
    public Action? onStepInEnter;
    public Action? onStepInDidFinish;
    /// <summary>Frames the cover stays whole after the loader, before it lifts.</summary>
    public int coveredFrames;

    public IEnumerator Execute()
    {
        var time = World.Current.Time;
        Enter();
        sceneLoader?.PreLoad();
        onStepOutEnter?.Invoke();
        while (!StepOut(time.DeltaTime)) yield return null;
        onStepOutDidFinish?.Invoke();
        if (sceneLoader != null)
        {
            sceneLoader.PreLoadDone();
            sceneLoader.Load();
            while (!sceneLoader.IsFinished())
            {
                StepLoad(time.DeltaTime);
                yield return null;
            }
            sceneLoader.ActiveScene();
        }
        for (int i = 0; i < coveredFrames; i++)
        {
            StepLoad(time.DeltaTime);
            yield return null;
        }
        onStepInEnter?.Invoke();
        while (!StepIn(time.DeltaTime)) yield return null;
        onStepInDidFinish?.Invoke();
        End();
    }

    protected virtual void StepLoad(float dt) { }
    protected virtual bool StepOut(float dt) => true;
    protected virtual bool StepIn(float dt) => true;
    protected virtual void Enter() { }
    protected virtual void End() { }
}

/// <summary>Lets the loader finish first, then runs one effect phase.</summary>
public class SceneTransitionConcurrent : TransitionDelegate
{
    public SceneLoader? sceneLoader;

    public IEnumerator Execute()
    {
        var time = World.Current.Time;
        Enter();
        if (sceneLoader != null)
        {
            sceneLoader.Load();
            yield return null;
            sceneLoader.ActiveScene();
            while (!sceneLoader.IsFinished())
            {
                StepLoad(time.DeltaTime);
                yield return null;
            }
        }
        while (!Step(time.DeltaTime)) yield return null;
        End();
    }

    protected virtual void StepLoad(float dt) { }
    protected virtual bool Step(float dt) => true;
    protected virtual void Enter() { }
    protected virtual void End() { }
}
