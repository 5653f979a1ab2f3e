using ZV.Platform.UI;

namespace ZV.Game.UI;

/// <summary>
/// A popup on the manager's stack, drawn above the screens on its own canvas. Closing it through OK or Cancel
/// sets <see cref="Result"/>; the back key closes the top one with Cancel unless it blocks the key.
/// </summary>
public class Popup : BaseBehaviour
{
    public enum ResultType { Ok = 0, Cancel = 1 }

    /// <summary>Callbacks the opener of a popup scene hands over through the container.</summary>
    public sealed class PopupEventsWrapper
    {
        public Action? onShow;
        public Action? OnClose;
    }

    public bool m_blockBackButton;
    private Canvas? m_canvas;

    public Action? onShow;
    public Action? OnClose;
    public ResultType? Result { get; private set; }

    public void Construct([InjectOptional] PopupEventsWrapper? events)
    {
        if (events == null) return;
        if (events.onShow != null) onShow += events.onShow;
        if (events.OnClose != null) OnClose += events.OnClose;
    }

    protected override void Awake() => m_canvas = GetComponent<Canvas>();

    protected override void Start() => Show();

    private void Show()
    {
        m_popupsManager.PushPopup(this);
        GameObject.SetActive(true);
        onShow?.Invoke();
    }

    public void Close()
    {
        m_popupsManager.PopTopPopup();
        GameObject.SetActive(false);
        OnClose?.Invoke();
    }

    public void OnOkPressed()
    {
        Result = ResultType.Ok;
        Close();
    }

    public void OnCancelPressed()
    {
        Result = ResultType.Cancel;
        Close();
    }

    public void playSoundClick() => SfxController.PlaySoundButton();

    public bool BlockBackButton { get => m_blockBackButton; set => m_blockBackButton = value; }

    public int SortingOrder
    {
        get => m_canvas?.SortingOrder ?? 0;
        set { if (m_canvas != null) m_canvas.SortingOrder = value; }
    }

    public bool IsVisible => GameObject.ActiveInHierarchy;
}

/// <summary>
/// The stack of open popups. Gives each new popup a drawing order above the top one, closes the top popup on
/// the back key, and tells the screens whether a popup was open this frame so one key press closes one thing.
/// </summary>
[ExecutionOrder(-1000)]
public class PopupsManager : Component
{
    public const int FirstOrder = 5;

    private readonly List<Popup> popupsStack = new();
    private int currentOrder = FirstOrder;

    public bool IsPopupShwonOnThisFrame { get; private set; }
    public IReadOnlyList<Popup> Stack => popupsStack;
    public Popup? Top => popupsStack.Count > 0 ? popupsStack[^1] : null;

    public void PushPopup(Popup popup)
    {
        if (popupsStack.Count > 0) currentOrder = popupsStack[^1].SortingOrder + 1;
        popupsStack.Add(popup);
        popup.SortingOrder = currentOrder;
    }

    public void PopTopPopup()
    {
        if (popupsStack.Count > 0) popupsStack.RemoveAt(popupsStack.Count - 1);
    }

    public bool IsPopupShown() => IsPopupShwonOnThisFrame;

    protected override void Update()
    {
        // A popup whose scene went away is no longer open.
        popupsStack.RemoveAll(p => p.IsDestroyed);
        IsPopupShwonOnThisFrame = popupsStack.Count > 0;
        if (Input.GetKeyDown(Key.Escape) && popupsStack.Count > 0)
        {
            var top = popupsStack[^1];
            if (!top.m_blockBackButton) top.OnCancelPressed();
        }
    }

    public static Template CreateTemplate() => new("PopupsManager", go => go.AddComponent<PopupsManager>());
}
