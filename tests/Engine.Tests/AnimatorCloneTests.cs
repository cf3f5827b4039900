/*
 * Checks that instantiating a template points an animator's state callback at the copy's own
 * component, not at the template's, to which the delegate was bound.
 */
using Engine.Animation;
using Engine.Core;
using Engine.Timing;

namespace Engine.Tests;

public class AnimatorCloneTests
{
    private sealed class Closer : Component
    {
        public int Closed;
        public void OnClosed() => Closed++;
    }

    [Fact]
    public void A_state_callback_of_a_cloned_animator_calls_the_copy()
    {
        var world = new World(new ManualClock { AutoStep = 1.0 / 60 });
        var template = GameObject.CreateTemplate("Dialog");
        var closer = template.AddComponent<Closer>();
        template.AddComponent<Animator>().AddState("Hide", 0.1f, closer.OnClosed);

        var copy = GameObject.Instantiate(template);
        copy.GetComponent<Animator>()!.Play("Hide");
        // Ten frames of 1/60 s make about 0.17 s, past the state's 0.1 s.
        world.RunFrames(10);

        Assert.Equal(1, copy.GetComponent<Closer>()!.Closed);
        Assert.Equal(0, closer.Closed);
    }
}
