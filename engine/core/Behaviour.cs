using System.Collections;

namespace Engine;

/// <summary>
/// A component with delayed and repeating calls and resumable routines. Both belong to this
/// component: they end when it or its object is destroyed, and keep running while it is
/// disabled, its object hidden, or the game paused by its own flags. They follow game time
/// (<see cref="Time.timeScale"/>) unless asked for real time.
/// </summary>
public abstract class Behaviour : Component
{
    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> seconds; its name is the method's.</summary>
    public void Invoke(Action action, float delay) => Timers.Add(this, action.Method.Name, action, delay, -1f, false);

    /// <summary>Calls once after a delay under a name that <see cref="CancelInvoke(string)"/> takes.</summary>
    public void Invoke(string name, Action action, float delay) => Timers.Add(this, name, action, delay, -1f, false);

    /// <summary>Calls after <paramref name="delay"/> seconds and then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(Action action, float delay, float repeatRate) =>
        Timers.Add(this, action.Method.Name, action, delay, repeatRate, false);

    public void InvokeRepeating(string name, Action action, float delay, float repeatRate) =>
        Timers.Add(this, name, action, delay, repeatRate, false);

    /// <summary>Cancels every pending call of this component with that name.</summary>
    public void CancelInvoke(string name) => Timers.Cancel(this, name);

    /// <summary>Cancels every pending call of this component.</summary>
    public void CancelInvoke() => Timers.Cancel(this, null);

    public bool IsInvoking(string name) => Timers.IsPending(this, name);
    public bool IsInvoking() => Timers.IsPending(this, null);

    /// <summary>
    /// Starts a routine and runs it to its first yield before returning. Yield null for the next
    /// frame, <see cref="WaitForSeconds"/>, another routine or enumerator, a task, or any
    /// <see cref="CustomYieldInstruction"/>.
    /// </summary>
    public Routine StartCoroutine(IEnumerator routine) => Routines.Start(this, routine);

    public void StopCoroutine(Routine? routine) => routine?.Stop();

    public void StopAllCoroutines() => Routines.StopAll(this);
}

/// <summary>A plain behaviour for objects that only need timers and routines.</summary>
public sealed class RoutineHost : Behaviour { }
