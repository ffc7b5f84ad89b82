/*
 * Runs an enumerator as a cooperative routine over many frames. Advance steps the body until it
 * yields a wait, which BeginWait records as a kind plus the one field that kind needs. Ready then
 * tests that wait against the frame number and clock, and Advance does not check it itself, so the
 * caller must ask Ready first. The routine ends when the outermost enumerator runs out, when one
 * throws, or through Stop.
 */
using System.Collections;

namespace Lagoon.Engine;

/// <summary>A running routine: an enumerator stepped once per frame, owned by a behaviour.</summary>
public sealed class Routine
{
    enum WaitKind : byte
    {
        None,
        Frames,
        Scaled,
        Unscaled,
        Until,
        While,
        Other,
        Task,
    }

    /// <summary>
    /// The top enumerator is the one being stepped; those below wait for it to end.
    /// </summary>
    readonly Stack<IEnumerator> stack = new(2);
    WaitKind kind;
    int framesLeft;
    double secondsLeft;
    Func<bool>? condition;
    Routine? other;
    Task? task;
    int resumeNotBefore;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Behaviour Owner { get; }

    public bool IsRunning { get; private set; } = true;

    public event Action? Completed;

    /// <summary>
    /// Ends the routine without raising Completed; a second call does nothing.
    /// </summary>
    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        stack.Clear();
        condition = null;
        other = null;
        task = null;
        Owner.ForgetRoutine(this);
    }

    /// <summary>Steps the enumerators until one yields a wait; the routine then waits for at least the next frame.</summary>
    internal void Advance(int frame)
    {
        while (IsRunning)
        {
            var top = stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, Owner);
                Finish();
                return;
            }
            if (!moved)
            {
                stack.Pop();
                if (stack.Count == 0)
                {
                    Finish();
                    return;
                }
                // The enclosing enumerator goes on in the same frame, so a finished nested one
                // costs no extra frame.
                continue;
            }
            // The step may have stopped this very routine, which emptied the stack; its yielded
            // value must not start a new wait.
            if (!IsRunning) return;
            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }
            BeginWait(yielded, frame);
            return;
        }
    }

    void Finish()
    {
        // Read before Stop clears it, so Completed is raised once at most, and not if the body had
        // already stopped itself. A body that throws while running still raises it.
        var wasRunning = IsRunning;
        Stop();
        if (wasRunning) Completed?.Invoke();
    }

    void BeginWait(object? yielded, int frame)
    {
        resumeNotBefore = frame + 1;
        condition = null;
        other = null;
        task = null;
        switch (yielded)
        {
            case null:
                kind = WaitKind.None;
                break;
            case WaitForFrames f:
                kind = WaitKind.Frames;
                framesLeft = f.Frames;
                break;
            case WaitForSeconds s:
                kind = WaitKind.Scaled;
                secondsLeft = s.Seconds;
                break;
            case WaitForSecondsRealtime r:
                kind = WaitKind.Unscaled;
                secondsLeft = r.Seconds;
                break;
            case WaitUntil u:
                kind = WaitKind.Until;
                condition = u.Condition;
                break;
            case WaitWhile w:
                kind = WaitKind.While;
                condition = w.Condition;
                break;
            case Routine r:
                kind = WaitKind.Other;
                other = r;
                break;
            case Task t:
                kind = WaitKind.Task;
                task = t;
                break;
            default:
                // Anything else (a number, a string) waits one frame, as a plain null would.
                kind = WaitKind.None;
                break;
        }
    }

    // Times accumulate in doubles and a sliver of slack absorbs float deltas like 1/60f summing just short.
    const double Slack = 1e-6;

    /// <summary>True when the routine should resume this frame.</summary>
    internal bool Ready(int frame, Clock clock)
    {
        // Returning before the countdowns keeps the yielding frame from using up any of the wait.
        if (frame < resumeNotBefore) return false;
        switch (kind)
        {
            case WaitKind.None:
                return true;
            case WaitKind.Frames:
                // Counts down on each call, so ask once per frame. Three frames yielded in frame
                // 10 leave 2 in frame 11, 1 in 12 and resume in 13; 0 and 1 both resume in 11.
                return --framesLeft <= 0;
            case WaitKind.Scaled:
                secondsLeft -= clock.DeltaTime;
                return secondsLeft <= Slack;
            case WaitKind.Unscaled:
                secondsLeft -= clock.UnscaledDeltaTime;
                return secondsLeft <= Slack;
            case WaitKind.Until:
                return condition!();
            case WaitKind.While:
                return !condition!();
            case WaitKind.Other:
                // Stopped, failed and finished routines all release the waiter.
                return !other!.IsRunning;
            case WaitKind.Task:
                // Also true for a failed or cancelled task, whose exception is not rethrown here.
                return task!.IsCompleted;
            default:
                return true;
        }
    }
}
