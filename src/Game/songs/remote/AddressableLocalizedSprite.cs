using ZV.Platform.Rendering;
using ZV.Platform.UI;

namespace ZV.Game.Songs;

/// <summary>Fills an image with a picture from the store; a path with "{lang}" picks the current language's picture.</summary>
public class AddressableLocalizedSprite : BaseAddressableBehaviour
{
    public string m_Path = "";
    public Image? m_Image;

    protected override void Start()
    {
        m_addressableLoader.GetAddressableAsync<Texture2D>(m_Path, GameObject.Scene?.Name ?? "", tex =>
        {
            if (tex == null || m_Image == null) return;
            m_Image.Sprite = new Sprite(tex.Name, tex, new Vector4(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f));
        });
    }
}
