namespace ZV.Game.Gameplay;

/// <summary>
/// A pool of note objects made from one template under the notes container. Pre-filled when the scene's
/// container starts (after every collaborator of the notes exists); grows by one object when empty.
/// </summary>
public sealed class NotePool : IInitializable
{
    private readonly Stack<NoteBaseScript> _free = new();
    private readonly DiContainer _container;

    public NotePool(DiContainer container, Template template, Transform? parent, int initialSize)
    {
        _container = container;
        Template = template;
        Parent = parent;
        InitialSize = initialSize;
    }

    public Template Template { get; }
    public Transform? Parent { get; }
    public int InitialSize { get; }
    public int CreatedCount { get; private set; }
    public int FreeCount => _free.Count;

    public void Initialize()
    {
        while (CreatedCount < InitialSize) _free.Push(Create());
    }

    private NoteBaseScript Create()
    {
        var note = _container.InstantiateTemplate<NoteBaseScript>(Template, Parent);
        note.GameObject.SetActive(false);
        CreatedCount++;
        return note;
    }

    public NoteBaseScript Spawn()
    {
        var note = _free.Count > 0 ? _free.Pop() : Create();
        note.OnSpawned(this);
        return note;
    }

    public void Despawn(NoteBaseScript note)
    {
        note.OnDespawned();
        _free.Push(note);
    }
}
