namespace ZV.Game.UI;

/// <summary>A panel inside a screen that is shown and hidden by activation; hides itself on the back key.</summary>
// After the screens, so a screen still sees the panel open in the frame the key closes it.
[ExecutionOrder(100)]
public class PopupController : BaseBehaviour
{
    public bool BlockBackButton { get; set; }
    public Action? onShow;
    public Action? onHide;

    public bool IsVisible => GameObject.ActiveInHierarchy;

    public virtual void Show()
    {
        GameObject.SetActive(true);
        onShow?.Invoke();
    }

    public virtual void Hide()
    {
        GameObject.SetActive(false);
        onHide?.Invoke();
    }

    public void playSoundClick() => SfxController?.PlaySoundButton();

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape) && GameObject.ActiveInHierarchy && !BlockBackButton) Hide();
    }
}

/// <summary>The generic message popup: a title and a text.</summary>
public class PopupGenericMessageController : PopupController
{
    public ZV.Platform.UI.RichText? m_txtMessage;
    public ZV.Platform.UI.RichText? m_txtTitle;

    public string Title
    {
        get => m_txtTitle?.Text ?? "";
        set { if (m_txtTitle != null) m_txtTitle.Text = value; }
    }

    public string Text
    {
        get => m_txtMessage?.Text ?? "";
        set { if (m_txtMessage != null) m_txtMessage.Text = value; }
    }
}
