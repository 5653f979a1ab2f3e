namespace ZV.Game.Framework;

// Services whose full behaviour arrives with the scene-flow and popup work; they exist now so that the
// shared base can be injected everywhere.

/// <summary>The one way to change screens.</summary>
public class SceneFlowManager : BaseObject
{
}

/// <summary>The popup stack over the screens.</summary>
public class PopupsManager : Component
{
}
