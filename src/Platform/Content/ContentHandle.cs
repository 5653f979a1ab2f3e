namespace ZV.Platform.Content;

public enum ContentStatus { None, Succeeded, Failed }

/// <summary>
/// One store operation as the main loop sees it: done flag, status, completion fraction, failure and result.
/// It completes on the main loop; yielding it in a timed task waits for it.
/// </summary>
public class ContentHandle : ICustomWait
{
    private volatile float _percent;
    private Action<ContentHandle>? _completed;

    internal ContentHandle(string key) { Key = key; }

    public string Key { get; }
    public bool IsDone { get; private set; }
    public ContentStatus Status { get; private set; }
    /// <summary>0 to 1; updated while the operation runs, 1 once it succeeded.</summary>
    public float PercentComplete => _percent;
    public Exception? OperationException { get; private set; }
    public object? Result { get; private set; }
    /// <summary>False once released: the result is dropped and no completion is delivered any more.</summary>
    public bool IsValid { get; private set; } = true;
    public bool KeepWaiting => !IsDone;

    /// <summary>Called once on the main loop when the operation completes (at once if it already has).</summary>
    public event Action<ContentHandle> Completed
    {
        add
        {
            if (IsDone) { value(this); return; }
            _completed += value;
        }
        remove => _completed -= value;
    }

    internal void ReportProgress(float fraction)
    {
        if (fraction > _percent) _percent = Math.Clamp(fraction, 0f, 1f);
    }

    internal void Succeed(object? result)
    {
        if (IsDone) return;
        _percent = 1f;
        Result = IsValid ? result : null;
        Status = ContentStatus.Succeeded;
        Finish();
    }

    internal void Fail(Exception e)
    {
        if (IsDone) return;
        OperationException = e;
        Status = ContentStatus.Failed;
        Finish();
    }

    private void Finish()
    {
        IsDone = true;
        var c = _completed;
        _completed = null;
        if (IsValid) c?.Invoke(this);
    }

    internal void Release()
    {
        IsValid = false;
        Result = null;
        _completed = null;
    }

    public override string ToString() => $"{Key}: {(IsDone ? Status.ToString() : $"{PercentComplete:P0}")}";
}

/// <summary>A store operation whose result has a known type.</summary>
public sealed class ContentHandle<T> : ContentHandle
{
    internal ContentHandle(string key) : base(key) { }

    public new T? Result => base.Result is T t ? t : default;
}
