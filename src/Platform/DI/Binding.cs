/*
 * Describes how a dependency container obtains an object for a requested type. BindingBuilder
 * registers a Binding as soon as it is constructed, and its chained calls then change that same
 * object. Binding.Create picks one of four sources: a stored instance, a factory, a component in a
 * template copy, or a new object made by the container. Create does not look at Id, Single or
 * Eager; they are only stored here.
 */
namespace ZV.Platform.DI;

internal enum Source { New, Instance, Template, Method }

internal sealed class Binding(DiContainer container, Type[] contracts)
{
    public readonly DiContainer Container = container;
    public Type[] Contracts = contracts;
    public object? Id;
    public Source Source = Source.New;
    public Type? ConcreteType;
    public object? Instance;
    public Template? Template;
    public Transform? TemplateParent;
    public Func<DiContainer, object>? Method;
    public bool Single;
    public bool Eager;
    public bool Valid;

    /// <summary>
    /// The requested type is what gets made or searched for when To gave no concrete type. For an
    /// instance or a factory it serves only the error text.
    /// </summary>
    public object Create(Type requested)
    {
        switch (Source)
        {
            case Source.Instance:
                return Instance ?? throw new InjectionException($"Binding of '{DiContainer.Pretty(requested)}' has no instance");
            case Source.Method:
            {
                // The factory receives the container that owns the binding. A null result becomes
                // an exception, so Create does not return null.
                var o = Method!(Container) ?? throw new InjectionException($"Factory for '{DiContainer.Pretty(requested)}' returned null");
                return o;
            }
            case Source.Template:
            {
                var type = ConcreteType ?? requested;
                var go = Container.InstantiateTemplate(Template!, TemplateParent);
                // Inactive objects are included, so the component is found even if the template
                // builds that part switched off.
                var c = go.GetComponentInChildren(type, true) ??
                        throw new InjectionException($"Template '{Template!.Name}' has no component '{DiContainer.Pretty(type)}'");
                return c;
            }
            default:
            {
                var type = ConcreteType ?? requested;
                // Catches, for example, an interface bound without To: ConcreteType is null, so
                // the interface itself would have to be created.
                if (type.IsAbstract || type.IsInterface)
                    throw new InjectionException($"Cannot create '{DiContainer.Pretty(type)}': bind it to a concrete type");
                return Container.Instantiate(type);
            }
        }
    }
}

internal static class GameObjectSearch
{
    /// <summary>
    /// Takes the type at run time, as a binding knows it only as a Type. The object itself is
    /// checked first, then each child's subtree in order.
    /// </summary>
    public static object? GetComponentInChildren(this GameObject go, Type type, bool includeInactive)
    {
        var c = go.GetComponent(type);
        if (c != null) return c;
        foreach (var ch in go.Transform.Children)
        {
            // Skips the whole subtree of a child that is switched off. The starting object is not
            // tested for this.
            if (!includeInactive && !ch.GameObject.ActiveSelf) continue;
            var r = ch.GameObject.GetComponentInChildren(type, includeInactive);
            if (r != null) return r;
        }
        return null;
    }
}

/// <summary>Fluent set-up of one binding. Defaults: made by the container, transient, lazy.</summary>
public sealed class BindingBuilder
{
    private readonly DiContainer _container;
    private readonly Binding _b;

    internal BindingBuilder(DiContainer container, Binding b)
    {
        _container = container;
        _b = b;
        _b.Valid = true;
        // Registered at once with the defaults, so a chain needs no closing call and can stop
        // after any step.
        _container.Register(_b);
    }

    /// <summary>Takes this binding out of its container again (an installer that is switched off).</summary>
    public void Remove() => _container.Unregister(_b);

    public BindingBuilder To<T>() => To(typeof(T));

    public BindingBuilder To(Type concrete)
    {
        // Every contract is checked before anything is stored, so a failed call leaves the binding
        // as it was. A class that implements only the first of two contracts is rejected with the
        // name of the second.
        foreach (var c in _b.Contracts)
            if (!c.IsAssignableFrom(concrete))
                throw new InjectionException($"'{DiContainer.Pretty(concrete)}' does not implement '{DiContainer.Pretty(c)}'");
        _b.ConcreteType = concrete;
        return this;
    }

    public BindingBuilder FromNew()
    {
        _b.Source = Source.New;
        return this;
    }

    public BindingBuilder FromInstance(object instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        _b.Source = Source.Instance;
        _b.Instance = instance;
        // There is only the one object, and Create returns it each time. The concrete type is
        // taken from the object and replaces one set earlier by To.
        _b.Single = true;
        _b.ConcreteType = instance.GetType();
        return this;
    }

    /// <summary>Copies the template into the scene and takes the bound component from the copy.</summary>
    public BindingBuilder FromComponentInNewTemplate(Template template, Transform? parent = null)
    {
        // Create looks in the copy for the type given to To or, without one, for the requested
        // type.
        _b.Source = Source.Template;
        _b.Template = template;
        _b.TemplateParent = parent;
        return this;
    }

    public BindingBuilder FromMethod(Func<DiContainer, object> factory)
    {
        _b.Source = Source.Method;
        _b.Method = factory;
        return this;
    }

    public BindingBuilder WithId(object id)
    {
        // Taken out and registered again so that Register sees the new Id; the container does not
        // hold the binding while the Id changes.
        _container.Unregister(_b);
        _b.Id = id;
        _container.Register(_b);
        return this;
    }

    public BindingBuilder AsSingle()
    {
        _b.Single = true;
        return this;
    }

    public BindingBuilder AsTransient()
    {
        _b.Single = false;
        return this;
    }

    /// <summary>Created when the container starts.</summary>
    public BindingBuilder NonLazy()
    {
        _b.Eager = true;
        return this;
    }

    public BindingBuilder Lazy()
    {
        _b.Eager = false;
        return this;
    }

    /// <summary>Also injects the bound instance when the container starts.</summary>
    public BindingBuilder Queued()
    {
        // Has to come after FromInstance in the chain, because the instance is read at this call.
        if (_b.Instance == null) throw new InjectionException("Only an instance binding can be queued");
        _container.QueueForInject(_b.Instance);
        return this;
    }
}
