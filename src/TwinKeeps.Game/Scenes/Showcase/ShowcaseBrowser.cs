using System.Globalization;
using System.Numerics;
using TwinKeeps.Engine;

namespace TwinKeeps.Game.Scenes;

/// <summary>Switches showcase pages with the arrow keys (reloading the scene on the new page).</summary>
[EveryDrawnFrame]
public sealed class ShowcaseBrowser : Component
{
    /// <summary>The page shown.</summary>
    public int Page;
    /// <summary>How many pages there are.</summary>
    public int PageCount = 1;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var step = Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.PageDown) ? 1
            : Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.PageUp) ? -1 : 0;
        if (step == 0 || PageCount <= 0) return;
        var next = ((Page + step) % PageCount + PageCount) % PageCount;
        Game.Options["page"] = next.ToString(CultureInfo.InvariantCulture);
        Game.LoadScene(Game.Scene.BuildIndex);
    }
}
