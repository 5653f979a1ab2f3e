using ZV.Platform.Rendering;
using ZV.Platform.UI;

namespace ZV.Game.UI;

/// <summary>
/// A message panel that slides in from above through the animation triggers "show", "focus" and "hide", with
/// accept, cancel and hide buttons. The object stays active; visibility follows the triggers.
/// </summary>
[ExecutionOrder(100)]
public class BasePopupFromAboveController : BaseBehaviour
{
    public const string TriggerShow = "show";
    public const string TriggerFocus = "focus";
    public const string TriggerHide = "hide";

    protected Animator? animator;
    protected ISoundFxController? m_menuSoundsController;

    public RichText? m_txtMessage;
    public Button? m_btnAccept;
    public Button? m_btnCancel;
    public Button? m_btnHide;

    public bool IsVisible { get; private set; }
    public Action? OnAccept;
    public Action? OnCancel;
    public Action? OnHide;

    public void Construct(ISoundFxController soundFx) => m_menuSoundsController = soundFx;

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        m_btnAccept?.OnClick.AddListener(() => { m_menuSoundsController?.PlaySoundButton(); Accept(); });
        m_btnCancel?.OnClick.AddListener(() => { m_menuSoundsController?.PlaySoundButton(); Cancel(); });
        m_btnHide?.OnClick.AddListener(() => { m_menuSoundsController?.PlaySoundButton(); Hide(); });
    }

    public void Show(string text)
    {
        if (m_txtMessage != null) m_txtMessage.Text = text;
        if (IsVisible)
        {
            Bounce();
            return;
        }
        animator?.SetTrigger(TriggerShow);
        IsVisible = true;
    }

    public void Bounce()
    {
        if (IsVisible) animator?.SetTrigger(TriggerFocus);
    }

    public void Hide()
    {
        if (!IsVisible) return;
        animator?.SetTrigger(TriggerHide);
        IsVisible = false;
        OnHide?.Invoke();
    }

    public void Accept()
    {
        OnAccept?.Invoke();
        Hide();
    }

    public void Cancel()
    {
        OnCancel?.Invoke();
        Hide();
    }

    protected override void Update()
    {
        // Only a shown panel answers the back key; a hidden one stays parked above the screen.
        if (Input.GetKeyDown(Key.Escape) && GameObject.ActiveInHierarchy && IsVisible)
        {
            OnCancel?.Invoke();
            Hide();
        }
    }

    /// <summary>Makes popups of this kind from a template, injected by the container.</summary>
    public sealed class Factory(DiContainer container, Template template)
    {
        public BasePopupFromAboveController Create(Transform parent) =>
            container.InstantiateTemplate<BasePopupFromAboveController>(template, parent);
    }

    /// <summary>Clips for a panel at anchored height <paramref name="shownY"/> that parks <paramref name="travel"/> units above it.</summary>
    public static Animator AddSlideAnimator(GameObject go, float shownY, float travel)
    {
        var a = go.AddComponent<Animator>();
        float hidden = shownY + travel;
        a.AddClip(new AnimationClip("hidden").Track("", AnimProperty.PositionY, (0f, hidden)));
        a.AddClip(new AnimationClip("show").Track("", AnimProperty.PositionY, new ZV.Platform.Rendering.Keyframe(0f, hidden, Interpolation.Smooth), new ZV.Platform.Rendering.Keyframe(0.3f, shownY, Interpolation.Smooth)));
        a.AddClip(new AnimationClip("focus").Track("", AnimProperty.LocalScale, (0f, 1f), (0.1f, 1.06f), (0.2f, 1f)));
        a.AddClip(new AnimationClip("hide").Track("", AnimProperty.PositionY, new ZV.Platform.Rendering.Keyframe(0f, shownY, Interpolation.Smooth), new ZV.Platform.Rendering.Keyframe(0.25f, hidden, Interpolation.Smooth)));
        a.AddTransition(null, "show").Trigger = TriggerShow;
        a.AddTransition(null, "focus").Trigger = TriggerFocus;
        a.AddTransition(null, "hide").Trigger = TriggerHide;
        a.Play("hidden");
        return a;
    }
}
