using TwinKeeps.Engine;

namespace TwinKeeps.Game.App;

/// <summary>
/// Tutorial pages shown at the start of a battle until the player ticks the box that turns them off or
/// has read every page. While a page shows, the field behind it is a backdrop: a window left alone on it goes quiet
/// (after as long as a menu's, so the battle's opening shots behind the first page play at the full rate).
/// </summary>
[EveryDrawnFrame]
public sealed class Tutorial : Component
{
    /// <summary>The pages, in order.</summary>
    public SceneObject[] Tips = Array.Empty<SceneObject>();
    /// <summary>The box that turns the tutorial off for later battles.</summary>
    public Toggle? dontShow;
    /// <summary>The dimmed background behind the pages.</summary>
    public SceneObject? BgFade;

    private int currentTip = -1;
    private bool shown;

    /// <summary>Index of the page on show (-1 before the first).</summary>
    public int CurrentTip => currentTip;

    /// <inheritdoc />
    protected override void OnActivated()
    {
        if (shown) return;
        shown = true;
        if (Store.GetInt(ProfileKeys.DontShowTutorial, 0) > 0) SkipBtn();
        else nextTip();
    }

    /// <inheritdoc />
    protected override void OnFrame() => WindowFrameRate.Of(Game).Backdrop(MenuCameraDrift.QuietAfterSeconds);

    /// <summary>The next button.</summary>
    public void NextBtn() => nextTip();

    /// <summary>Hides the page on show and shows the next; after the last page the tutorial turns itself off.</summary>
    public void nextTip()
    {
        BGM.Click();
        if (currentTip >= 0 && currentTip < Tips.Length) Tips[currentTip].SetActive(false);
        currentTip++;
        if (currentTip >= 0 && currentTip < Tips.Length)
        {
            Tips[currentTip].SetActive(true);
            // the last page's button ends the tutorial, and says so
            if (Object.FindChild("Next")?.FindChild("Label")?.GetComponent<Text>() is { } label)
                label.Value = currentTip == Tips.Length - 1 ? "DONE" : "NEXT";
            return;
        }
        if (dontShow is not null) dontShow.IsOn = true;
        SkipBtn();
    }

    /// <summary>The close button: remembers the don't-show box and hides the tutorial.</summary>
    public void SkipBtn()
    {
        BGM.Click();
        if (dontShow is { IsOn: true }) Store.SetInt(ProfileKeys.DontShowTutorial, 1);
        BgFade?.SetActive(false);
        Object.SetActive(false);
    }
}
