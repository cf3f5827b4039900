namespace LocalAds;

/// <summary>Error codes of the local network; they follow the usual mobile-ads numbering.</summary>
public static class AdErrorCode
{
    public const int INTERNAL_ERROR = 0;
    public const int INVALID_REQUEST = 1;
    public const int NETWORK_ERROR = 2;
    public const int NO_FILL = 3;
    public const int TIMEOUT = 4;
    public const int AD_REUSED = 10;
    public const int NOT_READY = 11;
    public const int APP_NOT_FOREGROUND = 12;
    public const int SHOW_FAILED = 13;
}

/// <summary>Why a show or a load failed.</summary>
public class AdError
{
    public AdError(int code, string message, string domain = "com.sliderush.localads")
    {
        Code = code;
        Message = message;
        Domain = domain;
    }

    public int Code { get; }
    public string Message { get; }
    public string Domain { get; }

    public int GetCode() => Code;
    public string GetMessage() => Message;
    public string GetDomain() => Domain;

    public override string ToString() => $"{Code}: {Message}";
}

/// <summary>A failed load, with the response of the request when there was one.</summary>
public sealed class LoadAdError : AdError
{
    public LoadAdError(int code, string message, ResponseInfo? responseInfo) : base(code, message)
    {
        ResponseInfo = responseInfo;
    }

    public ResponseInfo? ResponseInfo { get; }
    public ResponseInfo? GetResponseInfo() => ResponseInfo;
}

/// <summary>About the response that served an ad: which mediation adapter filled it.</summary>
public sealed class ResponseInfo
{
    public ResponseInfo(string responseId, string? mediationAdapterClassName)
    {
        ResponseId = responseId;
        MediationAdapterClassName = mediationAdapterClassName;
    }

    public string ResponseId { get; }
    /// <summary>The adapter's class name; null when the network does not say.</summary>
    public string? MediationAdapterClassName { get; }

    public string GetResponseId() => ResponseId;
    public string? GetMediationAdapterClassName() => MediationAdapterClassName;
}
