namespace CorvanaCore;

/// <summary>
/// Base of every device facade: calls the library class <see cref="className"/> by method name through the
/// world's <see cref="FacadeHost"/>.
/// </summary>
public abstract class BaseFacade
{
    protected readonly string className;

    protected BaseFacade(string className)
    {
        this.className = className ?? throw new ArgumentNullException(nameof(className));
    }

    public string ClassName => className;

    protected void CallMethodOnFacade(string methodName, params object?[] args)
    {
        var world = Engine.Current;
        // One line per call: polls run every frame, so it stays out of the terminal.
        world.Log.Debug(className);
        FacadeHost.Of(world).CallStatic(className, methodName, args);
    }

    protected T CallMethodOnFacade<T>(string methodName, params object?[] args)
    {
        var world = Engine.Current;
        // One line per call: polls run every frame, so it stays out of the terminal.
        world.Log.Debug(className);
        return FacadeHost.Of(world).CallStatic<T>(className, methodName, args);
    }
}
