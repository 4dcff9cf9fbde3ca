using System.Collections;
using Orrery.Engine;
using Orrery.Engine.Tasks;

/// <summary>
/// A call after a delay in game time on a behaviour (stands still while the time scale is 0; cancelled with the
/// behaviour, since it rides on the behaviour's stepwise tasks). Main thread only.
/// </summary>
internal static class DelayedCall
{
    public static StepTask After(Behaviour owner, float seconds, Action call) => owner.StartTask(Run(seconds, call));

    private static IEnumerator Run(float seconds, Action call)
    {
        if (seconds > 0)
        {
            yield return new WaitForSeconds(seconds);
        }

        call();
    }
}
