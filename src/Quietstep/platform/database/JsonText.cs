using System.Buffers;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quietstep.Platform.Database;

/// <summary>
/// Newtonsoft readers over JSON text that borrow their character buffers from the shared pool
/// instead of allocating one per read, as the database client reads one value per event.
/// </summary>
public static class JsonText
{
    sealed class CharPool : IArrayPool<char>
    {
        public char[] Rent(int minimumLength) => ArrayPool<char>.Shared.Rent(minimumLength);
        public void Return(char[] array) => ArrayPool<char>.Shared.Return(array);
    }

    static readonly CharPool pool = new();

    /// <summary>A reader that keeps strings that look like dates as the strings they are; dispose it to return its buffer.</summary>
    public static JsonTextReader Reader(string json) =>
        new(new StringReader(json)) { ArrayPool = pool, DateParseHandling = DateParseHandling.None };

    /// <summary>The text as a token; null for null text or JSON null.</summary>
    public static JToken Parse(string json)
    {
        if (json == null || json == "null") return null;
        using var reader = Reader(json);
        return JToken.ReadFrom(reader);
    }
}
