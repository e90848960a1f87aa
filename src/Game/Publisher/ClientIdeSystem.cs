
namespace Velna.Game.Publisher;

/// <summary>
/// The outgoing half of the bridge to the channel SDK: a command name and one text become a method
/// call on the application's current Android activity. Requests that expect an answer leave their
/// callback with the receiver <see cref="ClientIdeMessage"/>.
/// </summary>
/// <remarks>
/// "Test form" means the name prefixed with "Test" ("ADShowNative" → "TestADShowNative"). A
/// parameter given as none travels as "" (the activity's methods take one text).
/// </remarks>
public static class ClientIdeSystem
{
    /// <summary>Sends <paramref name="name"/> with parameter "".</summary>
    public static void Control(string name) => IS_UNITY_CLIENT(name, "", null);

    /// <summary>Sends <paramref name="name"/>, or its test form when <paramref name="test"/>, with parameter "".</summary>
    public static void Control(string name, bool test) => IS_UNITY_CLIENT(Named(name, test), "", null);

    /// <summary>Sends <paramref name="name"/> with <paramref name="parameter"/>.</summary>
    public static void Control(string name, string? parameter) => IS_UNITY_CLIENT(name, parameter, null);

    /// <summary>Sends <paramref name="name"/> or its test form with <paramref name="parameter"/>.</summary>
    public static void Control(string name, string? parameter, bool test) => IS_UNITY_CLIENT(Named(name, test), parameter, null);

    /// <summary>Sends <paramref name="name"/> or its test form with <paramref name="parameter"/>, leaving a video callback.</summary>
    public static void Control(string name, string? parameter, bool test, Action<bool>? callback) =>
        IS_UNITY_CLIENT(Named(name, test), parameter, callback);

    /// <summary>Sends <paramref name="name"/> with <paramref name="parameter"/>, leaving a video callback.</summary>
    public static void Control(string name, string? parameter, Action<bool>? callback) => IS_UNITY_CLIENT(name, parameter, callback);

    /// <summary>Sends <paramref name="name"/> with parameter "", queueing a channel callback.</summary>
    public static void Control(string name, Action<ChannelObj>? callback) => IS_UNITY_CLIENT_CHANNEL(name, "", callback);

    /// <summary>Sends <paramref name="name"/> with <paramref name="parameter"/>, queueing a channel callback.</summary>
    public static void Control(string name, string? parameter, Action<ChannelObj>? callback) =>
        IS_UNITY_CLIENT_CHANNEL(name, parameter, callback);

    /// <summary>
    /// Logs the command (blue line); for a video command the receiver's pending video callback
    /// becomes <paramref name="callback"/> (replacing any, none clearing it); then sends it.
    /// </summary>
    public static void IS_UNITY_CLIENT(string name, string? parameter, Action<bool>? callback)
    {
        var engine = OnMainThread(name, () => IS_UNITY_CLIENT(name, parameter, callback));
        if (engine == null) return;
        engine.Log.Detail(CellLine("#005aff", name, parameter));
        if (name is ClientIde.Video or ClientIde.TestVideo)
        {
            var receiver = ClientIdeMessage.Instance;
            if (receiver != null) receiver.Action = callback;
            else if (callback != null)
                engine.Log.Error($"{name}: no {nameof(ClientIdeMessage)} receiver is alive, so the video's answer will reach no callback.");
        }
        ClientCell(name, parameter);
    }

    /// <summary>Logs the command (yellow line), queues <paramref name="callback"/> for the next channel answer, then sends it.</summary>
    public static void IS_UNITY_CLIENT_CHANNEL(string name, string? parameter, Action<ChannelObj>? callback)
    {
        var engine = OnMainThread(name, () => IS_UNITY_CLIENT_CHANNEL(name, parameter, callback));
        if (engine == null) return;
        engine.Log.Detail(CellLine("#fbff00", name, parameter));
        var receiver = ClientIdeMessage.Instance;
        // A request without a callback still takes its place in the queue, so that its answer is
        // not handed to the next request's callback.
        if (receiver != null) receiver.ActionCh.Enqueue(callback);
        else engine.Log.Error($"{name}: no {nameof(ClientIdeMessage)} receiver is alive, so the channel answer will reach no callback.");
        ClientCell(name, parameter);
    }

    /// <summary>
    /// Calls the current activity's method <paramref name="name"/> with <paramref name="parameter"/>;
    /// both Android handles are released also when the call fails (which is logged).
    /// </summary>
    public static void ClientCell(string name, string? parameter)
    {
        var engine = OnMainThread(name, () => ClientCell(name, parameter));
        if (engine == null) return;
        AndroidSide.CallActivity(engine, name, parameter ?? "");
    }

    /// <summary>The bridge's log line for a command: a coloured rich-text line with the name and parameter.</summary>
    public static string CellLine(string colour, string name, string? parameter) =>
        "<color=" + colour + "> ============== Cell: " + name + " , parame: " + parameter + " ============ </color>";

    /// <summary>
    /// The engine when called on its main thread. From any other thread (an SDK or download
    /// worker) the call is sent to the main thread through the message queue and runs between two
    /// frames, and null is returned; with no engine at all the command is reported and dropped.
    /// </summary>
    private static Engine? OnMainThread(string name, Action again)
    {
        var engine = Engine.Current;
        if (engine != null) return engine;
        var main = Engine.Latest;
        if (main != null) main.Messages.Post(again);
        else Console.Error.WriteLine($"ClientIdeSystem: {name} was called with no game running; it was not sent.");
        return null;
    }

    private static string Named(string name, bool test) => test ? ClientIde.TestPrefix + name : name;
}
