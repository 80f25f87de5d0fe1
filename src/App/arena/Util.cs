using System.Collections;
using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>Delayed actions as stepped routines.</summary>
public static class Util
{
    /// <summary>A routine that waits <paramref name="delay"/> seconds of game time, then runs the action once.</summary>
    public static IEnumerator DoDelayed(Action action, float delay)
    {
        yield return Wait.Seconds(delay);
        action();
    }

    /// <summary>Runs the action after the delay on <paramref name="owner"/>: disabling or destroying it cancels the action.</summary>
    public static Routine DoDelayed(Component owner, Action action, float delay) =>
        owner.StartRoutine(DoDelayed(action, delay));
}
