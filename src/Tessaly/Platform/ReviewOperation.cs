namespace Tessaly.Platform;

/// <summary>
/// An asynchronous review step: a routine waits until <see cref="IsDone"/>, then reads
/// <see cref="Error"/> and <see cref="Result"/>. The client completes it on the main thread.
/// </summary>
public sealed class ReviewOperation<T>
{
    public bool IsDone { get; private set; }

    public ReviewErrorCode Error { get; private set; }

    public T? Result { get; private set; }

    /// <summary>True once the operation ended without an error.</summary>
    public bool IsSuccessful => IsDone && Error == ReviewErrorCode.NoError;

    public void Complete(T result)
    {
        if (IsDone)
            return;
        Result = result;
        IsDone = true;
    }

    public void Fail(ReviewErrorCode error)
    {
        if (IsDone)
            return;
        Error = error == ReviewErrorCode.NoError ? ReviewErrorCode.ErrorUnknown : error;
        IsDone = true;
    }
}
