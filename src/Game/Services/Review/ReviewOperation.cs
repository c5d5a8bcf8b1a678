namespace Whiskerfling.Game.Services.Review;

/// <summary>An asynchronous operation of the review service: done, with an error code (0 = none) and a result.</summary>
public sealed class ReviewOperation<T>
{
    public bool IsDone { get; private set; }

    /// <summary>0 when the operation succeeded.</summary>
    public int Error { get; private set; }

    public T? Result { get; private set; }

    public void Complete(int error, T? result = default)
    {
        if (IsDone)
        {
            return;
        }
        Error = error;
        Result = result;
        IsDone = true;
    }

    public static ReviewOperation<T> Failed(int error)
    {
        var op = new ReviewOperation<T>();
        op.Complete(error);
        return op;
    }
}
