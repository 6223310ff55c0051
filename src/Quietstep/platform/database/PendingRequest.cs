using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quietstep.Platform.Database;

/// <summary>What becomes of a request whose connection drops before it is answered.</summary>
enum OnDrop
{
    /// <summary>Sent again after reconnecting (reads and writes: doing them twice does no harm).</summary>
    Resend,

    /// <summary>Fails when it had been sent (a function call may have run), waits for the connection otherwise.</summary>
    FailIfSent,

    /// <summary>Forgotten: the listener table attaches everything again on the next connection.</summary>
    Forget,
}

/// <summary>A request waiting for its reply; finishes exactly once.</summary>
sealed class PendingRequest
{
    // The request as a JSON object without its id, which is put first when it is sent.
    readonly string body;
    readonly Action<JToken> onSuccess;
    readonly Action<DatabaseError> onFailure;
    int finished;

    public PendingRequest(JObject body, OnDrop onDrop, Action<JToken> onSuccess, Action<DatabaseError> onFailure)
        : this(body.ToString(Formatting.None), onDrop, onSuccess, onFailure)
    {
    }

    /// <param name="body">The request's JSON object text, without an id.</param>
    public PendingRequest(string body, OnDrop onDrop, Action<JToken> onSuccess, Action<DatabaseError> onFailure)
    {
        this.body = body;
        OnDrop = onDrop;
        this.onSuccess = onSuccess;
        this.onFailure = onFailure;
    }

    public long Id;
    public OnDrop OnDrop { get; }

    /// <summary>Whether it went out on the current connection.</summary>
    public bool Sent;

    public string Frame() =>
        body.Length > 2
            ? string.Concat("{\"" + Protocol.DatabaseProtocol.Fields.Id + "\":", Id.ToString(System.Globalization.CultureInfo.InvariantCulture), ",", body.AsSpan(1))
            : "{\"" + Protocol.DatabaseProtocol.Fields.Id + "\":" + Id.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}";

    public void Succeed(JToken value)
    {
        if (Interlocked.Exchange(ref finished, 1) == 0) onSuccess?.Invoke(value);
    }

    public void Fail(DatabaseError error)
    {
        if (Interlocked.Exchange(ref finished, 1) == 0) onFailure?.Invoke(error);
    }
}
