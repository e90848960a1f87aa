using System.Runtime.ExceptionServices;

namespace Velna.Desktop;

/// <summary>
/// Work of a start that needs no window, run on a thread of its own while the window opens. The
/// thread ends with its work, so nothing it set up for itself (the engine it made current there)
/// outlives it; a fault in it is raised again where the start waits for it.
/// </summary>
internal sealed class FirstScenePreparation
{
    private readonly Thread _thread;
    private bool _result;
    private ExceptionDispatchInfo? _fault;

    /// <summary>Starts <paramref name="work"/> at once.</summary>
    public FirstScenePreparation(Func<bool> work)
    {
        _thread = new Thread(() =>
        {
            try
            {
                _result = work();
            }
            catch (Exception ex)
            {
                _fault = ExceptionDispatchInfo.Capture(ex);
            }
        })
        {
            Name = "Velna start",
            IsBackground = true,
        };
        _thread.Start();
    }

    /// <summary>Waits for the work to end and returns what it returned; a fault in it is thrown here.</summary>
    public bool Wait()
    {
        _thread.Join();
        _fault?.Throw();
        return _result;
    }
}
