namespace ZV.Desktop.Hosting;

/// <summary>Where the placeholder scene puts its texts, shared with the window test that checks them.</summary>
public static class PlaceholderLayout
{
    public const string Title = "ZARVEX STAGE";
    public const string Greeting = "Привет, Zarvex Stage!";
    /// <summary>A Russian pangram: most of the Cyrillic alphabet in one short line.</summary>
    public const string CyrillicSample = "Съешь же ещё этих мягких булок";

    /// <summary>Size unit: 1 at the default 540x960 window.</summary>
    public static float Unit(int width, int height) => MathF.Min(width / 540f, height / 960f);

    public static float TitleSize(int w, int h) => 58 * Unit(w, h);
    public static float TitleY(int w, int h) => 0.05f * h;
    public static float GreetingSize(int w, int h) => 32 * Unit(w, h);
    public static float GreetingY(int w, int h) => 0.14f * h;
    public static float SampleSize(int w, int h) => 26 * Unit(w, h);
    public static float SampleY(int w, int h) => 0.22f * h;

    /// <summary>Rows [top, bottom) that hold the Cyrillic sample line and nothing else.</summary>
    public static (int top, int bottom) SampleBand(int w, int h)
    {
        float y = SampleY(w, h), s = SampleSize(w, h);
        return ((int)(y - 0.15f * s), (int)MathF.Ceiling(y + 1.3f * s));
    }

    /// <summary>Rows between the greeting and the sample that stay empty (background only).</summary>
    public static (int top, int bottom) EmptyBand(int w, int h)
    {
        float top = GreetingY(w, h) + 1.4f * GreetingSize(w, h);
        var (sampleTop, _) = SampleBand(w, h);
        return ((int)MathF.Ceiling(top), sampleTop - 2);
    }
}
