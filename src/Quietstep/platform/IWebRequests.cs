namespace Quietstep.Platform;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,
    ConnectionError,
    ProtocolError,
    DataProcessingError,
}

/// <summary>
/// One running GET. It runs off the main thread; the game polls it once a frame, so every
/// member may be read from any thread.
/// </summary>
public interface IWebRequest : IDisposable
{
    string Url { get; }
    bool IsDone { get; }
    WebRequestResult Result { get; }

    /// <summary>Why it failed; null while running and on success.</summary>
    string Error { get; }

    /// <summary>HTTP status, 0 before the response arrived.</summary>
    int ResponseCode { get; }

    /// <summary>Fraction of the body received, 0 to 1; stays 0 when the length is unknown until done.</summary>
    float Progress { get; }

    long DownloadedBytes { get; }

    /// <summary>The body as UTF-8 text when it was not streamed to a file; null otherwise.</summary>
    string Text { get; }

    /// <summary>Stops the request; it then ends as a connection error and a partial file is removed.</summary>
    void Abort();
}

/// <summary>Web requests with time-outs, progress and streaming to a file.</summary>
public interface IWebRequests
{
    /// <param name="timeoutSeconds">whole-request limit; 0 for none</param>
    /// <param name="saveToPath">when given, the body goes straight into this file and is never held in memory</param>
    IWebRequest Get(string url, double timeoutSeconds = 0, string saveToPath = null);
}
