/*
 * Applies one of two frame pacing modes to a world's graphics settings, then announces and logs
 * the change.
 */
namespace ZV.Game.Framework;

/// <summary>Switches between the smooth (vertical sync) and the battery-saving frame pacing.</summary>
public static class GraphicsSettingsController
{
    public const int LowTargetFrameRate = 45;

    public static void SetGraphicsSettings(bool high) => SetGraphicsSettings(ZV.Platform.Engine.Current, high);

    public static void SetGraphicsSettings(World world, bool high)
    {
        if (high)
        {
            // The target frame rate keeps its earlier value in this mode.
            world.Graphics.VSyncCount = 1;
        }
        else
        {
            world.Graphics.VSyncCount = 0;
            world.Graphics.TargetFrameRate = LowTargetFrameRate;
        }
        // Called after the values are set, so whoever reacts reads the new ones.
        world.Graphics.NotifyChanged();
        world.Log.Info("SetGraphicsSettings to high = {0}", high);
    }
}
