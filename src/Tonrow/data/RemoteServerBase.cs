using System.Text.Json;
using System.Text.Json.Nodes;
using Varnel.Platform;

namespace Varnel.Tonrow.Data;

/// <summary>A source of the remote settings document: fetches it and keeps its sections by key.</summary>
public class RemoteServerBase : MonoBehaviour
{
    public Action<bool> OnFetchDone;
    public Dictionary<string, JsonNode> data = new();

    public virtual void Fetch() { }

    public bool HasKey(string key) => key != null && data.ContainsKey(key);

    /// <summary>The section as JSON text, or "" when the key is absent.</summary>
    public string GetData(string key)
    {
        if (key == null || !data.TryGetValue(key, out var node) || node == null) return "";
        return node.ToJsonString();
    }

    public Dictionary<string, JsonNode> Data => data;

    /// <summary>The sections of a document's JSON object; throws when the text is not one.</summary>
    protected static Dictionary<string, JsonNode> ParseDocument(string json)
    {
        var root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip })
            as JsonObject ?? throw new JsonException("the settings document is not a JSON object");
        var d = new Dictionary<string, JsonNode>();
        foreach (var (k, v) in root) d[k] = v?.DeepClone();
        return d;
    }
}
