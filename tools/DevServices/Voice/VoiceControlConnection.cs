/*
 * Runs one client's control session over a socket. RunAsync reads a frame, lets Handle build the
 * answer and writes it before it reads the next one. Login has to succeed first, since it sets the
 * _member that the other commands work on. Events arrive from outside the loop through Post and
 * share the stream with the answers, so both go through WriteAsync and its lock. However the loop
 * ends, the member is removed from the server and the stream is closed.
 */
using System.Net.Sockets;
using System.Text.Json.Nodes;

namespace KernoDevServices.Voice;

/// <summary>
/// One client's control connection: answers each request (same "type" and "id", plus "code") in order and carries
/// the events of its member. A message that is not a JSON object with a "type" is dropped with a log line.
/// </summary>
public sealed class VoiceControlConnection : IDisposable
{
    private readonly VoiceService _server;
    private readonly NetworkStream _stream;
    /// <summary>
    /// One permit, so that an answer and an event written at the same time cannot mix their bytes
    /// and break the length-prefixed framing.
    /// </summary>
    private readonly SemaphoreSlim _writeLock = new(1, 1);
    /// <summary>
    /// Null until a login succeeds, then set for the rest of the connection, as Login refuses a
    /// second one.
    /// </summary>
    private VoiceMember? _member;

    internal VoiceControlConnection(VoiceService server, Socket socket)
    {
        _server = server;
        _stream = new NetworkStream(socket, ownsSocket: true);
    }

    internal async Task RunAsync(CancellationToken cancellationToken)
    {
        try
        {
            while (await VoiceControlFrame.ReadAsync(_stream, cancellationToken).ConfigureAwait(false) is { } body)
            {
                if (VoiceControlFrame.Parse(body, out var reason) is not { } message)
                {
                    _server.Log($"dropped a malformed control message: {reason}");
                    // The frame was read whole, so the stream stands at the next header and the
                    // session can go on. The client gets no answer.
                    continue;
                }
                var answer = Handle(message);
                // Parse has made sure that "type" is a string.
                answer["type"] = message["type"]!.GetValue<string>();
                // A JSON node can have only one parent, so the id must be cloned before it joins
                // the answer. Without an id the answer carries null.
                answer["id"] = message["id"]?.DeepClone();
                await WriteAsync(answer, cancellationToken).ConfigureAwait(false);
                // Leaves only after the answer is written; the finally block then removes the
                // member. A logout before login ends the session as well.
                if (answer["type"]!.GetValue<string>() == "logout") break;
            }
        }
        catch (InvalidDataException exception)
        {
            // After a length out of range the start of the next frame is unknown, so the session
            // cannot continue.
            _server.Log($"closing a control connection: {exception.Message}");
        }
        catch (Exception exception) when (exception is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // The client went away, the server stops, or a test dropped the connection.
        }
        finally
        {
            if (_member is not null) _server.Remove(_member);
            Dispose();
        }
    }

    /// <summary>Sends an event; a connection already gone loses it.</summary>
    internal void Post(JsonObject message) => _ = WriteSafelyAsync(message);

    /// <summary>
    /// Closes the socket too, as the stream owns it. A read still pending in RunAsync then fails
    /// with an exception that it catches.
    /// </summary>
    public void Dispose()
    {
        _stream.Dispose();
    }

    private JsonObject Handle(JsonObject message)
    {
        var type = message["type"]!.GetValue<string>();
        if (type == "login") return Login(message);
        // Everything below can count on a logged-in member.
        if (_member is not { } member) return Code(VoiceCode.NotLoggedIn);
        switch (type)
        {
            case "logout":
                return Code(VoiceCode.Success);
            case "region":
                if (!TryInt(message, "region", out var region)) return Code(VoiceCode.InvalidParameter);
                // The name goes first: whoever sees the new region then sees its name as well.
                member.ExtRegion = Text(message, "ext") ?? "";
                member.Region = region;
                return Code(VoiceCode.Success);
            case "join":
                if (Text(message, "room") is not { Length: > 0 } room || !TryRole(message, out var role)) return Code(VoiceCode.InvalidParameter);
                return Code(_server.Join(member, room, role) ? VoiceCode.Success : VoiceCode.Banned, room);
            case "role":
                if (!TryRole(message, out var newRole)) return Code(VoiceCode.InvalidParameter);
                if (member.Room is null) return Code(VoiceCode.NotInRoom);
                member.Role = newRole;
                return Code(VoiceCode.Success, member.Room);
            case "leave":
                return _server.Leave(member) is { } left ? Code(VoiceCode.Success, left) : Code(VoiceCode.NotInRoom);
            case "users":
                return Users(member, message);
            case "kick":
                // Zero seconds is accepted, a negative number is not.
                if (Text(message, "user") is not { } user || Text(message, "room") is not { } kickRoom || !TryInt(message, "seconds", out var seconds) || seconds < 0)
                    return Code(VoiceCode.InvalidParameter);
                return Code(_server.Kick(member, user, kickRoom, TimeSpan.FromSeconds(seconds)) ? VoiceCode.Success : VoiceCode.UnknownUser, kickRoom);
            case "rest":
                return Rest(message);
            case "control":
                return Control(member, message);
            default:
                _server.Log($"answered an unknown control request \"{type}\"");
                return Code(VoiceCode.UnknownCommand);
        }
    }

    private JsonObject Login(JsonObject message)
    {
        if (_member is not null) return Code(VoiceCode.InvalidParameter);
        // Comes before the field checks, so even an incomplete login uses up one refusal. With
        // RefuseLogins at 2, two logins get code 3 and the third is judged normally.
        if (_server.Faults.RefuseThisLogin()) return Code(VoiceCode.LoginRefused);
        if (Text(message, "appId") is not { } appId || Text(message, "user") is not { Length: > 0 } user) return Code(VoiceCode.InvalidParameter);
        if (!_server.Apps.TryGetValue(appId, out var key) || Text(message, "appKey") != key)
        {
            _server.Log($"refused a login for app \"{appId}\": unknown app or wrong key");
            return Code(VoiceCode.LoginRefused);
        }
        _member = _server.AddMember(user, this);
        var answer = Code(VoiceCode.Success);
        answer["member"] = _member.Id;
        // The client sends this token in its UDP hello to mediaPort, which is how the media relay
        // ties an address to the member.
        answer["token"] = _member.Token;
        answer["mediaPort"] = _server.MediaPort;
        return answer;
    }

    private JsonObject Users(VoiceMember member, JsonObject message)
    {
        if (Text(message, "room") is not { } room) return Code(VoiceCode.InvalidParameter);
        // A missing or negative max means no limit, while 0 gives an empty list.
        var max = TryInt(message, "max", out var m) && m >= 0 ? m : int.MaxValue;
        // Without "notify" the member's choice stays as it was.
        if (member.Room == room && message["notify"] is JsonValue notify && notify.TryGetValue<bool>(out var on)) member.NotifyMembers = on;
        var answer = Code(VoiceCode.Success, room);
        answer["users"] = new JsonArray(_server.RoomMembers(room).Take(max)
            .Select(u => (JsonNode)new JsonObject { ["user"] = u.User, ["member"] = u.Id, ["role"] = (int)u.Role }).ToArray());
        return answer;
    }

    /// <summary>Mutes or unmutes the microphone ("mic") or speaker ("speaker") of another member of the same room,
    /// who is told with a "controlled" event and mutes it.</summary>
    private JsonObject Control(VoiceMember member, JsonObject message)
    {
        if (Text(message, "user") is not { } user || Text(message, "device") is not ("mic" or "speaker") || message["mute"] is not JsonValue muteValue
            || !muteValue.TryGetValue<bool>(out var mute))
            return Code(VoiceCode.InvalidParameter);
        if (member.Room is not { } room) return Code(VoiceCode.NotInRoom);
        // The sender is skipped, so naming oneself gives UnknownUser unless another member of the
        // room has the same user name.
        var target = _server.RoomMembers(room).FirstOrDefault(m => m.User == user && m != member);
        if (target is null) return Code(VoiceCode.UnknownUser, room);
        // Success means that the event was handed over for sending, not that the target received
        // it or acted on it.
        target.Connection.Post(new JsonObject { ["type"] = "controlled", ["room"] = room, ["by"] = member.User, ["device"] = Text(message, "device"), ["mute"] = mute });
        return Code(VoiceCode.Success, room);
    }

    /// <summary>Answers at once with a request id; the reply follows as a "restReply" event.</summary>
    private JsonObject Rest(JsonObject message)
    {
        if (Text(message, "command") is not { Length: > 0 } command) return Code(VoiceCode.InvalidParameter);
        var requestId = _server.NextRequestId();
        var reply = new JsonObject { ["type"] = "restReply", ["requestId"] = requestId, ["command"] = command };
        // Another command, or a body without a room, still gets a Success answer; the failure
        // shows only as code 7 in the restReply event.
        if (command == "query_room_users" && JsonBody(message) is { } query && Text(query, "room") is { } room)
        {
            reply["code"] = VoiceCode.Success;
            // The body is JSON packed into a string, so the client has to parse it a second time.
            reply["body"] = new JsonObject { ["room"] = room, ["users"] = new JsonArray(_server.RoomMembers(room).Select(u => (JsonNode)u.User).ToArray()) }.ToJsonString();
        }
        else
        {
            reply["code"] = VoiceCode.UnknownCommand;
            reply["body"] = "";
        }
        // This write starts before the answer is sent, so the event can reach the client first;
        // requestId pairs the two.
        Post(reply);
        var answer = Code(VoiceCode.Success);
        answer["requestId"] = requestId;
        return answer;
    }

    private static JsonObject? JsonBody(JsonObject message)
    {
        try
        {
            // The request body is likewise a string holding JSON. Missing, malformed or non-object
            // content gives null.
            return Text(message, "body") is { } body ? JsonNode.Parse(body) as JsonObject : null;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    private static JsonObject Code(int code, string? room = null)
    {
        var answer = new JsonObject { ["code"] = code };
        if (room is not null) answer["room"] = room;
        return answer;
    }

    /// <summary>
    /// Null stands for both an absent field and one of another type, such as a number.
    /// </summary>
    private static string? Text(JsonObject message, string name) =>
        message[name] is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;

    /// <summary>
    /// Returns false for a missing field, a string such as "5", or a number that does not fit an
    /// int.
    /// </summary>
    private static bool TryInt(JsonObject message, string name, out int number)
    {
        number = 0;
        return message[name] is JsonValue value && value.TryGetValue(out number);
    }

    private static bool TryRole(JsonObject message, out VoiceRole role)
    {
        // The cast accepts any number, so IsDefined has to reject unknown roles. A missing role is
        // judged as 0.
        role = TryInt(message, "role", out var number) ? (VoiceRole)number : 0;
        return Enum.IsDefined(role);
    }

    /// <summary>
    /// Post does not await this task, so the failures expected from a lost connection are swallowed
    /// here.
    /// </summary>
    private async Task WriteSafelyAsync(JsonObject message)
    {
        try
        {
            await WriteAsync(message, CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception exception) when (exception is IOException or SocketException or ObjectDisposedException)
        {
            // The member's connection is gone; its events go with it.
        }
    }

    private async Task WriteAsync(JsonObject message, CancellationToken cancellationToken)
    {
        // Encoding comes before the first await, so Post returns with the message already turned
        // into bytes.
        var frame = VoiceControlFrame.Encode(message);
        // Stays outside the try: a cancelled wait holds no permit, and releasing one then would
        // upset the count.
        await _writeLock.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            await _stream.WriteAsync(frame, cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            _writeLock.Release();
        }
    }
}
