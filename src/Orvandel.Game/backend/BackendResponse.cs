namespace ZorvCore.Backend;

/// <summary>
/// Base of every response record of a backend operation: <see cref="BaseResponse"/> says whether the operation
/// failed and why; the derived records (nested here) add the operation's payload, which may be empty on failure.
/// </summary>
public partial class BackendResponse
{
    public BackendResponse(BaseResponseData baseResponse)
    {
        BaseResponse = baseResponse ?? throw new ArgumentNullException(nameof(baseResponse));
    }

    public BaseResponseData BaseResponse { get; }

    /// <summary>The error state of one reply.</summary>
    public class BaseResponseData
    {
        public BaseResponseData(bool hasErrors, ErrorContainer errorContainer)
        {
            HasErrors = hasErrors;
            ErrorContainer = errorContainer ?? new ErrorContainer();
            ErrorsHandled = false;
        }

        public bool HasErrors { get; set; }

        /// <summary>
        /// Set by a completion callback that dealt with the error itself; an unhandled error (and every fatal one)
        /// goes on to the default error handler after the callback returns.
        /// </summary>
        public bool ErrorsHandled { get; set; }

        public ErrorContainer ErrorContainer { get; set; }

        /// <summary>A success with an empty error container (the offline communicator answers with it).</summary>
        public static BaseResponseData FakeBaseResponseData => new(false, new ErrorContainer());

        public override string ToString() => HasErrors ? $"failed ({ErrorContainer})" : "succeeded";
    }
}
