using System.Collections;
using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// Runs <see cref="ThreadFunction"/> on a worker thread and reports back on the main loop: the
/// main loop polls <see cref="Update"/> (or waits on the <see cref="WaitFor"/> routine), which runs
/// <see cref="OnFinished"/> once the work is done. Work that throws ends the job as well, done
/// with <see cref="Error"/> set; its error is logged once, on the main loop, instead of OnFinished.
/// </summary>
public class ThreadedJob
{
    private bool m_IsDone;
    private readonly object m_Handle = new();
    private Thread? m_Thread;
    private volatile bool abortRequested;
    private bool errorReported;

    public bool IsDone
    {
        get
        {
            lock (m_Handle)
            {
                return m_IsDone;
            }
        }
        set
        {
            lock (m_Handle)
            {
                m_IsDone = value;
            }
        }
    }

    /// <summary>What ended the work early; written before <see cref="IsDone"/>, so read it after.</summary>
    public Exception? Error { get; private set; }

    /// <summary>Whether <see cref="Abort"/> asked the work to stop; the work tests it between steps.</summary>
    protected bool AbortRequested => abortRequested;

    public virtual void Start()
    {
        m_Thread = new Thread(Run);
        m_Thread.Start();
    }

    /// <summary>Asks the worker to stop at its next test of <see cref="AbortRequested"/>; returns at once.</summary>
    public virtual void Abort() => abortRequested = true;

    protected virtual void ThreadFunction()
    {
    }

    protected virtual void OnFinished()
    {
    }

    /// <summary>True once the work is done; each such call runs the completion step again.</summary>
    public virtual bool Update()
    {
        if (!IsDone)
        {
            return false;
        }
        if (Error == null)
        {
            OnFinished();
        }
        else if (!errorReported)
        {
            errorReported = true;
            if (Error is OperationCanceledException)
            {
                Log.Warning($"{GetType().Name} aborted: {Error.Message}");
            }
            else
            {
                Log.Exception(Error, $"{GetType().Name} failed");
            }
        }
        return true;
    }

    /// <summary>Stepped routine: waits a frame at a time until <see cref="Update"/> answers true.</summary>
    public IEnumerator WaitFor()
    {
        while (!Update())
        {
            yield return null;
        }
    }

    private void Run()
    {
        try
        {
            ThreadFunction();
        }
        catch (Exception ex)
        {
            Error = ex;
        }
        IsDone = true;
    }
}
