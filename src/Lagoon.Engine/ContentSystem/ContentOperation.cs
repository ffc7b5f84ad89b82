namespace Lagoon.Engine;

/// <summary>A handle on an asynchronous content operation; its completion runs on the main thread.</summary>
public sealed class ContentOperation<T>
{
    readonly TaskCompletionSource<T?> done = new(TaskCreationOptions.None);

    public bool IsDone { get; private set; }

    public bool IsValid { get; private set; } = true;

    public ContentStatus Status { get; private set; }

    public T? Result { get; private set; }

    public Exception? OperationException { get; private set; }

    public Task<T?> Task => done.Task;

    /// <summary>Runs when the operation ends; subscribing to a finished operation runs the handler at once.</summary>
    public event Action<ContentOperation<T>>? Completed
    {
        add
        {
            if (IsDone) value?.Invoke(this);
            else completed += value;
        }
        remove => completed -= value;
    }

    Action<ContentOperation<T>>? completed;

    internal void Succeed(T? result) => Finish(ContentStatus.Succeeded, result, null);

    internal void Fail(Exception error) => Finish(ContentStatus.Failed, default, error);

    void Finish(ContentStatus status, T? result, Exception? error)
    {
        Status = status;
        Result = result;
        OperationException = error;
        IsDone = true;
        done.TrySetResult(result);
        completed?.Invoke(this);
        completed = null;
    }

    /// <summary>Lets go of the result; the handle is no longer valid.</summary>
    public void Release()
    {
        IsValid = false;
        Result = default;
    }
}
