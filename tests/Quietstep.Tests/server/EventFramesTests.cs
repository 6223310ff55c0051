/*
 * Compares frames built by EventFrames with literal JSON text. The comparison is by string, so a
 * change in field order, spacing or escaping fails even where the JSON would mean the same.
 */
using Quietstep.Server.Database;

namespace Quietstep.Tests.Server;

/// <summary>The exact text of every reply and event frame: clients of any make read these bytes.</summary>
public class EventFramesTests
{
    /// <summary>
    /// Values and request ids go in as ready JSON text and appear unchanged, while keys and
    /// messages are plain text that gets quoted and escaped: in k"é the quote gains a backslash and
    /// é stays as it is. A null request id leaves "re" out altogether.
    /// </summary>
    public static TheoryData<string, string> Frames => new()
    {
        { EventFrames.Value(3, "{\"a\":1}"), "{\"ev\":3,\"type\":\"value\",\"value\":{\"a\":1}}" },
        { EventFrames.Child(4, EventFrames.ChildAdded, "k\"é", "2"), "{\"ev\":4,\"type\":\"child_added\",\"key\":\"k\\\"é\",\"value\":2}" },
        { EventFrames.Child(4, EventFrames.ChildChanged, "k", "true"), "{\"ev\":4,\"type\":\"child_changed\",\"key\":\"k\",\"value\":true}" },
        { EventFrames.Child(4, EventFrames.ChildRemoved, "k", "null"), "{\"ev\":4,\"type\":\"child_removed\",\"key\":\"k\",\"value\":null}" },
        { EventFrames.Cancelled(5, DbError.PermissionDenied, "No \"way\"."),
            "{\"ev\":5,\"type\":\"cancelled\",\"error\":{\"code\":\"permission-denied\",\"message\":\"No \\\"way\\\".\"}}" },
        { EventFrames.Ok("7", "null"), "{\"re\":7,\"ok\":true,\"value\":null}" },
        { EventFrames.Failed("8", DbError.BadFrame, "Bad."), "{\"re\":8,\"ok\":false,\"error\":{\"code\":\"bad-frame\",\"message\":\"Bad.\"}}" },
        { EventFrames.Failed(null, DbError.TooLarge, "Big."), "{\"ok\":false,\"error\":{\"code\":\"too-large\",\"message\":\"Big.\"}}" },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void FrameTextIsExact(string frame, string expected) => Assert.Equal(expected, frame);
}
