using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tallowick.Game.Backend;

/// <summary>The JSON text form of the backend records (their log form).</summary>
internal static class RecordJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string Encode<T>(T record) => JsonSerializer.Serialize(record, Options);
}
