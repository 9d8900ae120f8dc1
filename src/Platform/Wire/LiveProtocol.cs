using System.Text.Json;

namespace PairMint.Platform.Wire;

/// <summary>
/// The cloud's wire protocol as both ends speak it: the live channel's message types, the field
/// names of its messages and of a write request, and the writers of each message's shape. The
/// cloud and its client both build and read their messages from here, so a name is spelled once
/// (docs/api.md describes the protocol for other clients).
/// </summary>
public static class LiveProtocol
{
    /// <summary>Where the live channel's WebSocket is opened, relative to the cloud's address.</summary>
    public const string Endpoint = "v1/live";

    /// <summary>The values of <see cref="Fields.Type"/>.</summary>
    public static class Types
    {
        // Sent by the client.
        public const string Auth = "auth";
        public const string Listen = "listen";
        public const string Unlisten = "unlisten";
        public const string Write = "write";
        public const string Subscribe = "subscribe";
        public const string Unsubscribe = "unsubscribe";
        public const string Ping = "ping";

        // Sent by the cloud.
        public const string Ack = "ack";
        public const string Error = "error";
        public const string Snapshot = "snapshot";
        public const string Push = "push";
    }

    /// <summary>The values of <see cref="Fields.Op"/> in a write request.</summary>
    public static class Ops
    {
        public const string Set = "set";
        public const string Update = "update";
        public const string Delete = "delete";
        public const string Add = "add";
        public const string Create = "create";
    }

    /// <summary>Field names of the live messages and of a write request (<c>POST /v1/write</c> takes the same body).</summary>
    public static class Fields
    {
        public const string Type = "type";
        public const string Req = "req";
        public const string Id = "id";
        public const string Path = "path";
        public const string IdToken = "idToken";
        public const string AppId = "appId";
        public const string DeviceId = "deviceId";
        public const string UserId = "userId";
        public const string IdempotencyKey = "idempotencyKey";
        public const string Writes = "writes";
        public const string Results = "results";
        public const string Op = "op";
        public const string Data = "data";
        public const string Exists = "exists";
        public const string Version = "version";
        public const string Initial = "initial";
        public const string Topic = "topic";
        public const string Installation = "installation";
        public const string Title = "title";
        public const string Body = "body";
        public const string Error = "error";
        public const string Code = "code";
        public const string Message = "message";
    }

    /// <summary>A request of the client: <c>{"type", "req", …fields}</c>; the cloud answers it with an "ack" or an "error" of the same "req".</summary>
    public static void WriteRequest(Utf8JsonWriter w, string type, string req, Action<Utf8JsonWriter>? fields)
    {
        w.WriteStartObject();
        w.WriteString(Fields.Type, type);
        w.WriteString(Fields.Req, req);
        fields?.Invoke(w);
        w.WriteEndObject();
    }

    /// <summary>A message that expects no answer: <c>{"type", …fields}</c>.</summary>
    public static void WriteMessage(Utf8JsonWriter w, string type, Action<Utf8JsonWriter>? fields)
    {
        w.WriteStartObject();
        w.WriteString(Fields.Type, type);
        fields?.Invoke(w);
        w.WriteEndObject();
    }

    /// <summary>The fields of "auth".</summary>
    public static void WriteAuthFields(Utf8JsonWriter w, string idToken, ClientOrigin? origin = null)
    {
        w.WriteString(Fields.IdToken, idToken);
        if (origin?.AppId is { } app)
        {
            w.WriteString(Fields.AppId, app);
        }
        if (origin?.DeviceId is { } device)
        {
            w.WriteString(Fields.DeviceId, device);
        }
    }

    /// <summary>The fields of "listen".</summary>
    public static void WriteListenFields(Utf8JsonWriter w, string id, string path)
    {
        w.WriteString(Fields.Id, id);
        w.WriteString(Fields.Path, path);
    }

    /// <summary>The fields of "unlisten".</summary>
    public static void WriteUnlistenFields(Utf8JsonWriter w, string id) => w.WriteString(Fields.Id, id);

    /// <summary>The fields of "write" (and the body of <c>POST /v1/write</c>): the key and the encoded array of writes.</summary>
    public static void WriteWriteFields(Utf8JsonWriter w, string idempotencyKey, string writesJson)
    {
        w.WriteString(Fields.IdempotencyKey, idempotencyKey);
        w.WritePropertyName(Fields.Writes);
        w.WriteRawValue(writesJson, skipInputValidation: true);
    }

    /// <summary>The fields of "subscribe" and "unsubscribe".</summary>
    public static void WriteSubscriptionFields(Utf8JsonWriter w, string topic, string installation)
    {
        w.WriteString(Fields.Topic, topic);
        w.WriteString(Fields.Installation, installation);
    }

    /// <summary>The cloud's answer to a request: <c>{"type":"ack","req", …fields}</c>.</summary>
    public static void WriteAck(Utf8JsonWriter w, string req, Action<Utf8JsonWriter>? fields) => WriteRequest(w, Types.Ack, req, fields);

    /// <summary>
    /// An error: <c>{"type":"error","req"?,"id"?,"error":{"code","message"}}</c>; "req" names the refused
    /// request, "id" the listener that was refused or ended.
    /// </summary>
    public static void WriteError(Utf8JsonWriter w, string? req, string? id, string code, string message)
    {
        w.WriteStartObject();
        w.WriteString(Fields.Type, Types.Error);
        if (req != null)
        {
            w.WriteString(Fields.Req, req);
        }
        if (id != null)
        {
            w.WriteString(Fields.Id, id);
        }
        WriteErrorBody(w, code, message);
        w.WriteEndObject();
    }

    /// <summary>The <c>"error":{"code","message"}</c> member, as in every error answer of the cloud.</summary>
    public static void WriteErrorBody(Utf8JsonWriter w, string code, string message)
    {
        w.WriteStartObject(Fields.Error);
        w.WriteString(Fields.Code, code);
        w.WriteString(Fields.Message, message);
        w.WriteEndObject();
    }

    /// <summary>
    /// A delivery to a listener: <c>{"type":"snapshot","id","path","exists","version","data","initial"}</c>;
    /// <paramref name="document"/> writes "path", "exists", "version" and "data".
    /// </summary>
    public static void WriteSnapshot(Utf8JsonWriter w, string id, bool initial, Action<Utf8JsonWriter> document)
    {
        w.WriteStartObject();
        w.WriteString(Fields.Type, Types.Snapshot);
        w.WriteString(Fields.Id, id);
        document(w);
        w.WriteBoolean(Fields.Initial, initial);
        w.WriteEndObject();
    }

    /// <summary>A topic message: <c>{"type":"push","topic","title","body","data":{text values}}</c>.</summary>
    public static void WritePush(Utf8JsonWriter w, string topic, string? title, string? body, IEnumerable<KeyValuePair<string, string>> data)
    {
        w.WriteStartObject();
        w.WriteString(Fields.Type, Types.Push);
        w.WriteString(Fields.Topic, topic);
        w.WriteString(Fields.Title, title);
        w.WriteString(Fields.Body, body);
        w.WriteStartObject(Fields.Data);
        foreach (var (key, value) in data)
        {
            w.WriteString(key, value);
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>The text of a message's field, or null when it is missing or not a text.</summary>
    public static string? Text(JsonElement message, string field) =>
        message.ValueKind == JsonValueKind.Object && message.TryGetProperty(field, out var value) && value.ValueKind == JsonValueKind.String
            ? value.GetString()
            : null;

    /// <summary>The "type" of a message, or null.</summary>
    public static string? TypeOf(JsonElement message) => Text(message, Fields.Type);
}
