namespace ZV.Game.Framework;

/// <summary>
/// A scene object carrying only this component, used to run timed tasks: loaders start their tasks on it so
/// they survive scene changes.
/// </summary>
public class AsyncProcessor : Component
{
}
