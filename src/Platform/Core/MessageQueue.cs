using System.Collections.Concurrent;
using System.Reflection;

namespace Velna.Platform.Core;

/// <summary>
/// Messages from outside the game loop (the channel SDK's answers): (object name, method name, one
/// text). Any thread may post; they are delivered on the main thread between frames, oldest first.
/// </summary>
public sealed class MessageQueue
{
    private readonly ConcurrentQueue<(string Target, string Method, string Text, Action? Call)> _queue = new();
    private readonly Dictionary<(Type, string), MethodInfo?> _methods = new();
    private readonly Engine _engine;

    internal MessageQueue(Engine engine) => _engine = engine;

    /// <summary>Messages waiting for the next frame.</summary>
    public int Count => _queue.Count;

    /// <summary>Queues a message; safe from any thread.</summary>
    public void Post(string objectName, string method, string text) => _queue.Enqueue((objectName, method, text ?? "", null));

    /// <summary>
    /// Queues a call to run on the main thread between frames, in order with the messages; safe from
    /// any thread (the game's static entry points use it when called from a worker thread).
    /// </summary>
    public void Post(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _queue.Enqueue(("", "", "", call));
    }

    /// <summary>Delivers every message queued before this call.</summary>
    internal void Deliver()
    {
        var n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var m))
        {
            if (m.Call != null) Run(m.Call);
            else DeliverOne(m.Target, m.Method, m.Text);
        }
    }

    private void Run(Action call)
    {
        try
        {
            call();
        }
        catch (Exception ex) when (!_engine.Options.RethrowCallbackErrors)
        {
            _engine.Log.Once($"message-call:{call.Method.DeclaringType?.FullName}.{call.Method.Name}:{ex.GetType().FullName}", LogLevel.Error,
                $"{ex.GetType().Name} in a call sent to the main thread ({call.Method.DeclaringType?.Name}): {ex.Message}");
        }
    }

    private void DeliverOne(string target, string method, string text)
    {
        var obj = _engine.FindActiveObject(target);
        if (obj == null)
        {
            // The SDK may send the same message again and again: one line, then a count a minute.
            _engine.Log.Once($"message-dropped:{target}:{method}:no-object", LogLevel.Warning, $"Message {method} for '{target}' dropped: no active object of that name.");
            return;
        }
        foreach (var c in obj.Components)
        {
            if (c.IsDestroyed) continue;
            var mi = Find(c.GetType(), method);
            if (mi == null) continue;
            try
            {
                mi.Invoke(c, [text]);
            }
            catch (TargetInvocationException ex) when (!_engine.Options.RethrowCallbackErrors)
            {
                _engine.ReportCallbackError(c, method, ex.InnerException ?? ex);
            }
            return;
        }
        _engine.Log.Once($"message-dropped:{target}:{method}:no-method", LogLevel.Warning, $"Message {method} for '{target}' dropped: no component there has a method {method}(string).");
    }

    private MethodInfo? Find(Type type, string method)
    {
        if (_methods.TryGetValue((type, method), out var mi)) return mi;
        mi = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public, [typeof(string)]);
        _methods[(type, method)] = mi;
        return mi;
    }
}
