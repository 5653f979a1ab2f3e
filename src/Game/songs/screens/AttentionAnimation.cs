using ZV.Platform.Rendering;

namespace ZV.Game.Songs;

/// <summary>A button that can ask to be noticed: on the "ShowAttention" trigger it swells and settles three times.</summary>
public static class AttentionAnimation
{
    public const string Trigger = "ShowAttention";

    public static Animator Add(GameObject go)
    {
        var a = go.AddComponent<Animator>();
        a.AddClip(new AnimationClip("idle").Track("", AnimProperty.LocalScale, (0f, 1f)));
        var keys = new List<(float, float)>();
        for (int i = 0; i < 3; i++) keys.AddRange(new[] { (i * 0.5f, 1f), (i * 0.5f + 0.2f, 1.12f), (i * 0.5f + 0.45f, 1f) });
        a.AddClip(new AnimationClip("attention").Track("", AnimProperty.LocalScale, keys.ToArray()));
        a.AddTransition(null, "attention").Trigger = Trigger;
        a.Play("idle");
        return a;
    }
}
