using Zorq.Engine;

namespace Zorq.Game;

/// <summary>Placed on the states of an animation state machine: leaving one of them reports that the animator's animation has finished.</summary>
public sealed class AnimationEndsListener : StateMachineBehaviour
{
    public static event Action<Animator>? OnAnimationFinished;

    static AnimationEndsListener() => EngineContext.RegisterStaticReset(() => OnAnimationFinished = null);

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => OnAnimationFinished?.Invoke(animator);
}
