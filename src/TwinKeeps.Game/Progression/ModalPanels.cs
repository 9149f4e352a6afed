using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Game.App;
using static TwinKeeps.Game.Progression.PanelWidgets;

namespace TwinKeeps.Game.Progression;

/// <summary>
/// What makes the collection and reward panels modal: a window solid enough that nothing beneath
/// shows through its text, the keys of a dialog, and small messages that block the screen beneath
/// until they are closed.
/// </summary>
internal static class ModalPanels
{
    /// <summary>The colour of a modal window: the panel slate, nearly opaque.</summary>
    public static Color Solid => Palette.PanelSolid;

    /// <summary>Makes a popup's window solid and lets Enter and Escape answer it.</summary>
    public static Dialog Finish(SceneObject root, Transform window, Button? confirm, Button? cancel = null)
    {
        if (window.Object.GetComponent<Image>() is { } img) img.Color = Solid;
        return Dialog.On(root, confirm, cancel);
    }

    /// <summary>
    /// A small message (hidden) over a dimmed backdrop that takes every click until its OK button,
    /// Enter or Escape closes it. Returns the backdrop: show it to show the message.
    /// </summary>
    public static SceneObject Message(Transform parent, string name, string text, Color color)
    {
        var dim = UiKit.Backdrop(Ui(parent), name, 0.45f);
        var m = Panel(dim.Transform, "Message", Vector2.Zero, new Vector2(620, 280));
        m.Color = Solid;
        var strip = Box(m.Transform, "Strip", new Vector2(0, 100), new Vector2(616, 76), color, 11f);
        Label(strip.Transform, "Text", text, Vector2.Zero, new Vector2(600, 70), TextSize.Heading, Palette.TextOnStrip, bold: true);
        // what happened, in a sentence: filled in by the caller with Say
        var body = Label(m.Transform, "Body", "", new Vector2(0, 14), new Vector2(560, 90), TextSize.Body, Palette.TextSecondary);
        body.Wrap = true;
        body.ShrinkToFit = true;
        var ok = Button(m.Transform, "Ok button", "OK", new Vector2(0, -70), new Vector2(240, 64), () => { BGM.Click(); dim.Object.SetActive(false); }, primary: true);
        Dialog.On(dim.Object, ok, ok);
        dim.Object.SetActive(false);
        return dim.Object;
    }

    /// <summary>Shows a message made by <see cref="Message"/> with a sentence under its title.</summary>
    public static void Say(SceneObject? message, string body)
    {
        if (message?.FindChild("Message")?.FindChild("Body")?.GetComponent<Text>() is { } t) t.Value = body;
        Show(message, true);
    }
}
