using System.Text.Json;

namespace EventServer;

/// <summary>
/// Turns a POST /send-event body into an <see cref="IncomingEvent"/>, or a reason why it is refused. The body must be
/// a JSON object with the strings "userId", "applicationName" and "eventName" (not empty, at most
/// <see cref="EventServerOptions.MaxNameLength"/> characters) and may carry "parameters": a string holding JSON text
/// (at most <see cref="EventServerOptions.MaxParametersLength"/> characters), where an empty string or null means none.
/// Text may not hold the NUL character. Other members are ignored, so newer clients may add fields.
/// </summary>
/// <remarks>Stateless apart from the limits; safe from any thread.</remarks>
public sealed class EventValidator
{
    /// <summary>The parameter whose value names a level in the level funnel.</summary>
    public const string LevelNameParameter = "level_name";

    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = 32 };

    private readonly int maxNameLength;
    private readonly int maxParametersLength;

    public EventValidator(EventServerOptions options)
    {
        maxNameLength = options.MaxNameLength;
        maxParametersLength = options.MaxParametersLength;
    }

    /// <summary>Validates <paramref name="body"/> (UTF-8 JSON). Returns null and sets <paramref name="error"/> when it is refused.</summary>
    public IncomingEvent? Validate(ReadOnlyMemory<byte> body, DateTimeOffset receivedAt, out string? error)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(body, DocumentOptions);
        }
        catch (JsonException e)
        {
            error = "the body is not valid JSON: " + e.Message;
            return null;
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = "the body must be a JSON object, not " + Describe(root.ValueKind);
                return null;
            }
            if (!MemberNamesAreText(root))
            {
                error = "a member name of the body is not valid text: it holds a lone surrogate escape or bytes that are not UTF-8";
                return null;
            }
            if (!TryName(root, "userId", out var userId, out error)
                || !TryName(root, "applicationName", out var applicationName, out error)
                || !TryName(root, "eventName", out var eventName, out error)
                || !TryParameters(root, out var parameters, out var levelName, out error))
            {
                return null;
            }
            return new IncomingEvent(receivedAt, userId!, applicationName!, eventName!, parameters, levelName);
        }
    }

    private bool TryName(JsonElement root, string name, out string? value, out string? error)
    {
        value = null;
        if (!root.TryGetProperty(name, out var element))
        {
            error = $"'{name}' is missing";
            return false;
        }
        if (element.ValueKind != JsonValueKind.String)
        {
            error = $"'{name}' must be a string, not {Describe(element.ValueKind)}";
            return false;
        }
        if (!TryGetText(element, out value))
        {
            error = NotText(name);
            return false;
        }
        if (value!.Contains('\0'))
        {
            error = HoldsNul(name);
            return false;
        }
        if (value!.Length == 0)
        {
            error = $"'{name}' is empty";
            return false;
        }
        if (value.Length > maxNameLength)
        {
            error = $"'{name}' is {value.Length} characters long; at most {maxNameLength} are accepted";
            return false;
        }
        error = null;
        return true;
    }

    private bool TryParameters(JsonElement root, out string? parameters, out string? levelName, out string? error)
    {
        parameters = null;
        levelName = null;
        error = null;
        if (!root.TryGetProperty("parameters", out var element) || element.ValueKind == JsonValueKind.Null) return true;
        if (element.ValueKind != JsonValueKind.String)
        {
            error = "'parameters' must be a string holding JSON text, not " + Describe(element.ValueKind);
            return false;
        }
        if (!TryGetText(element, out var text))
        {
            error = NotText("parameters");
            return false;
        }
        if (text!.Contains('\0'))
        {
            error = HoldsNul("parameters");
            return false;
        }
        if (text!.Length == 0) return true;
        if (text.Length > maxParametersLength)
        {
            error = $"'parameters' is {text.Length} characters long; at most {maxParametersLength} are accepted";
            return false;
        }
        try
        {
            using var inner = JsonDocument.Parse(text, DocumentOptions);
            if (inner.RootElement.ValueKind == JsonValueKind.Object && !MemberNamesAreText(inner.RootElement))
            {
                error = "a member name in 'parameters' is not valid text: it holds a lone surrogate escape";
                return false;
            }
            if (inner.RootElement.ValueKind == JsonValueKind.Object
                && inner.RootElement.TryGetProperty(LevelNameParameter, out var level))
            {
                if (level.ValueKind == JsonValueKind.String)
                {
                    if (!TryGetText(level, out levelName))
                    {
                        error = NotText("parameters." + LevelNameParameter);
                        return false;
                    }
                    if (levelName!.Contains('\0'))
                    {
                        error = HoldsNul("parameters." + LevelNameParameter);
                        return false;
                    }
                }
                else if (level.ValueKind == JsonValueKind.Number)
                {
                    levelName = level.GetRawText();
                }
                if (levelName is { Length: 0 }) levelName = null;
                if (levelName != null && levelName.Length > maxNameLength) levelName = levelName[..maxNameLength];
            }
        }
        catch (JsonException e)
        {
            error = "'parameters' is not valid JSON text: " + e.Message;
            return false;
        }
        parameters = text;
        return true;
    }

    /// <summary>
    /// The string's text, or false when it cannot be text: a lone surrogate escape such as "\ud800" or bytes that are
    /// not UTF-8 (the parser checks neither until the value is read).
    /// </summary>
    private static bool TryGetText(JsonElement element, out string? text)
    {
        try
        {
            text = element.GetString()!;
            return true;
        }
        catch (InvalidOperationException)
        {
            text = null;
            return false;
        }
    }

    /// <summary>Whether every member name of <paramref name="obj"/> can be read as text (looking a member up reads them all).</summary>
    private static bool MemberNamesAreText(JsonElement obj)
    {
        foreach (var member in obj.EnumerateObject())
        {
            try
            {
                _ = member.Name;
            }
            catch (InvalidOperationException)
            {
                return false;
            }
        }
        return true;
    }

    // Text columns of some databases cannot hold the NUL character; the event would fail every store it met.
    private static string HoldsNul(string name) => $"'{name}' holds the NUL character (\\u0000), which is not accepted in text";

    private static string NotText(string name) =>
        $"'{name}' is not valid text: it holds a lone surrogate escape (such as \\ud800) or bytes that are not UTF-8";

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };
}
