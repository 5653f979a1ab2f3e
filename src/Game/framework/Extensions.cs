using System.Collections;
using ZV.Platform.Rendering;

namespace ZV.Game.Framework;

public static class BehaviourExtension
{
    /// <summary>Calls <paramref name="callback"/> after <paramref name="seconds"/> of scaled time on the component.</summary>
    public static Coroutine WaitTimeTask(this Component component, float seconds, Action? callback) =>
        component.StartCoroutine(Wait(seconds, callback));

    private static IEnumerator Wait(float seconds, Action? callback)
    {
        yield return new WaitForSeconds(seconds);
        callback?.Invoke();
    }
}

public static class SceneObjectExtension
{
    public static void SetActiveAll(this GameObject?[]? objects, bool active)
    {
        if (objects == null) return;
        foreach (var o in objects) o?.SetActive(active);
    }
}

/// <summary>Keeps its default frame-rate value; it does nothing when created.</summary>
public class ChangeTargetFrameRate : Component
{
    public int maxFPS = 30;
}

/// <summary>On its first frame makes the camera of the object tagged <see cref="m_Tag"/> the canvas's camera.</summary>
public class InsertCameraInCanvas : Component
{
    public string m_Tag = "MainCamera";
    public ZV.Platform.UI.Canvas? m_Canvas;

    protected override void Start()
    {
        var go = World.FindWithTag(m_Tag);
        var cam = go?.GetComponent<Camera>();
        if (m_Canvas != null && cam != null) m_Canvas.WorldCamera = cam;
    }
}
