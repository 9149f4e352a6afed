using System.Collections;
using TwinKeeps.Engine;

namespace TwinKeeps.Game.App;

/// <summary>The splash: keeps the picture up for a while, then loads the main menu behind a loading bar of fixed pace.</summary>
public sealed class Splash : Component
{
    /// <summary>Seconds the splash stays before loading begins.</summary>
    public float waitTime = 3f;
    /// <summary>The loading bar.</summary>
    public Image? sliderBar;
    /// <summary>The loading overlay holding the bar; hidden until loading begins.</summary>
    public SceneObject? Loading;
    /// <summary>Percentage shown beside the bar.</summary>
    public Text? loadingProgressText;

    /// <inheritdoc />
    protected override void OnStart() => StartSequence(waitandLoad());

    /// <summary>Waits <see cref="waitTime"/> seconds, then loads the main menu.</summary>
    public IEnumerator waitandLoad()
    {
        yield return Wait.Seconds(waitTime);
        StartSequence(LoadNewScene(1));
    }

    /// <summary>Shows the bar and loads a scene; the bar runs at a fixed pace whatever the load does.</summary>
    public IEnumerator LoadNewScene(int sceneNum)
    {
        yield return Wait.PhysicsStep;
        Loading?.SetActive(true);
        var bar = sliderBar;
        SetFill(bar, 0f);
        var target = Random.Range(0.19f, 0.31f);
        var fill = 0f;
        while (fill < target)
        {
            ShowPercent(fill);
            fill = Step(bar, fill);
            yield return Wait.Seconds(0.01f);
        }
        Game.LoadSceneAsync(sceneNum);
        while (fill < 1f)
        {
            ShowPercent(fill);
            fill = Step(bar, fill);
            yield return Wait.Seconds(0.005f);
        }
    }

    private void ShowPercent(float fill)
    {
        if (loadingProgressText is not null) loadingProgressText.Value = LoadingBar.Percent(fill) + "%";
    }

    private static float Step(Image? bar, float fill)
    {
        fill = MathF.Min(1f, fill + 0.01f);
        SetFill(bar, fill);
        return fill;
    }

    private static void SetFill(Image? bar, float fill)
    {
        if (bar is not null) bar.FillAmount = fill;
    }
}

/// <summary>Shared arithmetic of the loading bars.</summary>
public static class LoadingBar
{
    /// <summary>The fill as a whole percentage, truncated (what the bars print).</summary>
    public static int Percent(float fill) => (int)(fill * 100f + 1e-4f);
}
