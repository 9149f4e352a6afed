using TwinKeeps.Engine;
using TwinKeeps.Game.App;

namespace TwinKeeps.Game.Scenes;

/// <summary>
/// The battle's touch overlay, the object "Mobile": four arrow buttons held to pan, the deploy button
/// and the move/select switch. Built only for a touch screen (or <c>--touch</c>); on a desktop without
/// one there is no "Mobile" object and the keyboard and mouse steer the camera.
/// </summary>
public static class BattleTouchOverlay
{
    /// <summary>True when the game runs with touch controls.</summary>
    public static bool Wanted(GameInstance game) =>
        game.Input.TouchSupported ||
        game.Options.TryGetValue("touch", out var v) && !string.Equals(v, "false", StringComparison.OrdinalIgnoreCase);

    /// <summary>Builds the overlay under the battle's canvas when touch is wanted; returns it, or null.</summary>
    public static Mobile? Build(BattleScene b)
    {
        var game = b.Canvas.Game;
        if (!Wanted(game)) return null;
        Mobile.camEnabled = true;
        Mobile.deployMode = false;
        Mobile.selectionModeMove = false;

        var root = UiKit.Group(b.Canvas, "Mobile");
        var mobile = root.Object.AddComponent<Mobile>();
        var buttons = UiKit.Group(root, "Buttons");

        // the pad sits at the top left under the mission button, above where a card's stats show
        var pad = UiKit.Group(buttons, "Arrows", UiPlace.At(UiAnchor.TopLeft, 24, -190, 240, 240));
        Arrow(pad, mobile, "up", "arrow-up", UiAnchor.TopCenter);
        Arrow(pad, mobile, "down", "arrow-down", UiAnchor.BottomCenter);
        Arrow(pad, mobile, "left", "arrow-left", UiAnchor.MiddleLeft);
        Arrow(pad, mobile, "right", "arrow-right", UiAnchor.MiddleRight);

        // beside the pad; the overlay colours the deploy button's own picture: white while off, the
        // enemy's red while on
        var deployFace = UiKit.Box(buttons, Color.White, UiPlace.At(UiAnchor.TopLeft, 280, -200, 210, 84), 10, "Deploy units button");
        deployFace.BorderWidth = 2;
        deployFace.BorderColor = Palette.PanelBorder;
        var deploy = deployFace.Object.AddComponent<Button>();
        UiKit.Icon(deployFace, "play", UiPlace.At(UiAnchor.MiddleLeft, 16, 0, 36, 36), Palette.Panel, "Icon");
        var label = UiKit.Label(deployFace, "DEPLOY", TextSize.Body, TextAlign.MiddleCenter, Palette.Panel, UiPlace.Fill(56, 0, 10, 0), "Label");
        label.Bold = true;
        deploy.OnClick.Add(() => { BGM.Click(); mobile.toggleDeployMode(); });

        // the switch's own picture shows what a tap does: select units (sword) or move them (arrow);
        // it stands with the other buttons, so it steps aside with them for the menus
        var swFace = UiKit.Picture(buttons, mobile.selectUnits, UiPlace.At(UiAnchor.TopLeft, 280, -300, 96, 96), Palette.Gold, "Switch selection mode button");
        var outline = swFace.Object.AddComponent<Outline>();
        outline.Color = Palette.Gold;
        var swLabel = UiKit.Label(swFace, Mobile.SwitchLabel(false), TextSize.Tiny, TextAlign.MiddleLeft, Palette.Text, UiPlace.At(UiAnchor.MiddleRight, 170, 0, 160, 40), "Label");
        swLabel.Bold = true;
        swLabel.RaycastTarget = false;
        var sw = swFace.Object.AddComponent<Button>();
        sw.OnClick.Add(() => { BGM.Click(); mobile.switchSelectionMode(); });
        swFace.Object.SetActive(false);
        return mobile;
    }

    private static void Arrow(UiElement pad, Mobile mobile, string direction, string icon, UiAnchor anchor)
    {
        var b = UiKit.IconButton(pad, direction, icon, ButtonStyle.Secondary, UiPlace.At(anchor, 0, 0, 80, 80));
        var hold = b.Object.AddComponent<HeldArrow>();
        hold.mobile = mobile;
        hold.direction = direction;
    }
}
