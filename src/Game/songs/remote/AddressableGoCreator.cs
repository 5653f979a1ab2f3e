namespace ZV.Game.Songs;

/// <summary>Places a template from the store as a child of its object.</summary>
public class AddressableGoCreator : BaseAddressableBehaviour
{
    public string m_Path = "";

    /// <summary>The object made from the template, once it arrived.</summary>
    public GameObject? Created { get; private set; }

    protected override void Start()
    {
        if (!m_Path.Contains(RemoteContent.TemplateSuffix, StringComparison.Ordinal)) m_Path += RemoteContent.TemplateSuffix;
        m_addressableLoader.GetAddressableAsync<Template>(m_Path, GameObject.Scene?.Name ?? "", t =>
        {
            if (t != null && this.Exists()) Created = World.Instantiate(t, Transform);
        });
    }
}
