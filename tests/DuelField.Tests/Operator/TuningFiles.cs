using System.Text;
using System.Text.Json.Nodes;

namespace DuelField.Tests.Operator;

/// <summary>The bundled tuning file and copies of it with one thing changed.</summary>
internal static class TuningFiles
{
    public static string Bundled => Encoding.UTF8.GetString(GameApp.ReadResource(GameApp.TuningResource)!);

    public static JsonObject BundledObject() => JsonNode.Parse(Bundled)!.AsObject();

    /// <summary>The bundled file with <paramref name="edit"/> applied, written as indented JSON.</summary>
    public static string With(Action<JsonObject> edit)
    {
        var o = BundledObject();
        edit(o);
        return o.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>The list value of <paramref name="key"/> with element <paramref name="index"/> replaced.</summary>
    public static Action<JsonObject> Element(string key, int index, string value) => o =>
    {
        var parts = o[key]!.GetValue<string>().Split(',');
        parts[index] = value;
        o[key] = string.Join(",", parts);
    };

    public static Action<JsonObject> Count(string key, int count) => o =>
    {
        var parts = o[key]!.GetValue<string>().Split(',').ToList();
        while (parts.Count < count)
        {
            parts.Add("0");
        }
        o[key] = string.Join(",", parts.Take(count));
    };
}
