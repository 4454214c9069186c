using Orvandel.BackendService;
using Orvandel.Engine;

namespace ZorvCore.Backend;

public sealed partial class GSProxy
{
    /// <summary>One queued request, as the proxy sees it.</summary>
    public interface IGSServiceRequest
    {
        /// <summary>The request to send.</summary>
        BackendRequest? GSRequest { get; set; }

        /// <summary>The reply of the last try.</summary>
        ServiceReply? GSResponse { get; set; }

        /// <summary>Tries left; the request is sent while above 0.</summary>
        int RetryCount { get; set; }

        /// <summary>The error state of the last try, or the fatal time-out error.</summary>
        BackendResponse.BaseResponseData? BaseResponse { get; set; }

        Action<ServiceReply?, BackendResponse.BaseResponseData?>? OnComplete { get; set; }

        void DispatchRequest(GSProxy proxy);
    }

    /// <summary>A queued request of request class <typeparamref name="TRequest"/> answered by <typeparamref name="TResponse"/>.</summary>
    public sealed class GSServiceRequest<TRequest, TResponse> : IGSServiceRequest
        where TRequest : BackendRequest
        where TResponse : ServiceReply
    {
        readonly float timeoutSeconds;
        readonly bool resetAppOnTimeout;
        TRequest? gsRequest;
        TResponse? gsResponse;
        int retryCount;
        BackendResponse.BaseResponseData? baseResponse;
        Action<TResponse?, BackendResponse.BaseResponseData?>? onComplete;

        public GSServiceRequest(TRequest request, Action<TResponse?, BackendResponse.BaseResponseData?>? callback, int retryNum,
            float requestTimeoutSeconds, bool requestResetAppOnTimeout)
        {
            gsRequest = request ?? throw new ArgumentNullException(nameof(request));
            onComplete = callback;
            retryCount = retryNum;
            timeoutSeconds = requestTimeoutSeconds;
            resetAppOnTimeout = requestResetAppOnTimeout;
        }

        public BackendRequest? GSRequest
        {
            get => gsRequest;
            set => gsRequest = Accept<TRequest>(value, nameof(GSRequest));
        }

        public ServiceReply? GSResponse
        {
            get => gsResponse;
            set => gsResponse = Accept<TResponse>(value, nameof(GSResponse));
        }

        public int RetryCount
        {
            get => retryCount;
            set => retryCount = value;
        }

        public BackendResponse.BaseResponseData? BaseResponse
        {
            get => baseResponse;
            set => baseResponse = value;
        }

        public Action<ServiceReply?, BackendResponse.BaseResponseData?>? OnComplete
        {
            get => onComplete == null ? null : (reply, data) => onComplete(reply as TResponse, data);
            set => onComplete = value == null ? null : (reply, data) => value(reply, data);
        }

        public float TimeoutSeconds => timeoutSeconds;

        public bool ResetAppOnTimeout => resetAppOnTimeout;

        public void DispatchRequest(GSProxy proxy) => proxy.SendRequest(gsRequest!, timeoutSeconds, resetAppOnTimeout);

        static T? Accept<T>(object? value, string member) where T : class
        {
            if (value == null || value is T)
                return (T?)value;

            // NOTE: the queue only ever holds objects of its own classes; anything else is a programming error.
            Log.Error($"GSProxy: {member} refused an object of class {value.GetType().Name}, expected {typeof(T).Name}");
            return null;
        }
    }
}
