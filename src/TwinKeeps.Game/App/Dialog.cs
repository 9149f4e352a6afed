using TwinKeeps.Engine;

namespace TwinKeeps.Game.App;

/// <summary>
/// Marks a dialog the keyboard can answer: Enter presses its confirm button, Escape its cancel button
/// (or simply closes it). Only the dialog opened last answers, so a popup over a panel takes the keys
/// first. Put it on the dialog's root object (the one that is shown and hidden); the scene's
/// <see cref="DialogKeys"/> reads the keys.
/// </summary>
[EveryDrawnFrame]
public sealed class Dialog : Component
{
    private static long opened;

    /// <summary>Pressed by Enter. Without one, or while it is hidden or disabled, Enter answers like Escape.</summary>
    public Button? ConfirmButton;
    /// <summary>Pressed by Escape. Without one, Escape closes the dialog.</summary>
    public Button? CancelButton;
    /// <summary>A dialog that must be answered by its own buttons: Escape leaves it open.</summary>
    public bool MustAnswer;

    /// <summary>Order of opening: the open dialog with the highest number is on top.</summary>
    public long OpenedAt { get; private set; }

    /// <summary>Makes the object a keyboard-answerable dialog.</summary>
    public static Dialog On(SceneObject root, Button? confirm, Button? cancel = null, bool mustAnswer = false)
    {
        var d = root.GetComponent<Dialog>() ?? root.AddComponent<Dialog>();
        d.ConfirmButton = confirm;
        d.CancelButton = cancel;
        d.MustAnswer = mustAnswer;
        return d;
    }

    /// <inheritdoc />
    protected override void OnActivated()
    {
        OpenedAt = Interlocked.Increment(ref opened);
        Open(Game).Add(this);
    }

    /// <inheritdoc />
    protected override void OnDeactivated() => Open(Game).Remove(this);

    /// <inheritdoc />
    protected override void OnRemoved() => Open(Game).Remove(this);

    /// <summary>The dialogs open in a game.</summary>
    internal static List<Dialog> Open(GameInstance game) => game.GetOrAddService(_ => new OpenDialogs()).List;

    /// <summary>The open dialog on top, if any.</summary>
    public static Dialog? Top(GameInstance game)
    {
        Dialog? top = null;
        foreach (var d in Open(game))
            if (!d.IsRemoved && d.Object.ActiveInHierarchy && (top is null || d.OpenedAt > top.OpenedAt)) top = d;
        return top;
    }

    /// <summary>Answers with Enter: the confirm button, or like Escape while it is hidden or there is none.</summary>
    public void Confirm()
    {
        if (ConfirmButton is { } b && Usable(b)) b.Click();
        else Cancel();
    }

    /// <summary>Answers with Escape: the cancel button, or closes the dialog; a dialog that must be answered stays.</summary>
    public void Cancel()
    {
        if (MustAnswer) return;
        if (CancelButton is { } b)
        {
            if (Usable(b)) b.Click();
            return;
        }
        BGM.Click();
        UiKit.Close(Object);
    }

    private static bool Usable(Button b) => b.Interactable && !b.IsRemoved && b.Object.ActiveInHierarchy;

    private sealed class OpenDialogs
    {
        public readonly List<Dialog> List = new();
    }
}

/// <summary>Reads Escape and Enter for the dialog on top (one per scene).</summary>
[EveryDrawnFrame]
public sealed class DialogKeys : Component
{
    /// <summary>Adds the key reader to a scene.</summary>
    public static DialogKeys Create(GameInstance game) => game.CreateObject("Dialog keys").AddComponent<DialogKeys>();

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var escape = Input.GetKeyDown(Key.Escape);
        var enter = Input.GetKeyDown(Key.Enter);
        if (!escape && !enter) return;
        if (Dialog.Top(Game) is not { } top) return;
        if (escape) top.Cancel();
        else top.Confirm();
    }
}
