using System.Text.Json;

namespace Engine.Assets;

/// <summary>Parses the JSON payloads of data, prefab and scene assets, reporting bad text as a failed asset.</summary>
internal static class StoredJson
{
    private static readonly JsonDocumentOptions s_options = new() { MaxDepth = 128, CommentHandling = JsonCommentHandling.Skip };

    public static JsonDocument? Parse(AssetDecodeContext context, byte[] payload)
    {
        try
        {
            return JsonDocument.Parse(payload, s_options);
        }
        catch (JsonException ex)
        {
            context.Fail($"bad JSON: {ex.Message}");
            return null;
        }
    }
}
